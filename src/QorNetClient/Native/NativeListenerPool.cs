using System.Collections.Concurrent;

namespace QorNetClient
{
    /// <summary>
    /// The listener table of one transport: small integer handles for the bridges, and the routing of each
    /// native event to the listener that owns its handle.
    /// </summary>
    internal sealed class NativeListenerPool
    {
        public const int POOL_SIZE = 512;

        private readonly int mNoListenerAnswer;
        private int mNextHandle;
        private readonly ConcurrentQueue<int> mQueue = new();
        private readonly NativeListener?[] mListeners = new NativeListener?[POOL_SIZE];

        /// <param name="noListenerAnswer">The answer to an event whose handle has no listener with a handler.</param>
        public NativeListenerPool(int noListenerAnswer)
        {
            mNoListenerAnswer = noListenerAnswer;
        }

        /// <summary>A counted handle (1 to 511) while any is left, then one given back, first in first out; -1 when none.</summary>
        public int QueryHandle()
        {
            // Counting stops at POOL_SIZE, so the counter can never wrap around into used handles.
            int current;
            while ((current = Volatile.Read(ref mNextHandle)) < POOL_SIZE)
            {
                if (Interlocked.CompareExchange(ref mNextHandle, current + 1, current) == current)
                {
                    if (current + 1 < POOL_SIZE)
                    {
                        return current + 1;
                    }

                    break;
                }
            }

            return mQueue.TryDequeue(out int handle) ? handle : -1;
        }

        public NativeListener? Get(int handle)
        {
            return (uint)handle < POOL_SIZE ? Volatile.Read(ref mListeners[handle]) : null;
        }

        public void Put(int handle, NativeListener listener)
        {
            Volatile.Write(ref mListeners[handle], listener);
        }

        public void GiveBack(int handle)
        {
            Volatile.Write(ref mListeners[handle], null);
            mQueue.Enqueue(handle);
        }

        /// <summary>The event callback's body, on the library's thread; nothing thrown gets out.</summary>
        public int Dispatch(int handle, int eEvent, int offset, int msgLen)
        {
            try
            {
                NativeBridge.EventDelegate? onEvent = Get(handle)?.OnEvent;
                return onEvent != null ? onEvent(eEvent, offset, msgLen) : mNoListenerAnswer;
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

        /// <summary>Tests: back to the first handle, with no listener and nothing given back.</summary>
        internal void Reset()
        {
            Array.Clear(mListeners);
            mQueue.Clear();
            Volatile.Write(ref mNextHandle, 0);
        }
    }
}
