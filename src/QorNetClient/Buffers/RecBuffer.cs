using System.Runtime.InteropServices;

namespace QorNetClient;

/// <summary>
/// A receive buffer at a fixed address for the whole process, handed to a native connection.
/// Made on the pinned heap, so the array can neither move nor be released while native code writes into it.
/// </summary>
public sealed class RecBuffer
{
    public readonly byte[] buffer;
    public readonly IntPtr bufPtr;

    internal RecBuffer(int length)
    {
        buffer = GC.AllocateArray<byte>(length, pinned: true);
        bufPtr = Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0);
    }

    public int Len => buffer.Length;
}
