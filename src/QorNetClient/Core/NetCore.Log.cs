/*
 * Sends the library's info, error and exception lines to hooks the application installs, or to the
 * engine log where a hook is absent. Each method copies its volatile hook into a local before
 * testing it, so a hook cleared by another thread between the test and the call cannot cause a
 * null call.
 */
using System.Globalization;
using Engine;

namespace QorNetClient;

public static partial class NetCore
{
    private static readonly object?[] sNoArgs = [];

    // Installed once at set-up, read from the main thread and every transport event thread.
    internal static volatile LogCallBack? sLogCallBack;
    internal static volatile LogCallBack? sErrorCallBack;
    internal static volatile LogExceptionCallback? sExceptionCallback;

    /// <summary>Installs the three log hooks; an absent hook falls back to the engine log.</summary>
    internal static void SetupLogHooks(LogCallBack? info, LogCallBack? error, LogExceptionCallback? exception)
    {
        sLogCallBack = info;
        sErrorCallBack = error;
        sExceptionCallback = exception;
    }

    public static void Log(string text)
    {
        var hook = sLogCallBack;
        if (hook != null)
        {
            hook(text, sNoArgs);
        }
        else
        {
            EngineLog.Log(text);
        }
    }

    public static void LogError(string text)
    {
        var hook = sErrorCallBack;
        if (hook != null)
        {
            hook(text, sNoArgs);
        }
        else
        {
            EngineLog.Error(text);
        }
    }

    public static void LogError(Exception exception, string message, params object?[] args)
    {
        var hook = sExceptionCallback;
        if (hook != null)
        {
            // The hook gets the template and its arguments unformatted; only the engine log path
            // below formats them.
            hook(exception, message, args);
            return;
        }

        // Without arguments the message is taken verbatim, so braces in it cannot raise a
        // FormatException.
        string text = args.Length > 0 ? string.Format(CultureInfo.InvariantCulture, message, args) : message;
        EngineLog.Exception(new Exception(text, exception));
    }
}
