using Sentry.Infrastructure;

namespace Boot;

/// <summary>
/// Our face of the crash-reporting service SDK: one report stream per process, tagged with the device model, the
/// scene data and the user. The app id is a secret: it goes to the SDK and nowhere else.
/// </summary>
public static class CrashReportSdk
{
    private const string kSceneDataContextKey = "sceneData";
    private const string kUnhandledExceptionMechanism = "AppDomain.UnhandledException";
    private const string kUnobservedTaskExceptionMechanism = "UnobservedTaskException";

    // A crash ends the process right after the handler: the report must be on its way before then.
    private static readonly TimeSpan sCrashFlushTimeout = TimeSpan.FromSeconds(5);

    private static readonly Lock sLock = new();
    private static readonly OrderedDictionary<string, string> sSceneData = new(StringComparer.Ordinal);
    private static SentryOptions? sOptions;
    private static IDisposable? sSdk;
    private static bool sExceptionHandlerEnabled;

    /// <summary>Starts the SDK with <paramref name="appId"/> (the service's DSN); an empty id starts it switched off.</summary>
    public static void Init(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        var options = new SentryOptions
        {
            Dsn = appId,
            // A game client: reports from every thread carry the same user and scene data.
            IsGlobalModeEnabled = true,
            Debug = false,
            DisableFileWrite = true,
        };
        // Crashes are ours to hook, once the exception handler is enabled.
        options.DisableAppDomainUnhandledExceptionCapture();
        options.DisableUnobservedTaskExceptionCapture();
        lock (sLock)
        {
            sSdk?.Dispose();
            sSdk = null;
            sOptions = null;
            sSceneData.Clear();
            sSdk = SentrySdk.Init(options);
            sOptions = options;
        }
    }

    /// <summary>Whether the SDK writes its own diagnostics to the console.</summary>
    public static void SetDebugMode(bool enabled)
    {
        lock (sLock)
        {
            var options = RequireOptions();
            options.Debug = enabled;
            // A logger given while debug mode is off is dropped by the SDK with a console line of its own.
            options.DiagnosticLogger = enabled ? new ConsoleDiagnosticLogger(SentryLevel.Debug) : null;
        }
    }

    /// <summary>Reports a failure that was caught and ends something that matters; nothing is sent while the SDK is off.</summary>
    public static void CaptureException(Exception exception) => SentrySdk.CaptureException(exception);

    /// <summary>Reports unhandled exceptions of any thread and unobserved task failures; enabling twice changes nothing.</summary>
    public static void EnableExceptionHandler()
    {
        lock (sLock)
        {
            RequireOptions();
            if (sExceptionHandlerEnabled)
                return;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
            sExceptionHandlerEnabled = true;
        }
    }

    public static void SetDeviceModel(string deviceModel) =>
        SentrySdk.ConfigureScope(scope => scope.Contexts.Device.Model = deviceModel);

    /// <summary>Adds one entry to the scene data of every later report; the entries keep the order they were added in.</summary>
    public static void AddSceneData(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Dictionary<string, string> snapshot;
        lock (sLock)
        {
            sSceneData[key] = value;
            // Reports are written on the SDK's worker thread: each gets a copy nobody changes afterwards.
            snapshot = new Dictionary<string, string>(sSceneData, StringComparer.Ordinal);
        }
        SentrySdk.ConfigureScope(scope => scope.Contexts[kSceneDataContextKey] = snapshot);
    }

    /// <summary>The user of every later report; none leaves the choice to the SDK.</summary>
    public static void SetUserId(string? userId) =>
        SentrySdk.ConfigureScope(scope => scope.User = new SentryUser { Id = userId });

    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is not Exception exception)
            return;
        exception.SetSentryMechanism(kUnhandledExceptionMechanism, handled: false, terminal: args.IsTerminating);
        SentrySdk.CaptureException(exception);
        SentrySdk.Flush(sCrashFlushTimeout);
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs args)
    {
        args.Exception.SetSentryMechanism(kUnobservedTaskExceptionMechanism, handled: false, terminal: false);
        SentrySdk.CaptureException(args.Exception);
    }

    private static SentryOptions RequireOptions() =>
        sOptions ?? throw new InvalidOperationException("CrashReportSdk.Init has not run.");

    internal static void Reset()
    {
        lock (sLock)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            sExceptionHandlerEnabled = false;
            sSdk?.Dispose();
            sSdk = null;
            sOptions = null;
            sSceneData.Clear();
        }
    }
}
