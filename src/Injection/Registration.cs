using Microsoft.Extensions.DependencyInjection;

namespace Injection;

/// <summary>One service descriptor as the container holds it; its identity is the identity of its instance slots.</summary>
internal sealed class Registration
{
    public Registration(ServiceDescriptor descriptor, long order)
    {
        Descriptor = descriptor;
        Order = order;
    }

    public ServiceDescriptor Descriptor { get; }

    /// <summary>Position among all registrations of a registry, so closed and open generic ones merge in registration order.</summary>
    public long Order { get; }

    public Type ServiceType => Descriptor.ServiceType;

    public object? Key => Descriptor.ServiceKey;

    public ServiceLifetime Lifetime => Descriptor.Lifetime;

    public Type? ImplementationType => Descriptor.IsKeyedService ? Descriptor.KeyedImplementationType : Descriptor.ImplementationType;

    public object? Instance => Descriptor.IsKeyedService ? Descriptor.KeyedImplementationInstance : Descriptor.ImplementationInstance;

    public bool HasInstance => Instance is not null;

    /// <summary>Found by a single resolution with <paramref name="requestedKey"/>: its own key, or a catch-all key for any non-null one.</summary>
    public bool ServesOne(object? requestedKey) =>
        Equals(Key, requestedKey) || (requestedKey is not null && ReferenceEquals(Key, KeyedService.AnyKey));

    /// <summary>
    /// Part of the IEnumerable with <paramref name="requestedKey"/>: null lists the unkeyed registrations, AnyKey every keyed
    /// one but the catch-all ones, and any other key only those registered with it.
    /// </summary>
    public bool ServesAll(object? requestedKey)
    {
        if (ReferenceEquals(requestedKey, KeyedService.AnyKey))
        {
            return Key is not null && !ReferenceEquals(Key, KeyedService.AnyKey);
        }
        return Equals(Key, requestedKey);
    }

    /// <summary>The key an object of this registration is made with: a catch-all registration takes the requested key.</summary>
    public object? ActivationKey(object? requestedKey) => ReferenceEquals(Key, KeyedService.AnyKey) ? requestedKey : Key;

    public object? InvokeFactory(IServiceProvider provider, object? activationKey)
    {
        if (Descriptor.IsKeyedService)
        {
            return Descriptor.KeyedImplementationFactory!(provider, activationKey);
        }
        return Descriptor.ImplementationFactory!(provider);
    }
}
