/*
 * Runs one server connection: it picks a transport, starts the connect, sends messages and calls,
 * and routes what arrives to listeners. Init comes first, then Connect, then regular calls to
 * Update, which lets the transport client deliver messages to OnMessageProcess and checks the
 * connect timeout. In an automatic mode the first attempt is a trial over KCP or QUIC; if it ends
 * before connecting, the facade closes it and connects over TCP instead. The client and its NetRpc
 * are created together and dropped together by _Close, while the receive buffer lasts until
 * Destroy.
 */
using System.Globalization;

namespace QorNetClient;

/// <summary>
/// The public entry point of the network client: one instance per server connection, driven by
/// <see cref="Update"/> on one thread, which is also where everything is delivered to the caller.
/// </summary>
public sealed class QorNetwork
{
    private const int MODE_UNDECIDED = -1;
    private const int MODE_TCP = 0;
    /// <summary>
    /// Set when a trial connects and reset to undecided by _Close, so the next automatic connect is
    /// a trial again. MODE_TCP, in contrast, survives a close.
    /// </summary>
    private const int MODE_CANDIDATE = 1;

    /// <summary>
    /// Equals 0x02000000, ORed into the type of each message that Send passes on.
    /// </summary>
    private const int SEND_BITS = (int)NetCore.TAG_SOURCE.CONNECTION << NetCore.TAG_SOURCE_SHIFT;

    private const string CLOSE_LINE = ": connection disconnected, fire close listener";
    private const string ERROR_LINE = ": connection disconnected, fire error listener";

    private NetConfig mNetConfig = null!;
    private NetCore.MessageListener? mMsgProcesser;
    private IQorNetClient? mClient;
    private NetRpc? mRpcNet;

    // A monotonic timestamp of mClock.
    private long mConnectST;
    private int mModeOverride = MODE_UNDECIDED;
    /// <summary>
    /// True from the creation of a trial client until it connects or the fallback starts; it
    /// decides whether a lost connection is reported or retried over TCP.
    /// </summary>
    private bool mXcpTesting;
    /// <summary>
    /// A null listener may be registered; it occupies the key, but delivery then falls through to
    /// NoRegisteredMsgListener.
    /// </summary>
    private readonly Dictionary<int, NetCore.MessageListener?> mUsrMsgListener = new();
    public NetCore.MessageListener? ErrorListener;
    public NetCore.MessageListener? CloseListener;
    public NetCore.MessageListener? NoRegisteredMsgListener;
    private NetCore.ConnectedCallBack? mConnectCB;
    private RecBuffer? mRecBuffer;
    private bool mConnecting;

    private readonly TimeProvider mClock;
    private readonly ITransportClientFactory mClients;
    /// <summary>
    /// Describes mClient only while that is not null; _Close leaves the old value here.
    /// </summary>
    private DpMode mClientTransport;

    public QorNetwork()
        : this(TimeProvider.System, null)
    {
    }

    internal QorNetwork(TimeProvider clock, ITransportClientFactory? clients)
    {
        mClock = clock;
        mClients = clients ?? new NativeTransportClientFactory(clock);
    }

    public NetConfig NetConfig => mNetConfig;

    /// <summary>Outcome of the automatic mode: -1 undecided, 0 TCP, 1 KCP or QUIC confirmed.</summary>
    public int ModeOverride
    {
        get => mModeOverride;
        set => mModeOverride = value;
    }

    public bool Connected => mClient != null && mClient.IsConnected;

    /// <summary>
    /// Must run before Connect, Send or RPC, which read the configuration. The object is kept by
    /// reference, and the delegate stored here is handed to each client as its message listener.
    /// </summary>
    public void Init(NetConfig cfg)
    {
        ArgumentNullException.ThrowIfNull(cfg);
        mNetConfig = cfg;
        mMsgProcesser = OnMessageProcess;
    }

    /// <summary>-1 without a transport client, 0 for TCP, 1 for KCP or QUIC.</summary>
    public int GetCurrentWorkingMode()
    {
        if (mClient == null)
        {
            return -1;
        }

        return mClientTransport == DpMode.TCP ? 0 : 1;
    }

