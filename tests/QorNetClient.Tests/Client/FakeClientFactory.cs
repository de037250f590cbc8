namespace QorNetClient.Tests.Client;

/// <summary>Hands the facade fake transport clients and keeps them in creation order.</summary>
internal sealed class FakeClientFactory : ITransportClientFactory
{
    public List<FakeTransportClient> Made { get; } = [];

    public FakeTransportClient Last => Made[^1];

    /// <summary>Thrown by <see cref="Create"/> when set, as when no listener handle is free.</summary>
    public Exception? CreateFailure { get; set; }

    public IQorNetClient Create(DpMode transport, NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener)
    {
        if (CreateFailure != null)
        {
            throw CreateFailure;
        }

        var client = new FakeTransportClient(transport, msgListener);
        Made.Add(client);
        return client;
    }
}
