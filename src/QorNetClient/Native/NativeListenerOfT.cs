using System.Collections.Concurrent;

namespace QorNetClient;

/// <summary>
/// The listener table of one transport: small integer handles for the bridges, and the routing of each native
/// event to the listener that owns its handle. Every transport's MessageListener derives from this with itself
/// as <typeparamref name="TSelf"/>, so each transport has statics of its own.
/// </summary>
internal abstract class NativeListener<TSelf> : NativeListener
    where TSelf : NativeListener<TSelf>, INativeListenerKind
{
    public const int POOL_SIZE = 512;

    private static int sNextHandle;
    private static readonly ConcurrentQueue<int> sQueue = new();
    private static readonly NativeListener?[] sListeners = new NativeListener?[POOL_SIZE];

    /// <exception cref="InvalidOperationException">No free handle: POOL_SIZE - 1 listeners are in use.</exception>
    protected NativeListener()
        : base(TakeHandle())
    {
        Volatile.Write(ref sListeners[Handle], this);
    }

    public static TSelf? Get(int handle) => (uint)handle < POOL_SIZE ? Volatile.Read(ref sListeners[handle]) as TSelf : null;

    /// <summary>A counted handle (1 to 511) while any is left, then one given back, first in first out; -1 when none.</summary>
    public static int QueryHandle()
    {
        // Counting stops at POOL_SIZE, so the counter can never wrap around into used handles.
        int current;
        while ((current = Volatile.Read(ref sNextHandle)) < POOL_SIZE)
        {
            if (Interlocked.CompareExchange(ref sNextHandle, current + 1, current) == current)
            {
                if (current + 1 < POOL_SIZE)
                {
                    return current + 1;
                }

                break;
            }
        }

        return sQueue.TryDequeue(out int handle) ? handle : -1;
    }

    /// <summary>Tests: back to the first handle, with no listener and nothing given back.</summary>
    internal static void ResetForTests()
    {
        Array.Clear(sListeners);
        sQueue.Clear();
        Volatile.Write(ref sNextHandle, 0);
    }

    protected sealed override void GiveBack(int handle)
    {
        Volatile.Write(ref sListeners[handle], null);
        sQueue.Enqueue(handle);
    }

    /// <summary>The body of the transport's event callback, on the library's thread; nothing thrown gets out.</summary>
    protected static int Dispatch(int handle, int eEvent, int offset, int msgLen)
    {
        try
        {
            NativeBridge.EventDelegate? onEvent = Get(handle)?.OnEvent;
            return onEvent != null ? onEvent(eEvent, offset, msgLen) : TSelf.NO_LISTENER_ANSWER;
        }
        catch (Exception e)
        {
            try
            {
                NetCore.LogError(e, "native event handler failed, event: {0}", eEvent);
            }
            catch (Exception)
            {
                // The exception hook failed as well; the answer below still reaches the library.
            }

            // Data and timer events take -1 as "end the connection"; the others ignore the answer.
            return eEvent is (int)TransportEvent.TE_DATA or (int)TransportEvent.TE_TIMER ? -1 : 0;
        }
    }

    private static int TakeHandle()
    {
        int handle = QueryHandle();
        if (handle < 0)
        {
            throw new InvalidOperationException("no free listener handle: too many live connections of this transport");
        }

        return handle;
    }
}
