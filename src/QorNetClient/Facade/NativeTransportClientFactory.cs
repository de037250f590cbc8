/*
 * Maps a concrete transport to its client and gives each one the same clock, so time is measured
 * alike whichever transport is chosen.
 */
using QorNetClient.KCP;
using QorNetClient.QUIC;
using QorNetClient.TCP;

namespace QorNetClient;

/// <summary>The transport clients over the native libraries.</summary>
internal sealed class NativeTransportClientFactory : ITransportClientFactory
{
    private readonly TimeProvider mClock;

    public NativeTransportClientFactory(TimeProvider clock) => mClock = clock;

    /// <summary>
    /// Automatic modes must be resolved to TCP, KCP or QUIC before this call, since any other value
    /// throws.
    /// </summary>
    public IQorNetClient Create(DpMode transport, NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener) => transport switch
    {
        DpMode.TCP => new TcpQorNetClient(cfg, rb, msgListener, mClock),
        DpMode.KCP => new KcpQorNetClient(cfg, rb, msgListener, mClock),
        DpMode.QUIC => new QuicQorNetClient(cfg, rb, msgListener, mClock),
        _ => throw new ArgumentOutOfRangeException(nameof(transport), transport, "not a transport"),
    };
}
