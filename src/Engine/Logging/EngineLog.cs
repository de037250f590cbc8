using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The engine's log: every line goes to the threaded callback and, unless turned off, to stdout.</summary>
public static class EngineLog
{
    private const string AssertionFailed = "Assertion failed";

    private static volatile bool s_echoToStdout = true;

    /// <summary>
    /// Raised synchronously on the thread that logs. A field-like event swaps its delegate atomically,
    /// so handlers may come and go from any thread while others log.
    /// </summary>
    public static event LogCallback? LogReceivedThreaded;

    public static bool EchoToStdout
    {
        get => s_echoToStdout;
        set => s_echoToStdout = value;
    }

    // Each entry point takes the trace itself, skipping only its own frame, so neither inlining
    // nor a tail call can shift where the trace starts.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(object? message, object? context = null) => Write(LogType.Log, message, context, new StackTrace(1, true));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, object? context = null) => Write(LogType.Warning, message, context, new StackTrace(1, true));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, object? context = null) => Write(LogType.Error, message, context, new StackTrace(1, true));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool condition, object? message = null, object? context = null)
    {
        if (!condition)
            Write(LogType.Assert, message ?? AssertionFailed, context, new StackTrace(1, true));
    }

    /// <summary>An error line that carries the exception's trace: one line on stdout, the whole failure for the callback.</summary>
    public static void ErrorWithException(object? message, Exception exception, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Deliver(message?.ToString() ?? "Null", exception.ToString(), LogType.Error, context);
    }

    public static void Exception(Exception ex, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var condition = $"{ex.GetType().FullName}: {ex.Message}";
        Deliver(condition, ex.ToString(), LogType.Exception, context);
    }

    private static void Write(LogType type, object? message, object? context, StackTrace trace) =>
        Deliver(message?.ToString() ?? "Null", trace.ToString(), type, context);

    private static void Deliver(string condition, string stackTrace, LogType type, object? context)
    {
        // One by one, so a failing handler does not keep the line from the handlers after it.
        foreach (var handler in Delegate.EnumerateInvocationList(LogReceivedThreaded))
        {
            try
            {
                handler(condition, stackTrace, type);
            }
            catch (Exception ex)
            {
                // Logging the handler's failure through the log would recurse.
                Console.Error.WriteLine($"Log callback failed: {ex}");
            }
        }
        if (s_echoToStdout)
            Console.Out.WriteLine(FormatEcho(condition, stackTrace, type, context));
    }

    private static string FormatEcho(string condition, string stackTrace, LogType type, object? context)
    {
        var contextName = context switch
        {
            null => null,
            SceneObject sceneObject => sceneObject.Name,
            Component component => component.Name,
            _ => context.ToString(),
        };
        var suffix = string.IsNullOrEmpty(contextName) ? "" : $" ({contextName})";
        return type switch
        {
            LogType.Log => condition + suffix,
            LogType.Exception => $"[Exception] {condition}{suffix}\n{stackTrace}",
            _ => $"[{type}] {condition}{suffix}",
        };
    }

    internal static void ResetForTests()
    {
        LogReceivedThreaded = null;
        s_echoToStdout = true;
    }
}
