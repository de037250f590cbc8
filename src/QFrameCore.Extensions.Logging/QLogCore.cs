using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using ZLogger;

namespace QFrameCore.Extensions.Logging;

/// <summary>What every QLog entry point comes down to: the logging library's call, optionally inside the stack-trace scope.</summary>
internal static class QLogCore
{
    public const string kStackTraceScopeKey = "stack-trace";

    public static void Log(ILogger logger, LogLevel level, EventId eventId, Exception? exception, ref ZLoggerInterpolatedStringHandler message,
        object? context, string? memberName, string? filePath, int lineNumber) =>
        logger.ZLog(level, eventId, exception, ref message, context, memberName, filePath, lineNumber);

    /// <summary>Logs inside a scope carrying the caller's stack trace when the settings ask for one at this level.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWithStackTraceScope(ILogger logger, LogLevel level, EventId eventId, ref ZLoggerInterpolatedStringHandler message,
        object? context, string? memberName, string? filePath, int lineNumber)
    {
        var settings = Settings.Instance;
        if (settings.MinimumLevel > level)
        {
            Log(logger, level, eventId, null, ref message, context, memberName, filePath, lineNumber);
            return;
        }
        // Leave out this frame too, so the trace starts where the entry point's skip says.
        var stackTrace = new StackTrace(1 + settings.LoggerSkipFrames, fNeedFileInfo: true);
        var scope = new[] { new KeyValuePair<string, object?>(kStackTraceScopeKey, LoggingUtility.GetString(stackTrace)) };
        using (logger.BeginScope(scope))
        {
            Log(logger, level, eventId, null, ref message, context, memberName, filePath, lineNumber);
        }
    }
}
