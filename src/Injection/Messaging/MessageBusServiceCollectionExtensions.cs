using Microsoft.Extensions.DependencyInjection;

namespace Injection.Messaging;

public static class MessageBusServiceCollectionExtensions
{
    /// <summary>Registers publishers and subscribers for every message type, one broker per type for the container's life.</summary>
    public static IServiceCollection AddMessageBus(this IServiceCollection services, Action<MessageBusOptions>? configure = null)
    {
        var options = new MessageBusOptions();
        configure?.Invoke(options);
        services.AddSingleton(options);
        services.AddSingleton(typeof(MessageBroker<>));
        services.AddSingleton(typeof(IPublisher<>), typeof(Publisher<>));
        services.AddSingleton(typeof(ISubscriber<>), typeof(Subscriber<>));
        return services;
    }
}
