using System.Collections.Concurrent;

namespace QorNetClient
{
    /// <summary>Carries messages from a transport event thread to the thread that calls <see cref="Update"/>.</summary>
    public sealed class NetMessageQueue
    {
        private readonly ConcurrentQueue<NetCore.NetMessage> mNetMessages = new();
        private NetCore.MessageListener? mMessageListener;
        private int mCount;

        public void RegisterListener(NetCore.MessageListener listener) => mMessageListener = listener;

        public void UnRegisterListener() => mMessageListener = null;

        /// <summary>Messages waiting for <see cref="Update"/>.</summary>
        public int Count => Volatile.Read(ref mCount);

        /// <summary>Safe from any thread.</summary>
        public void Push(NetCore.NetMessage msg)
        {
            mNetMessages.Enqueue(msg);
            Interlocked.Increment(ref mCount);
        }

        /// <summary>
        /// Delivers the messages that wait when it begins; those pushed meanwhile wait for the next call, so a
        /// server that sends faster than the listener takes cannot hold one call forever. Without a listener
        /// they are dropped.
        /// </summary>
        public void Update()
        {
            for (int pending = Count; pending > 0 && mNetMessages.TryDequeue(out var msg); pending--)
            {
                Interlocked.Decrement(ref mCount);
                var listener = mMessageListener;
                if (listener == null)
                {
                    continue;
                }

                try
                {
                    listener(msg);
                }
                catch (Exception e)
                {
                    NetCore.LogError(e, "message processing encountered an exception, msgType: {0}", msg.msgType);
                }
            }
        }
    }
}
