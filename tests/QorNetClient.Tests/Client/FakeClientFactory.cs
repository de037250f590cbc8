namespace QorNetClient.Tests.Client;

/// <summary>Hands the facade fake transport clients and keeps them in creation order.</summary>
internal sealed class FakeClientFactory : ITransportClientFactory
{
    public List<FakeTransportClient> Made { get; } = [];

    public FakeTransportClient Last => Made[^1];

    public IQorNetClient Create(DpMode transport, NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener)
    {
        var client = new FakeTransportClient(transport, msgListener);
        Made.Add(client);
        return client;
    }
}
