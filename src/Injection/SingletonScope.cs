using System.Collections.Concurrent;

namespace Injection;

/// <summary>What a container shares with the containers derived from it: its singletons and the instances placed in it.</summary>
internal sealed class SingletonScope
{
    public LifetimeScope Lifetime { get; } = new();

    /// <summary>Objects handed to the container for a service type; looked up before any registration and never disposed by it.</summary>
    public ConcurrentDictionary<Type, object> Placed { get; } = new();
}
