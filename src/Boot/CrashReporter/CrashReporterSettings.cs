namespace Boot;

/// <summary>
/// The crash service's app id (its DSN). A build supplies it with the MSBuild property CrashReporterAppId; a host may
/// set it before the boot. It is a secret: never logged or shown.
/// </summary>
public static class CrashReporterSettings
{
    public const string kAppIdBuildMetadataKey = "CrashReporterAppId";

    /// <summary>No crash service: the SDK starts switched off.</summary>
    public const string kDefaultAppId = "";

    private static string? sAppId;

    public static string AppId
    {
        get => sAppId ?? BuildAppId() ?? kDefaultAppId;
        set => sAppId = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static string? BuildAppId() => BuildMetadata.Read(typeof(CrashReporterSettings).Assembly, kAppIdBuildMetadataKey);

    internal static void Reset() => sAppId = null;
}
