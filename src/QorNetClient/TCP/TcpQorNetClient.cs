/*
 * Configures the shared transport client for TCP: its name, its header error value and a factory
 * that builds the native connection over the RecBuffer's memory, reporting to the client's own
 * data listener.
 */
namespace QorNetClient.TCP;

/// <summary>A connection to the game server over TCP.</summary>
public sealed class TcpQorNetClient : QorTransportClient
{
    public TcpQorNetClient(NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener)
        : this(cfg, rb, msgListener, TimeProvider.System)
    {
    }

    internal TcpQorNetClient(NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener, TimeProvider clock)
        : base(cfg, rb, msgListener, clock, "tcp", NetFrame.HEADER_ERROR,
            client => new AsioTcpClient(rb.bufPtr, rb.Len, client.MyDataListener))
    {
    }
}
