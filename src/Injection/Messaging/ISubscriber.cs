namespace Injection.Messaging;

/// <summary>Receives messages of one type.</summary>
public interface ISubscriber<out TMessage>
{
    /// <summary>Adds a handler; disposing the result removes it.</summary>
    IDisposable Subscribe(Action<TMessage> handler);
}
