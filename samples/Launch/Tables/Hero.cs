using QConfig;
using QConfig.Parser;

namespace Launch.Tables;

/// <summary>One JSON file of the hero catalog; the catalog lists the files.</summary>
[Config("Heroes/", typeof(JsonParser<>))]
public sealed class Hero : IConfig
{
    public string Name = "";

    public int Hp;

    public int Attack;
}
