/*
 * Keeps the handlers of one message type in an array that is replaced, not edited, on each change.
 * Subscribe and Remove build the new array under one lock, while Publish and SubscriberCount read
 * the current one without it. The returned Subscription is the handle that undoes its own entry.
 */
namespace Injection.Messaging;

/// <summary>The subscribers of one message type; publishing walks a snapshot, so handlers may subscribe or unsubscribe while called.</summary>
public sealed class MessageBroker<TMessage> : IPublisher<TMessage>, ISubscriber<TMessage>
{
    private readonly object _sync = new();
    private readonly MessageBusOptions _options;
    private Subscription[] _subscriptions = [];

    public MessageBroker(MessageBusOptions options)
    {
        _options = options;
    }

    public int SubscriberCount => Volatile.Read(ref _subscriptions).Length;

    public void Publish(TMessage message)
    {
        // The array is read once, so a handler removed during this loop can still receive the
        // current message, and one added waits for the next.
        foreach (var subscription in Volatile.Read(ref _subscriptions))
        {
            try
            {
                subscription.Handler(message);
            }
            catch (Exception ex) when (_options.HandlerFailed is not null)
            {
                _options.HandlerFailed(ex);
            }
        }
    }

    public IDisposable Subscribe(Action<TMessage> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var subscription = new Subscription(this, handler);
        lock (_sync)
        {
            _subscriptions = [.. _subscriptions, subscription];
        }
        return subscription;
    }

    private void Remove(Subscription subscription)
    {
        lock (_sync)
        {
            // Matching by reference keeps a handler subscribed twice independent: disposing one
            // handle leaves the other, and disposing again removes nothing.
            _subscriptions = Array.FindAll(_subscriptions, s => !ReferenceEquals(s, subscription));
        }
    }

    private sealed class Subscription(MessageBroker<TMessage> broker, Action<TMessage> handler) : IDisposable
    {
        public Action<TMessage> Handler { get; } = handler;

        public void Dispose() => broker.Remove(this);
    }
}
