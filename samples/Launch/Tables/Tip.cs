using QConfig;
using QConfig.Parser;

namespace Launch.Tables;

/// <summary>A CSV table row: a loading tip.</summary>
[Config("Tips.csv", typeof(CsvParser<>), ParsePhase.Launch)]
public sealed class Tip : IConfig
{
    public int Id { get; set; }

    public string Text { get; set; } = "";
}
