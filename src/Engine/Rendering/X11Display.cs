using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Asks the X server directly, because raylib ends the process when it cannot open a display.</summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>Why no display can be opened; null when one answers.</summary>
    public static string? WhyNotOpen()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"the display {name} did not answer";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"{Library} cannot be loaded";
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
