namespace QorNetClient.Tests.Client;

/// <summary>A transport client without a connection: records what it is asked to do, and events are raised by hand.</summary>
public sealed class FakeTransportClient : IQorNetClient
{
    private readonly NetCore.MessageListener? mListener;
    private NetMessageQueue? mQueue = new();

    public FakeTransportClient(DpMode transport = DpMode.TCP, NetCore.MessageListener? listener = null)
    {
        Transport = transport;
        mListener = listener;
        if (listener != null)
        {
            mQueue!.RegisterListener(listener);
        }
    }

    public DpMode Transport { get; }

    public NetMessageQueue? MessageQueue => mQueue;

    public bool IsConnected { get; set; }

    public List<(int Handle, int Tag, int Session, object? Data)> Sent { get; } = [];

    public List<(string Ip, int Port)> Connects { get; } = [];

    public int Destroys { get; private set; }

    /// <summary>Thrown by <see cref="Send"/> when set.</summary>
    public Exception? SendFailure { get; set; }

    public void Connect(string ip, int port) => Connects.Add((ip, port));

    public void Disconnect()
    {
    }

    public void Send(int handle, int msgTagType, int msgSession, object? data)
    {
        if (SendFailure != null)
        {
            throw SendFailure;
        }

        Sent.Add((handle, msgTagType, msgSession, data));
    }

    public void Update() => mQueue?.Update();

    public void Destroy()
    {
        Destroys++;
        IsConnected = false;
        mQueue?.UnRegisterListener();
        mQueue = null;
    }

    /// <summary>What the event thread does on the native connected event.</summary>
    public void RaiseConnected()
    {
        IsConnected = true;
        Push(new NetCore.NetMessage { _msgTagType = (int)NetCore.NetMessageType.CONNECTED });
    }

    public void RaiseDisconnected()
    {
        IsConnected = false;
        Push(new NetCore.NetMessage { _msgTagType = (int)NetCore.NetMessageType.DISCONNECTED });
    }

    /// <summary>A received frame, queued as the frame reader would.</summary>
    public void Receive(int tag, int session, object? data = null)
        => Push(new NetCore.NetMessage { _msgTagType = tag, session = session, data = data });

    public void Push(NetCore.NetMessage message) => mQueue?.Push(message);

    /// <summary>Kept by tests that still hold the queue after Destroy, to push late events into it.</summary>
    public NetMessageQueue? KeepQueue() => mQueue;
}
