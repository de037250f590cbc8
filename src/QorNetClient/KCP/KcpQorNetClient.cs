namespace QorNetClient.KCP;

/// <summary>A connection to the game server over KCP; says hello first, since the server learns of a session only from its data.</summary>
public sealed class KcpQorNetClient : QorTransportClient
{
    internal const int HELLO_TAG = NetCore.MT_SAYHELLO | ((int)NetCore.TAG_SOURCE.CONNECTION << NetCore.TAG_SOURCE_SHIFT);

    public KcpQorNetClient(NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener)
        : this(cfg, rb, msgListener, TimeProvider.System)
    {
    }

    internal KcpQorNetClient(NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener, TimeProvider clock)
        : base(cfg, rb, msgListener, clock, "kcp", NetFrame.HEADER_ERROR,
            client => new AsioKcpClient(rb.bufPtr, rb.Len, cfg.kcpMTU, cfg.kcpInterval, client.MyDataListener))
    {
    }

    private protected override void OnConnectedEvent() => Send(NetCore.S_HEART_BEAT_HANDLE, HELLO_TAG, 0, null);
}
