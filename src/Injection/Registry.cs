using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;

namespace Injection;

/// <summary>
/// The registrations of one or more containers, open to additions at any time. Readers never lock; every
/// addition bumps <see cref="Version"/>, which stales the activation plans made before it.
/// </summary>
internal sealed class Registry
{
    private readonly object _sync = new();
    private readonly ConcurrentDictionary<Type, Registration[]> _byServiceType;
    private long _nextOrder;
    private int _version;

    public Registry()
    {
        _byServiceType = new ConcurrentDictionary<Type, Registration[]>();
        Plans = new ConcurrentDictionary<Type, ActivationPlan>();
    }

    private Registry(Registry source, bool keepPlans)
    {
        lock (source._sync)
        {
            _byServiceType = new ConcurrentDictionary<Type, Registration[]>(source._byServiceType);
            _nextOrder = source._nextOrder;
            _version = source._version;
        }
        Plans = keepPlans ? new ConcurrentDictionary<Type, ActivationPlan>(source.Plans) : new ConcurrentDictionary<Type, ActivationPlan>();
    }

    public int Version => Volatile.Read(ref _version);

    /// <summary>Activation plans per implementation type, valid while their version equals <see cref="Version"/>.</summary>
    public ConcurrentDictionary<Type, ActivationPlan> Plans { get; }

    public Registry Clone(bool keepPlans) => new(this, keepPlans);

    public void Add(ServiceDescriptor descriptor)
    {
        lock (_sync)
        {
            var registration = new Registration(descriptor, _nextOrder++);
            var existing = _byServiceType.TryGetValue(descriptor.ServiceType, out var list) ? list : [];
            _byServiceType[descriptor.ServiceType] = [.. existing, registration];
            Interlocked.Increment(ref _version);
        }
    }

    /// <summary>Registrations under exactly this service type (a closed type or a generic definition), in registration order.</summary>
    public Registration[] Find(Type serviceType) => _byServiceType.TryGetValue(serviceType, out var list) ? list : [];
}
