namespace QorNetClient.QUIC;

/// <summary>A connection to the game server over one QUIC stream, with the server's certificate verified.</summary>
public sealed class QuicQorNetClient : QorTransportClient
{
    public QuicQorNetClient(NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener)
        : this(cfg, rb, msgListener, TimeProvider.System)
    {
    }

    internal QuicQorNetClient(NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener, TimeProvider clock)
        : base(cfg, rb, msgListener, clock, "quic", NetFrame.QUIC_HEADER_ERROR,
            client => new AsioQuicClient(rb.bufPtr, rb.Len, cfg.quicCaFile, cfg.quicServerName, client.MyDataListener))
    {
    }
}
