using QConfig;
using QConfig.Parser;

namespace Launch.Tables;

/// <summary>A double-keyed CSV table row: the gold for a level of a chapter.</summary>
[Config("LevelRewards.csv", typeof(DoubleKeyCsvParser<,,>), ParsePhase.Game)]
public sealed class LevelReward : IConfig
{
    [CsvKey]
    public int Chapter { get; set; }

    [ExtraCsvKey]
    public int Level { get; set; }

    public int Gold { get; set; }
}
