using Microsoft.Extensions.DependencyInjection;

namespace Injection;

/// <summary>A place services are resolved in: the container itself or one of its scopes.</summary>
public abstract class ResolverContext : IKeyedServiceProvider, ISupportRequiredService
{
    private protected ResolverContext()
    {
    }

    /// <summary>The container this context belongs to (itself, for the container).</summary>
    public abstract Container Root { get; }

    /// <summary>Where the scoped instances and the transient disposables resolved here are kept.</summary>
    private protected abstract LifetimeScope Lifetime { get; }

    public object? GetService(Type serviceType) => GetKeyedService(serviceType, serviceKey: null);

    public object? GetKeyedService(Type serviceType, object? serviceKey) =>
        Root.Resolve(serviceType, serviceKey, Lifetime, this).Value;

    public object GetRequiredService(Type serviceType) => GetRequiredKeyedService(serviceType, serviceKey: null);

    public object GetRequiredKeyedService(Type serviceType, object? serviceKey) =>
        Resolve(serviceType, serviceKey, IfUnresolved.Throw)!;

    /// <summary>Resolves a service; a missing one gives null unless <paramref name="ifUnresolved"/> is <see cref="IfUnresolved.Throw"/>.</summary>
    public object? Resolve(Type serviceType, object? serviceKey, IfUnresolved ifUnresolved) =>
        Root.Resolve(serviceType, serviceKey, ifUnresolved, Lifetime, this);

    /// <summary>Fills the properties that the container's rules select on an object made elsewhere.</summary>
    public void InjectProperties(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        Root.InjectProperties(instance, instance.GetType(), Lifetime, this);
    }

    /// <summary>Opens a new scope of the container; scopes are flat, every one hangs off the container.</summary>
    public IServiceScope CreateScope() => new ContainerScope(Root);
}
