/*
 * Gives ILogger a family of extension methods that differ in level and in whether the caller
 * supplies an event id or an exception. The compiler builds the message handler from the logger,
 * and for QLog also from the level, before the method body runs; the body only fills in defaults
 * and passes the handler on by reference. Most calls end in QLogCore.Log directly. Warning, error
 * and critical calls without an exception go through QLogCore.LogWithStackTraceScope, where
 * Settings.Instance decides whether a trace is captured. The class itself keeps no state.
 */
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using ZLogger;

namespace QFrameCore.Extensions.Logging;

/// <summary>
/// The logging calls of the boot layer and the hot-update code. Each takes the logging library's interpolated message
/// for its level (not formatted when the level is off; parameter names come from the call site), a context object for
/// the sinks and the caller's member, file and line. The warning, error and critical calls without an exception can
/// carry the caller's stack trace in a "stack-trace" scope (see <see cref="ISetupBuilder"/>); the others never do.
/// Every call forwards to one core.
/// </summary>
public static class QLogExtensions
{
    /// <summary>A builder for the process-wide QLog settings, starting from the defaults.</summary>
    public static ISetupBuilder Setup() => new SetupBuilder();

    /// <summary>
    /// The level is known only at run time, so the handler's constructor receives it along with the
    /// logger. The call goes straight to the plain core: QLog with LogLevel.Error never opens the
    /// stack-trace scope, whereas QLogError may.
    /// </summary>
    public static void QLog(this ILogger logger, LogLevel logLevel, [InterpolatedStringHandlerArgument("logger", "logLevel")] ref ZLoggerInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, logLevel, default, null, ref message, context, memberName, filePath, lineNumber);

    /// <summary>
    /// An int converts implicitly to EventId, so a 7 placed after the level lands here and logs
    /// event id 7 with no exception.
    /// </summary>
    public static void QLog(this ILogger logger, LogLevel logLevel, EventId eventId, [InterpolatedStringHandlerArgument("logger", "logLevel")] ref ZLoggerInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, logLevel, eventId, null, ref message, context, memberName, filePath, lineNumber);

