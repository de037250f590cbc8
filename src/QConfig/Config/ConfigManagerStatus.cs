namespace QConfig;

/// <summary>Where the manager stands in its two phases; moves only forward.</summary>
public enum ConfigManagerStatus
{
    BeforeParsingLaunch = 0,
    ParsingLaunch = 1,
    BeforeParsingGame = 2,
    ParsingGame = 3,
    ParsePhaseFinished = 4,
}
