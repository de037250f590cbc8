namespace QConfig;

/// <summary>
/// The framework's logging facade. The logger is taken from the binder at first use, so code that
/// binds its own <see cref="ILog"/> before then receives every message; later only SetLogger changes it.
/// </summary>
public static class Log
{
    private static volatile ILog log = TakeBoundLogger();

    public static void SetLogger(ILog logger) => log = logger;

    public static void Debug(string message, params object?[] args) => log.Debug(message, args);

    public static void Info(string message, params object?[] args) => log.Info(message, args);

    public static void Warn(string message, params object?[] args) => log.Warn(message, args);

    public static void Error(string message, params object?[] args) => log.Error(message, args);

    public static void Error(Exception exception, string message, params object?[] args) =>
        log.Error(exception, message, args);

    /// <summary>Repeats the first-use initialisation (tests only).</summary>
    internal static void ResetToBoundLogger() => log = TakeBoundLogger();

    private static ILog TakeBoundLogger() => Binder.GetOrBindSingleton<ILog, DefaultLogger>();
}
