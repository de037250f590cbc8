using System.Collections.Concurrent;

namespace QorNetClient
{
    /// <summary>Carries messages from a transport event thread to the thread that calls <see cref="Update"/>.</summary>
    public sealed class NetMessageQueue
    {
        private readonly ConcurrentQueue<NetCore.NetMessage> mNetMessages = new();
        private NetCore.MessageListener? mMessageListener;

        public void RegisterListener(NetCore.MessageListener listener) => mMessageListener = listener;

        public void UnRegisterListener() => mMessageListener = null;

        /// <summary>Safe from any thread.</summary>
        public void Push(NetCore.NetMessage msg) => mNetMessages.Enqueue(msg);

        /// <summary>Delivers every waiting message, also those pushed meanwhile; without a listener they are dropped.</summary>
        public void Update()
        {
            while (mNetMessages.TryDequeue(out var msg))
            {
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
