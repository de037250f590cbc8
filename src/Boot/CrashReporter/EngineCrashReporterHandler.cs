using Engine;

namespace Boot;

/// <summary>Puts the player id into the engine's own crash report. Registered by nothing here.</summary>
public sealed class EngineCrashReporterHandler : ICrashReporterHandler
{
    private const string kPlayerIdMetadataKey = "playerId";

    public void SetPlayerId(string? playerId) => CrashReportMetadata.SetUserMetadata(kPlayerIdMetadataKey, playerId);
}
