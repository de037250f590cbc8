using System.Reflection;

namespace Injection;

/// <summary>The constructor the container builds an implementation type with, chosen as the service-collection conventions choose it.</summary>
internal sealed class ActivationPlan
{
    private ActivationPlan(Type implementationType, ConstructorInfo constructor, ParameterPlan[] parameters, int version)
    {
        ImplementationType = implementationType;
        Constructor = constructor;
        Parameters = parameters;
        Version = version;
    }

    public Type ImplementationType { get; }

    public ConstructorInfo Constructor { get; }

    public ParameterPlan[] Parameters { get; }

    /// <summary>The registry version the choice was made against: registrations added later may satisfy a longer constructor.</summary>
    public int Version { get; }

    public static ActivationPlan Create(Type implementationType, Func<Type, object?, bool> isService, int version)
    {
        if (implementationType.IsAbstract || implementationType.IsInterface || implementationType.ContainsGenericParameters)
        {
            throw new InvalidOperationException($"Cannot instantiate implementation type '{implementationType}': it is not a concrete type.");
        }
        var candidates = implementationType.GetConstructors()
            .Select(constructor => (Constructor: constructor, Parameters: constructor.GetParameters().Select(p => new ParameterPlan(p)).ToArray()))
            .OrderByDescending(candidate => candidate.Parameters.Length)
            .ToArray();
        if (candidates.Length == 0)
        {
            throw new InvalidOperationException($"A suitable constructor for type '{implementationType}' could not be located. Ensure the type is concrete and services are registered for all parameters of a public constructor.");
        }
        if (candidates.Length == 1)
        {
            return new ActivationPlan(implementationType, candidates[0].Constructor, candidates[0].Parameters, version);
        }

        (ConstructorInfo Constructor, ParameterPlan[] Parameters)? best = null;
        HashSet<Type>? bestTypes = null;
        foreach (var candidate in candidates)
        {
            if (!candidate.Parameters.All(p => p.CanBeSatisfied(isService)))
            {
                continue;
            }
            if (best is null)
            {
                best = candidate;
                bestTypes = candidate.Parameters.Select(p => p.ServiceType).ToHashSet();
            }
            else if (!candidate.Parameters.All(p => bestTypes!.Contains(p.ServiceType)))
            {
                // A shorter constructor that is not a subset of the longest one: no reason to prefer either.
                throw new InvalidOperationException(
                    $"Unable to activate type '{implementationType}'. The following constructors are ambiguous:{Environment.NewLine}{best.Value.Constructor}{Environment.NewLine}{candidate.Constructor}");
            }
        }
        if (best is null)
        {
            throw UnresolvedService.Error($"No constructor for type '{implementationType}' can be instantiated using services from the service container and default values.");
        }
        return new ActivationPlan(implementationType, best.Value.Constructor, best.Value.Parameters, version);
    }

    public object Invoke(object?[] arguments) => Constructor.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
}
