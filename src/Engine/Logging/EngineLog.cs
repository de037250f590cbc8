using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The engine's log: every line goes to the threaded callback and, unless turned off, to stdout.</summary>
public static class EngineLog
{
    private const string AssertionFailed = "Assertion failed";

    private static volatile bool s_echoToStdout = true;

    // Indexed by log type. Taking a trace costs far more than the rest of a line, so plain lines take none
    // unless asked to; warnings and errors keep the full trace that their readers look for.
    private static readonly int[] s_captures = DefaultCaptures();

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

    /// <summary>How much stack the lines of <paramref name="type"/> carry.</summary>
    public static StackTraceCapture GetStackTraceCapture(LogType type) => (StackTraceCapture)Volatile.Read(ref s_captures[CaptureIndex(type)]);

    /// <summary>
    /// Sets how much stack the lines of <paramref name="type"/> carry, from any thread. Exception lines always
    /// carry the exception's own trace, so they have no setting.
    /// </summary>
    public static void SetStackTraceCapture(LogType type, StackTraceCapture capture)
    {
        if (!Enum.IsDefined(capture))
            throw new ArgumentOutOfRangeException(nameof(capture), capture, "Unknown stack trace capture.");
        Volatile.Write(ref s_captures[CaptureIndex(type)], (int)capture);
    }

    // Each entry point takes the trace itself, skipping only its own frame, so neither inlining
    // nor a tail call can shift where the trace starts.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(object? message, object? context = null) => Write(LogType.Log, message, context, TakeStackTrace(LogType.Log));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, object? context = null) => Write(LogType.Warning, message, context, TakeStackTrace(LogType.Warning));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, object? context = null) => Write(LogType.Error, message, context, TakeStackTrace(LogType.Error));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool condition, object? message = null, object? context = null)
    {
        if (!condition)
            Write(LogType.Assert, message ?? AssertionFailed, context, TakeStackTrace(LogType.Assert));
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

    // Skips its own frame and the entry point's: the entry points are never inlined, and this call is not
    // their last, so neither is folded away.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string TakeStackTrace(LogType type) => GetStackTraceCapture(type) switch
    {
        StackTraceCapture.Full => new StackTrace(2, true).ToString(),
        StackTraceCapture.Methods => new StackTrace(2, false).ToString(),
        _ => "",
    };

    private static void Write(LogType type, object? message, object? context, string stackTrace) =>
        Deliver(message?.ToString() ?? "Null", stackTrace, type, context);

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

    private static int CaptureIndex(LogType type)
    {
        if (type is < LogType.Error or > LogType.Log)
            throw new ArgumentOutOfRangeException(nameof(type), type, "Only error, assert, warning and log lines take a stack trace of their own.");
        return (int)type;
    }

    private static int[] DefaultCaptures()
    {
        var captures = new int[(int)LogType.Log + 1];
        captures[(int)LogType.Error] = (int)StackTraceCapture.Full;
        captures[(int)LogType.Assert] = (int)StackTraceCapture.Full;
        captures[(int)LogType.Warning] = (int)StackTraceCapture.Full;
        captures[(int)LogType.Log] = (int)StackTraceCapture.None;
        return captures;
    }

    internal static void ResetForTests()
    {
        LogReceivedThreaded = null;
        s_echoToStdout = true;
        DefaultCaptures().CopyTo(s_captures, 0);
    }
}
