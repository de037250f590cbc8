namespace Injection.Messaging;

/// <summary>The subscriber side of the broker of a message type.</summary>
public sealed class Subscriber<TMessage>(MessageBroker<TMessage> broker) : ISubscriber<TMessage>
{
    public IDisposable Subscribe(Action<TMessage> handler) => broker.Subscribe(handler);
}
