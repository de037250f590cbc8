using QorNetClient.KCP;
using QorNetClient.TCP;

namespace QorNetClient
{
    /// <summary>The transport clients over the native libraries.</summary>
    internal sealed class NativeTransportClientFactory : ITransportClientFactory
    {
        internal const string QUIC_UNAVAILABLE = "the QUIC transport is not available in this build: use dpMode TCP, KCP or AUTO_KCP_TCP";

        private readonly TimeProvider mClock;

        public NativeTransportClientFactory(TimeProvider clock) => mClock = clock;

        public IQorNetClient Create(DpMode transport, NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener) => transport switch
        {
            DpMode.TCP => new TcpQorNetClient(cfg, rb, msgListener, mClock),
            DpMode.KCP => new KcpQorNetClient(cfg, rb, msgListener, mClock),
            // Failing loudly: a silent TCP in its place would hide a wrong setting.
            _ => throw new NotSupportedException(QUIC_UNAVAILABLE),
        };
    }
}
