namespace Boot;

/// <summary>One crash report that is told who the player is.</summary>
public interface ICrashReporterHandler
{
    /// <summary>The player's id as decimal text; null when there is no player.</summary>
    void SetPlayerId(string? playerId);
}
