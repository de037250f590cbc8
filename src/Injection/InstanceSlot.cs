namespace Injection;

/// <summary>
/// Where a shared instance is kept. For a service: its registration, closed service type and activation key. For a
/// cached IEnumerable: the registry and the registry version it was listed at, so a later registration lists anew.
/// </summary>
internal readonly record struct InstanceSlot(object Source, Type ServiceType, object? Key, int Version = 0);
