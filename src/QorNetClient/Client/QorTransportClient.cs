using System.Globalization;

namespace QorNetClient
{
    /// <summary>
    /// One connection attempt over one transport: frames outgoing messages for its native bridge, reads
    /// received frames in place, feeds the heartbeat and queues every message and connection event for the
    /// main thread. The transports differ only in what their client passes in here.
    /// </summary>
    public abstract class QorTransportClient : IQorNetClient, INetFrameSink
    {
        public const int myHeadInt = NetFrame.MAGIC;

        private const int TIMER_ALIVE = 100;
        private const int STREAM_END = -1;

        private readonly byte[] mRecBuffer;
        private volatile bool mConnected;
        private NetMessageQueue? mNetMessageQueue;
        private NativeBridge? mClient;
        private readonly HeartBeat mHeartBeat;
        private readonly NetConfig mNetConfig;

        // Sends come from the main and the event thread; Destroy detaches the bridge under it, so no native send
        // overlaps the native destroy. The destroy itself runs outside: it may wait for a running event that pings.
        private readonly object mSendLock = new();
        private readonly string mHeaderError;

        /// <param name="kind">"tcp", "kcp" or "quic", for the construction log line.</param>
        /// <param name="makeBridge">Makes the bridge over the receive buffer with this client's <see cref="MyDataListener"/>.</param>
        private protected QorTransportClient(NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener, TimeProvider clock,
            string kind, string headerError, Func<QorTransportClient, NativeBridge> makeBridge)
        {
            mNetConfig = cfg;
            mHeartBeat = new HeartBeat(this, cfg, clock);
            var queue = new NetMessageQueue();
            queue.RegisterListener(msgListener);
            mNetMessageQueue = queue;
            mRecBuffer = rb.buffer;
            mHeaderError = headerError;
            mClient = makeBridge(this);
            NetCore.Log(string.Format(CultureInfo.InvariantCulture, "{0}: create a {1} client, nativeHandle: {2}",
                cfg.name, kind, mClient.NatvieHandle));
        }

        public NetMessageQueue? MessageQueue => Volatile.Read(ref mNetMessageQueue);

        public bool IsConnected => mConnected;

        internal NativeBridge? Bridge => Volatile.Read(ref mClient);

        public void Connect(string ip, int port) => Bridge?.Connect(ip, port);

        public void Disconnect() => Bridge?.Close();

        /// <summary>Frames and sends one message; from the main or the event thread. Dropped after <see cref="Destroy"/>.</summary>
        public void Send(int handle, int msgTagType, int msgSession, object? data)
        {
            int len = NetFrame.Write(handle, msgTagType, msgSession, data, out byte[] frame);
            lock (mSendLock)
            {
                mClient?.Send(frame, len);
            }
        }

        public void Update() => MessageQueue?.Update();

        public void Destroy()
        {
            NativeBridge? bridge;
            lock (mSendLock)
            {
                bridge = mClient;
                mClient = null;
            }

            bridge?.Destroy();
            mConnected = false;
            Interlocked.Exchange(ref mNetMessageQueue, null)?.UnRegisterListener();
        }

        /// <summary>The connection's event handler, on the transport's event thread.</summary>
        public int MyDataListener(int eEventType, int offset, int msgLen)
        {
            switch (eEventType)
            {
                case (int)TransportEvent.TE_CONNECTED:
                    mConnected = true;
                    Queue(NetCore.NetMessageType.CONNECTED);
                    OnConnectedEvent();
                    mHeartBeat.OnReceiveMessage();
                    return 0;
                case (int)TransportEvent.TE_DISCONNECTED:
                    mConnected = false;
                    QueueDisconnected((TransportEndCause)offset);
                    return 0;
                case (int)TransportEvent.TE_DATA:
                    return OnRecBytes(mRecBuffer, offset, msgLen);
                case (int)TransportEvent.TE_TIMER:
                    return OnTimerLoop();
                default:
                    return 0;
            }
        }

        /// <summary>
        /// Takes the complete frames of the range; -1 when the stream cannot be read further, or when the
        /// messages waiting for the main thread pass <see cref="NetConfig.maxQueuedMessages"/>: a server that
        /// sends faster than the game takes would otherwise fill the memory.
        /// </summary>
        public int OnRecBytes(byte[] readBuffer, int offset, int length)
        {
            int consumed = NetFrame.Read(readBuffer, offset, length, this, mHeaderError);
            int waiting = MessageQueue?.Count ?? 0;
            int limit = mNetConfig.maxQueuedMessages;
            if (consumed <= 0 || waiting <= limit)
            {
                return consumed;
            }

            NetCore.LogError(string.Format(CultureInfo.InvariantCulture,
                "{0}: {1} messages wait for Update, more than maxQueuedMessages {2}, connection ends", mNetConfig.name, waiting, limit));
            return STREAM_END;
        }

        public int OnTimerLoop() => mHeartBeat.DriveOnce() ? STREAM_END : TIMER_ALIVE;

        /// <summary>After <see cref="NetCore.NetMessageType.CONNECTED"/> is queued, before the heartbeat hears of it.</summary>
        private protected virtual void OnConnectedEvent()
        {
        }

        void INetFrameSink.OnMessage(NetCore.NetMessage message) => MessageQueue?.Push(message);

        void INetFrameSink.OnHeartBeatReply() => mHeartBeat.OnReceiveHeartBeat();

        void INetFrameSink.OnReply() => mHeartBeat.OnReceiveMessage();

        /// <summary>A cause worth knowing rides in the message's data; an ordinary end leaves it empty.</summary>
        private void QueueDisconnected(TransportEndCause cause)
        {
            var queue = MessageQueue;
            if (queue != null)
            {
                queue.Push(new NetCore.NetMessage
                {
                    _msgTagType = (int)NetCore.NetMessageType.DISCONNECTED,
                    data = cause == TransportEndCause.TEC_OTHER ? null : cause,
                });
            }
        }

        private void Queue(NetCore.NetMessageType type)
        {
            var queue = MessageQueue;
            if (queue != null)
            {
                NetCore.QueueNetMessage(queue, type);
            }
        }
    }
}
