namespace QorNetClient;

/// <summary>Makes the transport client of one connect; tests put clients over fakes in its place.</summary>
internal interface ITransportClientFactory
{
    /// <param name="transport"><see cref="DpMode.TCP"/>, <see cref="DpMode.KCP"/> or <see cref="DpMode.QUIC"/>.</param>
    IQorNetClient Create(DpMode transport, NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener);
}
