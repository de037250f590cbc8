using Microsoft.Extensions.DependencyInjection;

namespace Injection;

/// <summary>
/// The service-provider capabilities of a container that the service-collection abstraction looks up as
/// services: the is-service test, required-service resolution and the scope factory.
/// </summary>
public sealed class ServiceProviderCapabilities : IServiceProviderIsKeyedService, ISupportRequiredService, IServiceScopeFactory
{
    private readonly Container _container;

    public ServiceProviderCapabilities(Container container)
    {
        _container = container ?? throw new ArgumentNullException(nameof(container));
    }

    /// <summary>Makes the capabilities of <paramref name="container"/> and places them in it under each of their service types.</summary>
    public static ServiceProviderCapabilities PlaceIn(Container container)
    {
        var capabilities = new ServiceProviderCapabilities(container);
        container.Use(typeof(IServiceProviderIsService), capabilities);
        container.Use(typeof(IServiceProviderIsKeyedService), capabilities);
        container.Use(typeof(ISupportRequiredService), capabilities);
        container.Use(typeof(IServiceScopeFactory), capabilities);
        return capabilities;
    }

    public bool IsService(Type serviceType) => IsKeyedService(serviceType, serviceKey: null);

    public bool IsKeyedService(Type serviceType, object? serviceKey) => _container.IsRegistered(serviceType, serviceKey);

    public object GetRequiredService(Type serviceType) => _container.GetRequiredService(serviceType);

    public IServiceScope CreateScope() => _container.CreateScope();
}