    /// <summary>
    /// The hooks are static, so they serve all instances and the last call wins.
    /// </summary>
    public static void SetupLogger(NetCore.LogCallBack? info, NetCore.LogCallBack? error, NetCore.LogExceptionCallback? exception)
        => NetCore.SetupLogHooks(info, error, exception);

    public void Connect(NetCore.ConnectedCallBack? callBack)
    {
        // Tested before anything is stored, so an ignored call leaves the callback of the attempt
        // under way in place.
        if (IgnoreConnect())
        {
            return;
        }

        mConnectCB = callBack;
        Connect();
    }

    public void Connect(string ip, int port, NetCore.ConnectedCallBack? callBack)
    {
        if (IgnoreConnect())
        {
            return;
        }

        // Writes into the configuration object given to Init, so a later Connect without an
        // address uses this one.
        mNetConfig.ip = ip;
        mNetConfig.port = port;
        mConnectCB = callBack;
        Connect();
    }

    public void Update()
    {
        // Comes before the timeout check: a CONNECTED message delivered here clears mConnecting,
        // so a connection that succeeds just at the deadline is not timed out.
        mClient?.Update();
        if (mConnecting)
        {
            ConnectTimeOut();
        }
    }

    public void Send(int handle, int msgType, int session, object? data)
    {
        var client = mClient;
        if (client == null || !client.IsConnected)
        {
            NetCore.Log(mNetConfig.name + ": unconnected state, invalid to Send");
            return;
        }

        // Type 1000 goes out as 0x020003E8.
        client.SendGathered(handle, msgType | SEND_BITS, session, data);
    }

    public void RPC(int handle, int msgType, object? data, NetCore.NetCallBack? callBack)
    {
        var rpc = mRpcNet;
        if (rpc == null || !Connected)
        {
            // Runs synchronously, before RPC returns, so the caller must be ready for its callback
            // at once.
            callBack?.Invoke(null, NetCore.ErrCode.ERR_UNCONNECTED);
            NetCore.Log(string.Format(CultureInfo.InvariantCulture,
                "{0}: unconnected state, invalid to RPC, handle:{1}, msgType:{2}", mNetConfig.name, handle, msgType));
            return;
        }

        rpc.RPC(handle, msgType, data, callBack);
    }

    public void RegisterUsrMessage(int msgType, NetCore.MessageListener? listener)
    {
        // The unsigned cast rejects negative types with the same comparison: -1 becomes
        // 0xFFFFFFFF, above the 0xFFFFFF limit.
        if ((uint)msgType > NetCore.MSG_TYPE_MASK)
        {
            NetCore.LogError(mNetConfig.name + ": registerusrmsg with an invalid msgType!!!");
            return;
        }

        // The first registration stays; to replace a listener, unregister it first. CONNECTED,
        // DISCONNECTED, NET_ERROR and MT_HEARTBEAT are handled in OnMessageProcess without a
        // lookup here.
        if (!mUsrMsgListener.TryAdd(msgType, listener))
        {
            NetCore.LogError(string.Format(CultureInfo.InvariantCulture,
                "{0}: registerusrmsg with duplicate key, msgType: {1}", mNetConfig.name, msgType));
        }
    }

    public void UnRegisterUsrMessage(int msgType)
    {
        if (!mUsrMsgListener.Remove(msgType))
        {
            NetCore.Log(string.Format(CultureInfo.InvariantCulture,
                "{0}: failed to unregisterusrmsg, msgType: {1}", mNetConfig.name, msgType));
        }
    }

    public NetCore.MessageListener? GetMsgListener(int msgType)
        => mUsrMsgListener.TryGetValue(msgType, out var listener) ? listener : null;

    /// <summary>Closes the connection; pending calls get <see cref="NetCore.ErrCode.ERR_DISCONNECT"/>.</summary>
    public void Close() => _Close(true);

    /// <summary>Closes without failing pending calls and gives the receive buffer back.</summary>
    public void Destroy()
    {
        // The client was built over the receive buffer, so it is destroyed before the buffer
        // returns to the pool, where another connection could take it.
        _Close(false);
        if (mRecBuffer != null)
        {
            RecBufferPool.Instance.Return(mRecBuffer);
            mRecBuffer = null;
        }
    }

