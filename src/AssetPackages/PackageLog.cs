namespace AssetPackages;

/// <summary>The manager's one way out for log lines: the logger it was initialised with.</summary>
internal static class PackageLog
{
    private static volatile IPackageLogger? s_logger;

    public static IPackageLogger? Logger
    {
        get => s_logger;
        set => s_logger = value;
    }

    public static void Log(string message) => s_logger?.Log(message);
    public static void Warning(string message) => s_logger?.Warning(message);
    public static void Error(string message) => s_logger?.Error(message);
    public static void Exception(Exception exception) => s_logger?.Exception(exception);
}
