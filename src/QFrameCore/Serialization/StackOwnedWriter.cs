using System.Runtime.CompilerServices;

namespace QFrameCore;

/// <summary>
/// The outermost writer of one thread, found by where the caller's frame lies: live threads never share
/// stack memory, and the test costs less than the thread-static lookup that every other thread makes.
/// </summary>
internal sealed unsafe class StackOwnedWriter
{
    // How far below the claiming frame the range reaches. A thread's own stack may end sooner; the main
    // thread's stack grows into memory the kernel keeps free of other mappings for much further.
    private const nuint STACK_HEADROOM = 512 * 1024;

    private static volatile StackOwnedWriter? sOwner;

    private readonly nuint mLow;
    private readonly nuint mSize;
    private readonly Thread mThread;
    private readonly GrowableArrayWriter mWriter;

    private StackOwnedWriter(nuint low, nuint high, GrowableArrayWriter writer)
    {
        mLow = low;
        mSize = high - low;
        mThread = Thread.CurrentThread;
        mWriter = writer;
    }

    /// <summary>The owner's writer when the caller runs on the owner's stack; none on every other thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static GrowableArrayWriter? OfCaller()
    {
        var owner = sOwner;
        byte probe;
        return owner != null && (nuint)(&probe) - owner.mLow < owner.mSize ? owner.mWriter : null;
    }

    /// <summary>Makes the calling thread, with its own writer, the owner, unless a live thread is.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void TryClaim(GrowableArrayWriter writer)
    {
        var owner = sOwner;
        if ((owner != null && owner.mThread.IsAlive) || !ThreadStack.TryGetCurrent(out nuint low, out nuint high))
        {
            return;
        }

        byte probe;
        nuint here = (nuint)(&probe);
        if (here < low || here >= high)
        {
            return;
        }

        low = Math.Max(low, here - Math.Min(here, STACK_HEADROOM));
        Interlocked.CompareExchange(ref sOwner, new StackOwnedWriter(low, high, writer), owner);
    }

    internal static void ResetForTests() => sOwner = null;
}