    /// <summary>Disposes the native runners that were created; once, when the application quits.</summary>
    public static void Quit() => NativeRunners.DisposeCreated();

    private bool IgnoreConnect()
    {
        if (!Connected && !mConnecting)
        {
            return false;
        }

        NetCore.Log(mNetConfig.name + ": connecting or connected already, ignore");
        return true;
    }

    private void Connect()
    {
        var client = SureClient();
        mConnecting = true;
        mConnectST = mClock.GetTimestamp();
        client.Connect(mNetConfig.ip, mNetConfig.port);
        NetCore.Log(string.Format(CultureInfo.InvariantCulture,
            "{0}: start connect, ip: {1}, port: {2}", mNetConfig.name, mNetConfig.ip, mNetConfig.port));
    }

    private IQorNetClient SureClient()
    {
        // A client remains until _Close, so connecting again after a close builds a new client and
        // a new NetRpc with no calls pending.
        if (mClient != null)
        {
            return mClient;
        }

        var client = CreateClient();
        mClient = client;
        mRpcNet = new NetRpc(client);
        return client;
    }

    private IQorNetClient CreateClient()
    {
        // Reused across reconnects, so a changed receiveBufferSize takes effect only after
        // Destroy.
        mRecBuffer ??= RecBufferPool.Instance.Get(mNetConfig.receiveBufferSize);
        var mode = mNetConfig.dpMode;
        bool trial = false;
        IQorNetClient client;
        switch (mode)
        {
            case DpMode.TCP:
            case DpMode.KCP:
            case DpMode.QUIC:
                client = Make(mode);
                break;
            default:
                // Override 0 goes straight to TCP, 1 uses the candidate transport without a trial,
                // and -1 uses it as a trial.
                if (mModeOverride == MODE_TCP)
                {
                    client = Make(DpMode.TCP);
                }
                else
                {
                    trial = mModeOverride != MODE_CANDIDATE;
                    client = CreateXClient();
                }

                break;
        }

        // Assigned, not only set: a trial cut short by Close must not make a later TCP connect count as one.
        mXcpTesting = trial;
        return client;
    }

    private IQorNetClient CreateXClient()
    {
        switch (mNetConfig.dpMode)
        {
            case DpMode.AUTO_QUIC_TCP:
                return Make(DpMode.QUIC);
            case DpMode.AUTO_KCP_TCP:
                return Make(DpMode.KCP);
            default:
                NetCore.LogError(string.Format(CultureInfo.InvariantCulture, "invalid auto-dpmode: {0}", (int)mNetConfig.dpMode));
                return Make(DpMode.TCP);
        }
    }

    private IQorNetClient Make(DpMode transport)
    {
        var client = mClients.Create(transport, mNetConfig, mRecBuffer!, mMsgProcesser!);
        mClientTransport = transport;
        return client;
    }

    private void _Close(bool notify)
    {
        var client = mClient;
        var rpc = mRpcNet;
        // Both fields are cleared before the client is destroyed, so code that runs during the
        // teardown already sees the facade as unconnected.
        mClient = null;
        mRpcNet = null;
        client?.Destroy();
        mConnecting = false;
        if (mModeOverride == MODE_CANDIDATE)
        {
            mModeOverride = MODE_UNDECIDED;
        }

        // Last, so a callback that connects again finds the facade already idle.
        if (client != null && notify)
        {
            rpc?.ShutdownWithError(NetCore.ErrCode.ERR_DISCONNECT);
        }
    }

    private void ConnectTimeOut()
    {
        // The limit itself is still in time: with a timeout of 10, exactly 10 seconds keeps
        // waiting and 10.1 fails.
        if (mClock.GetElapsedTime(mConnectST).TotalSeconds <= mNetConfig.connectTimeOut)
        {
            return;
        }

        var queue = mClient?.MessageQueue;
        if (queue != null)
        {
            // The timeout is queued rather than handled here, so it takes the same path as a
            // transport error, including the fallback to TCP during a trial. mConnecting stays set
            // until OnConnectionEnded closes the connection.
            NetCore.QueueNetMessage(queue, NetCore.NetMessageType.NET_ERROR);
        }

        NetCore.Log(mNetConfig.name + ": connect timeout!");
    }

