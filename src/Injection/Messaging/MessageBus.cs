namespace Injection.Messaging;

/// <summary>The process-wide entry to the message bus, for code that has no container at hand.</summary>
public static class MessageBus
{
    private static IServiceProvider? s_provider;

    /// <summary>The provider the static operations resolve through; set once the bus is registered and the container is built.</summary>
    public static IServiceProvider? Provider => Volatile.Read(ref s_provider);

    public static void SetProvider(IServiceProvider? provider) => Volatile.Write(ref s_provider, provider);

    public static IPublisher<TMessage> GetPublisher<TMessage>() => Resolve<IPublisher<TMessage>>();

    public static ISubscriber<TMessage> GetSubscriber<TMessage>() => Resolve<ISubscriber<TMessage>>();

    public static void Publish<TMessage>(TMessage message) => GetPublisher<TMessage>().Publish(message);

    public static IDisposable Subscribe<TMessage>(Action<TMessage> handler) => GetSubscriber<TMessage>().Subscribe(handler);

    private static T Resolve<T>()
    {
        var provider = Provider ?? throw new InvalidOperationException("The message bus has no provider: register it and build the container first.");
        return (T)(provider.GetService(typeof(T)) ?? throw new InvalidOperationException($"The message bus is not registered in the provider ('{typeof(T)}' is missing)."));
    }
}
