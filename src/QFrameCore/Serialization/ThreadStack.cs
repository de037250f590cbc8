using System.Runtime.InteropServices;

namespace QFrameCore;

/// <summary>The bounds of the calling thread's stack, as the C library reports them.</summary>
internal static unsafe partial class ThreadStack
{
    // Larger than the attribute object of any C library this runs on; the library only writes into it.
    private const int ATTRIBUTES_SIZE = 256;

    /// <summary>False where the bounds cannot be had (not Linux, or the library refuses).</summary>
    public static bool TryGetCurrent(out nuint low, out nuint high)
    {
        low = 0;
        high = 0;
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        byte* attributes = stackalloc byte[ATTRIBUTES_SIZE];
        if (pthread_getattr_np(pthread_self(), attributes) != 0)
        {
            return false;
        }

        try
        {
            void* address;
            nuint size;
            if (pthread_attr_getstack(attributes, &address, &size) != 0)
            {
                return false;
            }

            low = (nuint)address;
            high = low + size;
            return true;
        }
        finally
        {
            _ = pthread_attr_destroy(attributes);
        }
    }

#pragma warning disable IDE1006 // the C library's names
    [LibraryImport("libc")]
    private static partial nint pthread_self();

    [LibraryImport("libc")]
    private static partial int pthread_getattr_np(nint thread, void* attributes);

    [LibraryImport("libc")]
    private static partial int pthread_attr_getstack(void* attributes, void** address, nuint* size);

    [LibraryImport("libc")]
    private static partial int pthread_attr_destroy(void* attributes);
#pragma warning restore IDE1006
}
