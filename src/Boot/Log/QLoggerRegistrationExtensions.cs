using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using QFrameCore.Extensions.Logging;
using ZLogger;

namespace Boot;

public static class QLoggerRegistrationExtensions
{
    private const int kSinkStackTraceSkipFrames = 7;

    /// <summary>
    /// The logging services: typed loggers from Debug up, written to the engine log as "[category] message" (scopes
    /// left out), Warning and above followed by the tidied stack trace of the call; and from now on QLogError and
    /// QLogCritical without an exception carry the "stack-trace" scope.
    /// </summary>
    public static void AddQLogger(this IServiceCollection services)
    {
        services.AddLogging(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Debug);
            builder.AddZLoggerEngineConsole(options =>
            {
                options.PrettyStackTrace = true;
                options.StackTraceSkipFrames = kSinkStackTraceSkipFrames;
                options.StackTraceMinimumLevel = LogLevel.Warning;
                options.IncludeScopes = false;
                options.UsePlainTextFormatter(formatter =>
                    formatter.SetPrefixFormatter($"[{0}] ", static (in MessageTemplate template, in LogInfo info) => template.Format(info.Category)));
            });
        });
        QLogExtensions.Setup().SetMinimumLevelWithStackTrace(LogLevel.Error).Finish();
    }
}
