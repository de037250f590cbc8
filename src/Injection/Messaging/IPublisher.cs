namespace Injection.Messaging;

/// <summary>Sends messages of one type to everyone subscribed to it.</summary>
public interface IPublisher<in TMessage>
{
    /// <summary>Calls every current subscriber, in subscription order, on the calling thread, before returning.</summary>
    void Publish(TMessage message);
}
