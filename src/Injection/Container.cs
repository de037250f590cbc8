using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;

namespace Injection;

/// <summary>
/// A dependency-injection container over service descriptors. Registrations may be added at any time, also
/// after resolution has begun; a single resolution takes the last registration, IEnumerable all of them in
/// registration order. Singletons live in the container, scoped services in their scope (or the container when
/// resolved from it), and everything the container makes that can be disposed is disposed with its owner.
/// </summary>
public sealed class Container : ResolverContext, IDisposable, IAsyncDisposable
{
    private static readonly ConcurrentDictionary<(Type Definition, Type Service), Type?> s_closedImplementations = new();

    // Far deeper than any real dependency chain, and far from the end of a thread's stack.
    private const int MaxActivationDepth = 128;

    // Thread-static: t_, as the .NET convention has it.
#pragma warning disable IDE1006
    [ThreadStatic]
    private static HashSet<(Registration, Type)>? t_activating;
#pragma warning restore IDE1006

    private readonly Registry _registry;
    private readonly LifetimeScope _singletons;

    // Each container's own: a derived container starts from a copy, so what is placed in one (the adapter places
    // services bound to that very container) never replaces what the other serves.
    private readonly ConcurrentDictionary<Type, object> _placed;

    public Container(ContainerRules? rules = null)
        : this(rules ?? ContainerRules.Default, new Registry(), new LifetimeScope(), new ConcurrentDictionary<Type, object>())
    {
    }

    private Container(ContainerRules rules, Registry registry, LifetimeScope singletons, ConcurrentDictionary<Type, object> placed)
    {
        Rules = rules;
        _registry = registry;
        _singletons = singletons;
        _placed = placed;
    }

    public ContainerRules Rules { get; }

    public override Container Root => this;

    private protected override LifetimeScope Lifetime => _singletons;

    /// <summary>A container with other rules over the same singletons, with a copy of the placed instances; its registry is shared or copied.</summary>
    public Container With(ContainerRules rules, RegistrySharing sharing = RegistrySharing.Share)
    {
        var registry = sharing == RegistrySharing.Share ? _registry : _registry.Clone(keepPlans: sharing == RegistrySharing.CloneButKeepCache);
        return new Container(rules, registry, _singletons, new ConcurrentDictionary<Type, object>(_placed));
    }

    /// <summary>Adds a registration beside the existing ones of its service type.</summary>
    public void Register(ServiceDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        _singletons.ThrowIfDisposed();
        _registry.Add(descriptor);
    }

