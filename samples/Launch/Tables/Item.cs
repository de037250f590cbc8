using QConfig;
using QConfig.Parser;

namespace Launch.Tables;

/// <summary>A keyed CSV table row: a shop item by its id.</summary>
[Config("Items.csv", typeof(KeyCsvParser<,>), ParsePhase.Game)]
public sealed class Item : IConfig
{
    [CsvKey]
    public int Id { get; set; }

    public string Name { get; set; } = "";

    public int Price { get; set; }
}