    /// <summary>
    /// A literal null after the level binds here, since EventId is a struct and cannot take null;
    /// the entry then has no exception and event id 0.
    /// </summary>
    public static void QLog(this ILogger logger, LogLevel logLevel, Exception? exception, [InterpolatedStringHandlerArgument("logger", "logLevel")] ref ZLoggerInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, logLevel, default, exception, ref message, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The handler type fixes the level, so its constructor needs only the logger, and the core
    /// takes the general handler held in InnerHandler. The level passed here must match the handler
    /// type, or the enabled check and the logged entry would disagree.
    /// </summary>
    public static void QLogTrace(this ILogger logger, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerTraceInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Trace, default, null, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The id goes to the core as its own argument and is not added to the message here.
    /// </summary>
    public static void QLogTrace(this ILogger logger, EventId eventId, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerTraceInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Trace, eventId, null, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// A null exception is accepted and passed on as it is, which makes the same core call as the
    /// overload with the message alone.
    /// </summary>
    public static void QLogTrace(this ILogger logger, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerTraceInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Trace, default, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// Event id comes before exception, the order the core uses, and neither is replaced by a
    /// default.
    /// </summary>
    public static void QLogTrace(this ILogger logger, EventId eventId, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerTraceInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Trace, eventId, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The compiler fills in memberName, filePath and lineNumber at the call site. A helper that
    /// wraps this method has to take and forward them itself, or its entries show the helper's
    /// position instead of its caller's.
    /// </summary>
    public static void QLogDebug(this ILogger logger, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerDebugInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Debug, default, null, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The caller values are passed on explicitly because the core declares them as required
    /// parameters without the caller attributes.
    /// </summary>
    public static void QLogDebug(this ILogger logger, EventId eventId, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerDebugInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Debug, eventId, null, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// With no event id given, default yields id 0 without a name.
    /// </summary>
    public static void QLogDebug(this ILogger logger, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerDebugInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Debug, default, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// context is the first optional parameter, so a positional argument after the message becomes
    /// the context, even when it is a string; it is not taken as the member name.
    /// </summary>
    public static void QLogDebug(this ILogger logger, EventId eventId, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerDebugInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Debug, eventId, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// Information ranks 2, below Warning at 3, the lowest threshold ISetupBuilder describes for
    /// the trace scope, so these calls need no settings check.
    /// </summary>
    public static void QLogInformation(this ILogger logger, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerInformationInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Information, default, null, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The message is taken by reference so that the handler built at the call site reaches the
    /// logging library without being copied on the way.
    /// </summary>
    public static void QLogInformation(this ILogger logger, EventId eventId, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerInformationInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Information, eventId, null, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The exception is passed beside the message, not formatted into it here.
    /// </summary>
    public static void QLogInformation(this ILogger logger, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerInformationInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Information, default, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// InterpolatedStringHandlerArgument names the parameter that feeds the handler's constructor,
    /// so renaming logger means changing that string as well.
    /// </summary>
    public static void QLogInformation(this ILogger logger, EventId eventId, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerInformationInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Information, eventId, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The core's trace skips its own frame plus LoggerSkipFrames more. NoInlining keeps this
    /// method as a real frame: with LoggerSkipFrames at 1, the trace skips the core and this method
    /// and starts at the code that logged. Were this method inlined, the same count would drop the
    /// caller's frame instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void QLogWarning(this ILogger logger, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerWarningInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.LogWithStackTraceScope(logger, LogLevel.Warning, default, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// Warning ranks 3. With the settings' MinimumLevel at Warning the scope is opened; at Error,
    /// 4, the core's test 4 &gt; 3 holds and the entry is logged without it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void QLogWarning(this ILogger logger, EventId eventId, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerWarningInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.LogWithStackTraceScope(logger, LogLevel.Warning, eventId, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The exception overload uses the plain core whatever the threshold, so no trace is captured
    /// and no frame has to be kept by NoInlining. Passing null still takes this path, unlike the
    /// overload without an exception parameter.
    /// </summary>
    public static void QLogWarning(this ILogger logger, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerWarningInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Warning, default, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The scope helper has no exception parameter and logs null in its place, so routing this call
    /// through it would lose the exception.
    /// </summary>
    public static void QLogWarning(this ILogger logger, EventId eventId, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerWarningInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Warning, eventId, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The scope is open only while this one entry is logged and is disposed right after, so later
    /// entries do not inherit the trace.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void QLogError(this ILogger logger, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerErrorInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.LogWithStackTraceScope(logger, LogLevel.Error, default, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// The id travels as an argument of the log call and the trace as a scope value, cut to the
    /// first TopFrames frames.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void QLogError(this ILogger logger, EventId eventId, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerErrorInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.LogWithStackTraceScope(logger, LogLevel.Error, eventId, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// No scope is opened here, but the engine console sink can still append a call stack when its
    /// StackTraceMinimumLevel is Error or lower; that setting is separate from the scope's
    /// threshold.
    /// </summary>
    public static void QLogError(this ILogger logger, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerErrorInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Error, default, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// Same route as the exception overload without an id; only the default id gives way to the
    /// caller's.
    /// </summary>
    public static void QLogError(this ILogger logger, EventId eventId, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerErrorInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Error, eventId, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// Critical ranks 5, so a threshold of Warning, Error or Critical opens the scope; None, 6,
    /// makes the core log without it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void QLogCritical(this ILogger logger, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerCriticalInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.LogWithStackTraceScope(logger, LogLevel.Critical, default, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// An extra helper between this method and the StackTrace constructor would shift where the
    /// trace starts, and LoggerSkipFrames would have to change with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void QLogCritical(this ILogger logger, EventId eventId, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerCriticalInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.LogWithStackTraceScope(logger, LogLevel.Critical, eventId, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// An exception that was thrown brings its own stack trace; the path to this logging call is
    /// not recorded here.
    /// </summary>
    public static void QLogCritical(this ILogger logger, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerCriticalInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Critical, default, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);

    /// <summary>
    /// A new overload that takes an exception can mirror this line, but has to stay on the plain
    /// core call, the one that forwards exceptions.
    /// </summary>
    public static void QLogCritical(this ILogger logger, EventId eventId, Exception? exception, [InterpolatedStringHandlerArgument("logger")] ref ZLoggerCriticalInterpolatedStringHandler message, object? context = null, [CallerMemberName] string? memberName = null, [CallerFilePath] string? filePath = null, [CallerLineNumber] int lineNumber = 0) =>
        QLogCore.Log(logger, LogLevel.Critical, eventId, exception, ref message.InnerHandler, context, memberName, filePath, lineNumber);
}
