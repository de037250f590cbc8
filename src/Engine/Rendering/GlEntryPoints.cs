using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// raylib's InitWindow sets up its GL state even when it could not open the window (a busy X server now and then
/// drops a new connection), calling the GL entry points it holds: none in a new process, unloaded ones after a
/// closed window, and the process dies. Pointed first at the GL dispatch's stubs, which do nothing while no context
/// is current, a refused window is an ordinary failure that can be tried again; a window that opens loads the real
/// entry points over them.
/// </summary>
internal static unsafe class GlEntryPoints
{
    // The library stays loaded for the life of the process, so the stubs it hands out stay mapped.
    private static readonly nint s_getProcAddress = FindGetProcAddress();

    // The loader reads the version before it loads anything; with no context there is none to read.
    private static readonly nint s_version = Marshal.StringToCoTaskMemUTF8("3.3");

    public static void PointAtStubs()
    {
        if (s_getProcAddress == 0)
            return;
        // With no context the loader finds no extensions, and says so.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Rlgl.LoadExtensions((delegate* unmanaged[Cdecl]<sbyte*, nint>)&Load);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Load(sbyte* name)
    {
        if (new ReadOnlySpan<byte>(name, "glGetString"u8.Length + 1).SequenceEqual("glGetString\0"u8))
            return (nint)(delegate* unmanaged[Cdecl]<uint, nint>)&GetString;
        return ((delegate* unmanaged[Cdecl]<sbyte*, nint>)s_getProcAddress)(name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint GetString(uint name) => s_version;

    private static nint FindGetProcAddress()
    {
        foreach (var library in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glXGetProcAddressARB", out var export))
                return export;
        }
        return 0;
    }
}