    /// <summary>Places an object as the unkeyed service of a type: it is served before any registration, and is not disposed by the container.</summary>
    public void Use(Type serviceType, object instance)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        ArgumentNullException.ThrowIfNull(instance);
        if (!serviceType.IsInstanceOfType(instance))
        {
            throw new ArgumentException($"'{instance.GetType()}' is not a '{serviceType}'.", nameof(instance));
        }
        _placed[serviceType] = instance;
    }

    /// <summary>Whether resolving the service would find anything (a registration, a placed instance, a built-in service or an IEnumerable).</summary>
    public bool IsRegistered(Type serviceType, object? serviceKey = null)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        if (serviceKey is null && (IsBuiltIn(serviceType) || _placed.ContainsKey(serviceType)))
        {
            return true;
        }
        if (serviceType.ContainsGenericParameters)
        {
            return false;
        }
        return IsEnumerable(serviceType, out _) || RegistrationsOf(serviceType).Any(r => r.ServesOne(serviceKey));
    }

    /// <summary>Drops the activation plans made for the implementations of a service type; they are planned again on next use.</summary>
    public void ClearCache(Type serviceType, object? serviceKey = null)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        _registry.Plans.TryRemove(serviceType, out _);
        foreach (var registration in RegistrationsOf(serviceType).Where(r => r.ServesOne(serviceKey)))
        {
            if (registration.ImplementationType is { } implementation)
            {
                _registry.Plans.TryRemove(CloseImplementation(implementation, serviceType) ?? implementation, out _);
            }
        }
    }

    /// <summary>Disposes <paramref name="instance"/> with the container: lower orders first, within one order the last tracked first.</summary>
    public void TrackDisposable(object instance, int disposalOrder = 0)
    {
        if (instance is not (IDisposable or IAsyncDisposable))
        {
            throw new ArgumentException($"'{instance?.GetType()}' can not be disposed.", nameof(instance));
        }
        _singletons.Track(instance, disposalOrder);
    }

    public void Dispose() => _singletons.Dispose();

    public ValueTask DisposeAsync() => _singletons.DisposeAsync();

    internal object? Resolve(Type serviceType, object? serviceKey, IfUnresolved ifUnresolved, LifetimeScope scope, ResolverContext context)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        switch (ifUnresolved)
        {
            case IfUnresolved.Throw:
                var resolution = Resolve(serviceType, serviceKey, scope, context);
                if (resolution.Value is null)
                {
                    throw UnresolvedService.Error(serviceKey is null
                        ? $"No service for type '{serviceType}' has been registered."
                        : $"No service for type '{serviceType}' has been registered with key '{serviceKey}'.");
                }
                return resolution.Value;
            case IfUnresolved.ReturnDefault:
                try
                {
                    return Resolve(serviceType, serviceKey, scope, context).Value;
                }
                catch (InvalidOperationException error) when (UnresolvedService.IsMarked(error))
                {
                    return null;
                }
            default:
                return Resolve(serviceType, serviceKey, scope, context).Value;
        }
    }

    internal Resolution Resolve(Type serviceType, object? serviceKey, LifetimeScope scope, ResolverContext context)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        _singletons.ThrowIfDisposed();
        scope.ThrowIfDisposed();
        if (serviceKey is null)
        {
            if (IsBuiltIn(serviceType))
            {
                return Resolution.Of(context);
            }
            if (_placed.TryGetValue(serviceType, out var placed))
            {
                return Resolution.Of(placed);
            }
        }
        var isEnumerable = IsEnumerable(serviceType, out var elementType);
        if (!isEnumerable && ReferenceEquals(serviceKey, KeyedService.AnyKey))
        {
            throw new InvalidOperationException("KeyedService.AnyKey cannot be used to resolve a single service.");
        }
        if (FindLast(serviceType, serviceKey) is { } match)
        {
            return Resolution.Of(Activate(match.Registration, serviceType, match.Implementation, serviceKey, scope, context));
        }
        return isEnumerable ? Resolution.Of(ResolveAll(elementType, serviceKey, scope, context)) : Resolution.NotFound;
    }

    internal void InjectProperties(object instance, Type implementationType, LifetimeScope scope, ResolverContext context)
    {
        if (Rules.PropertySelector is not { } selector)
        {
            return;
        }
        foreach (var info in selector(implementationType))
        {
            Resolution resolution;
            try
            {
                resolution = Resolve(info.ServiceType, info.ServiceKey, scope, context);
            }
            catch (InvalidOperationException error) when (info.IfUnresolved == IfUnresolved.ReturnDefault && UnresolvedService.IsMarked(error))
            {
                continue;
            }
            if (!resolution.Found)
            {
                if (info.IfUnresolved == IfUnresolved.Throw)
                {
                    throw UnresolvedService.Error(
                        $"Unable to resolve service for type '{info.ServiceType}' while attempting to inject property '{info.Property.Name}' of '{implementationType}'.");
                }
                continue;
            }
            info.Property.SetValue(instance, resolution.Value);
        }
    }

    private static bool IsBuiltIn(Type serviceType) =>
        serviceType == typeof(IServiceProvider) || serviceType == typeof(IKeyedServiceProvider) || serviceType == typeof(ResolverContext);

    private static bool IsEnumerable(Type serviceType, out Type elementType)
    {
        elementType = serviceType.IsConstructedGenericType ? serviceType.GenericTypeArguments[0] : typeof(void);
        return serviceType.IsConstructedGenericType
            && serviceType.GetGenericTypeDefinition() == typeof(IEnumerable<>)
            && !elementType.ContainsGenericParameters;
    }

    /// <summary>
    /// The registration a single resolution uses: closed registrations before open generic ones, and within
    /// each the key asked for before a catch-all key; the last registration of the first group that has one.
    /// </summary>
    private (Registration Registration, Type? Implementation)? FindLast(Type serviceType, object? serviceKey)
    {
        var closed = _registry.Find(serviceType);
        var open = serviceType.IsConstructedGenericType ? _registry.Find(serviceType.GetGenericTypeDefinition()) : [];
        foreach (var (registrations, exactKey) in new[] { (closed, true), (closed, false), (open, true), (open, false) })
        {
            if (!exactKey && serviceKey is null)
            {
                continue;
            }
            for (var i = registrations.Length - 1; i >= 0; i--)
            {
                var registration = registrations[i];
                var keyMatches = exactKey ? Equals(registration.Key, serviceKey) : ReferenceEquals(registration.Key, KeyedService.AnyKey);
                if (keyMatches && TryImplementation(registration, serviceType, out var implementation))
                {
                    return (registration, implementation);
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Lists every registration of the element type for the key, in registration order. A list of singletons only is
    /// kept in the container and one of singletons and scoped services in the scope, so asking again gives the same list.
    /// </summary>
    private Array ResolveAll(Type elementType, object? serviceKey, LifetimeScope scope, ResolverContext context)
    {
        // Read before listing: a registration added meanwhile then stales this list instead of hiding in it.
        var version = _registry.Version;
        var members = new List<(Registration Registration, Type? Implementation)>();
        foreach (var registration in RegistrationsOf(elementType).Where(r => r.ServesAll(serviceKey)).OrderBy(r => r.Order))
        {
            // An open generic whose constraints the element type does not meet is left out, not an error.
            if (TryImplementation(registration, elementType, out var implementation))
            {
                members.Add((registration, implementation));
            }
        }
        Array List()
        {
            var result = Array.CreateInstance(elementType, members.Count);
            for (var i = 0; i < members.Count; i++)
            {
                result.SetValue(Activate(members[i].Registration, elementType, members[i].Implementation, serviceKey, scope, context), i);
            }
            return result;
        }
        var slot = new InstanceSlot(_registry, elementType, serviceKey, version);
        if (members.All(m => m.Registration.Lifetime == ServiceLifetime.Singleton))
        {
            return (Array)_singletons.GetOrCreate(slot, List)!;
        }
        if (members.All(m => m.Registration.Lifetime != ServiceLifetime.Transient))
        {
            return (Array)scope.GetOrCreate(slot, List)!;
        }
        return List();
    }

    /// <summary>The registrations under the type itself and, for a constructed generic, under its definition.</summary>
    private IEnumerable<Registration> RegistrationsOf(Type serviceType)
    {
        var closed = _registry.Find(serviceType);
        return serviceType.IsConstructedGenericType ? closed.Concat(_registry.Find(serviceType.GetGenericTypeDefinition())) : closed;
    }

    private static bool TryImplementation(Registration registration, Type serviceType, out Type? implementation)
    {
        implementation = registration.ImplementationType;
        if (!registration.ServiceType.IsGenericTypeDefinition)
        {
            return true;
        }
        if (implementation is null)
        {
            throw new InvalidOperationException($"The open generic service '{registration.ServiceType}' needs an implementation type.");
        }
        implementation = CloseImplementation(implementation, serviceType);
        return implementation is not null;
    }

    /// <summary>Closes an open implementation over the service's type arguments; null when its constraints reject them.</summary>
    private static Type? CloseImplementation(Type implementation, Type serviceType)
    {
        if (!implementation.IsGenericTypeDefinition || !serviceType.IsConstructedGenericType)
        {
            return null;
        }
        return s_closedImplementations.GetOrAdd((implementation, serviceType), static key =>
        {
            try
            {
                return key.Definition.MakeGenericType(key.Service.GenericTypeArguments);
            }
            catch (ArgumentException)
            {
                return null;
            }
        });
    }

    private object? Activate(Registration registration, Type serviceType, Type? implementation, object? requestedKey, LifetimeScope scope, ResolverContext context)
    {
        if (registration.HasInstance)
        {
            return registration.Instance;
        }
        var activationKey = registration.ActivationKey(requestedKey);
        var slot = new InstanceSlot(registration, serviceType, activationKey);
        return registration.Lifetime switch
        {
            // Singletons are made in the container, so what they depend on is resolved from it, never from a scope.
            ServiceLifetime.Singleton => _singletons.GetOrCreate(slot, () => Create(registration, serviceType, activationKey, implementation, _singletons, this)),
            ServiceLifetime.Scoped => scope.GetOrCreate(slot, () => Create(registration, serviceType, activationKey, implementation, scope, context)),
            _ => Create(registration, serviceType, activationKey, implementation, scope, context),
        };
    }

    private object? Create(Registration registration, Type serviceType, object? activationKey, Type? implementation, LifetimeScope owner, ResolverContext context)
    {
        var activating = t_activating ??= new HashSet<(Registration, Type)>();
        if (activating.Count >= MaxActivationDepth)
        {
            throw new InvalidOperationException(
                $"Resolving the service of type '{serviceType}' needs more than {MaxActivationDepth} services inside one another; a generic service whose dependency grows its type argument never ends.");
        }
        if (!activating.Add((registration, serviceType)))
        {
            throw new InvalidOperationException($"A circular dependency was detected for the service of type '{serviceType}'.");
        }
        try
        {
            var instance = implementation is null
                ? registration.InvokeFactory(context, activationKey)
                : Construct(implementation, activationKey, owner, context);
            if (instance is IDisposable or IAsyncDisposable)
            {
                owner.Track(instance, disposalOrder: 0);
            }
            return instance;
        }
        finally
        {
            activating.Remove((registration, serviceType));
        }
    }

    private object Construct(Type implementation, object? activationKey, LifetimeScope owner, ResolverContext context)
    {
        var plan = PlanFor(implementation);
        var arguments = new object?[plan.Parameters.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            var parameter = plan.Parameters[i];
            if (parameter.IsServiceKey)
            {
                arguments[i] = parameter.ServiceKeyArgument(activationKey);
                continue;
            }
            var resolution = Resolve(parameter.ServiceType, parameter.LookupKey(activationKey), owner, context);
            if (!resolution.Found && !parameter.HasDefault)
            {
                throw UnresolvedService.Error($"Unable to resolve service for type '{parameter.ServiceType}' while attempting to activate '{implementation}'.");
            }
            arguments[i] = resolution.Found ? resolution.Value : parameter.DefaultValue;
        }
        var instance = plan.Invoke(arguments);
        InjectProperties(instance, implementation, owner, context);
        return instance;
    }

    private ActivationPlan PlanFor(Type implementation)
    {
        var version = _registry.Version;
        if (_registry.Plans.TryGetValue(implementation, out var plan) && plan.Version == version)
        {
            return plan;
        }
        plan = ActivationPlan.Create(implementation, (type, key) => IsRegistered(type, key), version);
        _registry.Plans[implementation] = plan;
        return plan;
    }
}
