/*
 * Takes a snapshot of the graphics device through direct calls into the system's OpenGL library.
 * ReadCurrent is the only way to get an instance and needs a GL context current on the calling
 * thread. Names come from glGetString, while ids and memory size come from an optional Mesa
 * extension and stay 0 without it.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The OpenGL context's own description of the device, read once the window exists.</summary>
internal sealed unsafe partial class GlDeviceInfo : IGraphicsDeviceInfo
{
    /// <summary>
    /// Loaded on the first native call rather than at start-up, so a system without it fails inside
    /// ReadCurrent, where the exception is caught.
    /// </summary>
    private const string Library = "libGL.so.1";
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;
    private const int RendererVendorIdMesa = 0x8183, RendererDeviceIdMesa = 0x8184, RendererVideoMemoryMesa = 0x8187;

    private GlDeviceInfo()
    {
    }

    public string DeviceName { get; private init; } = "";
    public string Vendor { get; private init; } = "";
    public string Version { get; private init; } = "";
    public int DeviceId { get; private init; }
    public int VendorId { get; private init; }
    public int MemorySize { get; private init; }

    public static GlDeviceInfo ReadCurrent()
    {
        try
        {
            return new GlDeviceInfo
            {
                DeviceName = GlString(GlRenderer),
                Vendor = GlString(GlVendor),
                Version = "OpenGL " + GlString(GlVersion),
                VendorId = MesaRendererValue(RendererVendorIdMesa),
                DeviceId = MesaRendererValue(RendererDeviceIdMesa),
                MemorySize = MesaRendererValue(RendererVideoMemoryMesa),
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The ids and the memory size keep their default of 0.
            return new GlDeviceInfo { DeviceName = "Unknown", Vendor = "Unknown", Version = "Unknown" };
        }
    }

    /// <summary>
    /// The driver owns the returned string, so it is copied and not freed; a null pointer becomes
    /// "".
    /// </summary>
    private static string GlString(uint name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? "";

    // Ids and video memory are only told by Mesa's renderer query; other drivers, and Mesa's
    // software renderer for the ids (all bits set), leave them 0.
    private static int MesaRendererValue(int attribute)
    {
        // Null when no GLX context is current on this thread, and then there is no display to
        // query.
        var display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero)
            return 0;
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, 0)) ?? "";
        // Whole names are compared, so a longer extension name that merely contains this one does
        // not match.
        if (!extensions.Split(' ').Contains("GLX_MESA_query_renderer"))
            return 0;
        // Looked up at run time because an extension function need not be exported by the library.
        // The pointer's signature must match the native one exactly, as nothing checks it.
        var query = (delegate* unmanaged<int, uint*, int>)glXGetProcAddressARB("glXQueryCurrentRendererIntegerMESA"u8);
        if (query == null)
            return 0;
        uint value = 0;
        // The query returns 0 on failure. All bits set (4294967295) stands for no id and is turned
        // into 0 too.
        return query(attribute, &value) != 0 && value != uint.MaxValue ? (int)value : 0;
    }

    private static IntPtr glXGetProcAddressARB(ReadOnlySpan<byte> name)
    {
        // One byte longer than the name, because the native side reads up to a terminating zero
        // and a span carries none in its length.
        Span<byte> terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(terminated);
        fixed (byte* pointer = terminated)
            return glXGetProcAddressARB(pointer);
    }

    [LibraryImport(Library)]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport(Library)]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport(Library)]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport(Library)]
    private static partial IntPtr glXGetProcAddressARB(byte* name);
}
