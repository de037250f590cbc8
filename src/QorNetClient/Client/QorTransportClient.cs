using System.Globalization;

namespace QorNetClient;

/// <summary>
/// One connection attempt over one transport: frames outgoing messages for its native bridge, reads
/// received frames in place, feeds the heartbeat and queues every message and connection event for the
/// main thread. The transports differ only in what their client passes in here.
/// </summary>
public abstract class QorTransportClient : IQorNetClient
{
    public const int myHeadInt = NetFrame.MAGIC;

    private const int TIMER_ALIVE = 100;
    private const int STREAM_END = -1;

    // One write to the library per gathering: a P/Invoke and a native lock per frame cost more than the frame.
    private const int GATHER_SIZE = 64 * 1024;
    // Room for the longest frame behind a gathering that is not yet full.
    private const int GATHER_CAPACITY = GATHER_SIZE + NetFrame.SEND_HEADER_SIZE + NetFrame.MAX_BODY_LENGTH;

    private readonly byte[] mRecBuffer;
    private volatile bool mConnected;
    private NetMessageQueue? mNetMessageQueue;
    private NativeBridge? mClient;
    private readonly HeartBeat mHeartBeat;
    private readonly NetConfig mNetConfig;

    // Sends come from the main and the event thread; Destroy detaches the bridge under it, so no native send
    // overlaps the native destroy. The destroy itself runs outside: it may wait for a running event that pings.
    private readonly Lock mSendLock = new();
    private readonly string mHeaderError;
    // Frames of SendGathered not yet handed to the library; under mSendLock.
    private byte[] mGathered = new byte[GATHER_CAPACITY];
    private int mGatheredLength;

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

    public void Disconnect()
    {
        lock (mSendLock)
        {
            SendGatheredFrames();
        }

        Bridge?.Close();
    }

    /// <summary>
    /// Frames and sends one message, after any gathered before it; from the main or the event thread. Dropped
    /// after <see cref="Destroy"/>.
    /// </summary>
    public void Send(int handle, int msgTagType, int msgSession, object? data)
    {
        int len = NetFrame.Write(handle, msgTagType, msgSession, data, out byte[] frame);
        lock (mSendLock)
        {
            SendGatheredFrames();
            mClient?.Send(frame, len);
        }
    }

    /// <summary>Frames one message into the gathering, which goes to the library when full and at <see cref="Update"/>.</summary>
    public void SendGathered(int handle, int msgTagType, int msgSession, object? data)
    {
        lock (mSendLock)
        {
            if (mClient == null)
            {
                return;
            }

            // Framed in place, behind the frames gathered before; a failed framing leaves them as they were.
            mGatheredLength += NetFrame.WriteAt(ref mGathered, mGatheredLength, handle, msgTagType, msgSession, data);
            if (mGatheredLength >= GATHER_SIZE)
            {
                SendGatheredFrames();
            }
        }
    }

    public void Update()
    {
        MessageQueue?.Update();
        // After the delivery: what the listeners sent goes along.
        lock (mSendLock)
        {
            SendGatheredFrames();
        }
    }

    public void Destroy()
    {
        NativeBridge? bridge;
        lock (mSendLock)
        {
            SendGatheredFrames();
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
        var queue = MessageQueue;
        var batch = queue?.RentBatch();
        int consumed = NetFrame.Read(readBuffer, offset, length, new Delivery(this, batch), mHeaderError);
        // Also after a frame that cannot be read: the messages before it were received.
        if (batch != null)
        {
            queue!.Push(batch);
        }

        int waiting = queue?.Count ?? 0;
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

    /// <summary>The frames of one data event: messages gathered into one batch for the queue, the heartbeat fed at once.</summary>
    private readonly struct Delivery(QorTransportClient client, List<NetCore.NetMessage>? batch) : INetFrameSink
    {
        public void OnMessage(NetCore.NetMessage message) => batch?.Add(message);

        public void OnHeartBeatReply() => client.mHeartBeat.OnReceiveHeartBeat();

        public void OnReply() => client.mHeartBeat.OnReceiveMessage();
    }

    /// <summary>Under <see cref="mSendLock"/>.</summary>
    private void SendGatheredFrames()
    {
        if (mGatheredLength > 0)
        {
            mClient?.Send(mGathered, mGatheredLength);
            mGatheredLength = 0;
        }
    }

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
