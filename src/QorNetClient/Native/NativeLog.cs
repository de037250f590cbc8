using System.Runtime.InteropServices;

namespace QorNetClient;

/// <summary>Log lines from the native side and from the runner threads, which must never throw.</summary>
internal static unsafe class NativeLog
{
    /// <summary>Writes prefix + the library's text on the info hook, or on the error hook when <paramref name="tp"/> is not 0.</summary>
    public static void Forward(string prefix, byte* text, int tp)
    {
        try
        {
            Write(prefix + Marshal.PtrToStringUTF8((IntPtr)text), tp != 0);
        }
        catch (Exception)
        {
            // Only an out-of-memory can land here; nothing may cross into native code.
        }
    }

    public static void Write(string text, bool error)
    {
        try
        {
            if (error)
            {
                NetCore.LogError(text);
            }
            else
            {
                NetCore.Log(text);
            }
        }
        catch (Exception)
        {
            // A failing hook has nowhere left to report to.
        }
    }
}
