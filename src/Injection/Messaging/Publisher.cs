namespace Injection.Messaging;

/// <summary>The publisher side of the broker of a message type, so publishers and subscribers of one type meet.</summary>
public sealed class Publisher<TMessage>(MessageBroker<TMessage> broker) : IPublisher<TMessage>
{
    public void Publish(TMessage message) => broker.Publish(message);
}
