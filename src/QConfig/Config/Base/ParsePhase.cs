namespace QConfig;

/// <summary>Parse phases. The values are bits and are tested as a set; a reload asks with 7.</summary>
public enum ParsePhase
{
    None = 1,
    Launch = 2,
    Game = 4,
}
