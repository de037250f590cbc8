using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Asks the X server directly, because raylib ends the process when it cannot open a display.</summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";
    private const int Attempts = 3;

    /// <summary>Why no display can be opened; null when one answers.</summary>
    public static string? WhyNotOpen()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set";
        try
        {
            var opened = Retried(static () =>
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero)
                    return false;
                XCloseDisplay(display);
                return true;
            });
            return opened ? null : $"the display {name} did not answer";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"{Library} cannot be loaded";
        }
    }

    /// <summary>A busy server now and then drops a new connection at once, so a refusal is asked again before it counts.</summary>
    internal static bool Retried(Func<bool> open)
    {
        for (var attempt = 1; ; attempt++)
        {
            if (open())
                return true;
            if (attempt == Attempts)
                return false;
            Thread.Sleep(100);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