    private void OnMessageProcess(NetCore.NetMessage msg)
    {
        // Checked before the type, because a reply belongs to a pending call whatever its type is.
        // After a close there is no NetRpc and the reply is dropped.
        if (msg.isReply)
        {
            mRpcNet?.ProcessMsg(msg);
            return;
        }

        int type = msg.msgTagType & NetCore.MSG_TYPE_MASK;
        switch (type)
        {
            case (int)NetCore.NetMessageType.CONNECTED:
                mConnecting = false;
                // The trial has succeeded, so a later loss of this connection is reported to the
                // listener instead of causing a fallback.
                if (mXcpTesting)
                {
                    mXcpTesting = false;
                    mModeOverride = MODE_CANDIDATE;
                }

                NetCore.Log(mNetConfig.name + ": connected, fire callback");
                mConnectCB?.Invoke();
                break;
            case (int)NetCore.NetMessageType.DISCONNECTED:
                // The listener is read before OnConnectionEnded closes the connection, so a
                // pending call's callback that replaces CloseListener does not affect this
                // notification.
                OnConnectionEnded(msg, CloseListener, CLOSE_LINE);
                break;
            case (int)NetCore.NetMessageType.NET_ERROR:
                OnConnectionEnded(msg, ErrorListener, ERROR_LINE);
                break;
            case NetCore.MT_HEARTBEAT:
                break;
            default:
                // Messages signed as requests fail this test and are dropped without a log line.
                if (msg.isNormal)
                {
                    DeliverServerMessage(msg, type);
                }

                break;
        }
    }

    private void OnConnectionEnded(NetCore.NetMessage msg, NetCore.MessageListener? listener, string line)
    {
        // Pending calls fail with ERR_DISCONNECT before any listener hears of the end. _Close does
        // not clear mXcpTesting, so the test below can still recognise a trial.
        _Close(true);
        if (!mXcpTesting)
        {
            Notify(msg, listener, line);
            return;
        }

        NetCore.Log(mNetConfig.name + ": xcp test failed, fallback to connect tcp");
        if (msg.data is TransportEndCause.TEC_TLS)
        {
            // A forged or broken certificate must not pass as a network hiccup: TCP checks none.
            NetCore.LogError(mNetConfig.name + ": the trial ended because TLS was refused (the server's certificate, its protocol or the "
                             + "authorities to trust); the fallback to tcp goes on without any certificate check");
        }

        mXcpTesting = false;
        // Set before Connect, because CreateClient reads it to choose TCP. It also keeps later
        // automatic connects on TCP until ModeOverride is written.
        mModeOverride = MODE_TCP;
        try
        {
            // mConnectCB is untouched, so the callback given for the trial fires once TCP
            // connects, and the timeout starts afresh.
            Connect();
        }
        catch (Exception e)
        {
            // No caller of Connect is on the stack to receive the failure: the error listener hears of it.
            NetCore.LogError(e, "{0}: fallback to tcp failed", mNetConfig.name);
            // Clears the failed client and mConnecting first, so the error listener can call
            // Connect again without being ignored.
            _Close(false);
            Notify(new NetCore.NetMessage { _msgTagType = (int)NetCore.NetMessageType.NET_ERROR }, ErrorListener, ERROR_LINE);
        }
    }

    private void Notify(NetCore.NetMessage msg, NetCore.MessageListener? listener, string line)
    {
        NetCore.Log(mNetConfig.name + line);
        listener?.Invoke(msg);
    }

    private void DeliverServerMessage(NetCore.NetMessage msg, int type)
    {
        // A listener for the exact type wins over the catch-all; with neither, the message is
        // logged and dropped.
        var listener = GetMsgListener(type) ?? NoRegisteredMsgListener;
        if (listener != null)
        {
            listener(msg);
            return;
        }

        NetCore.Log(mNetConfig.name + ": unregistered message is dropped, msgtype:" + NetCore.MsgType2String(type));
    }
}
