using System.Reflection;

namespace Injection;

/// <summary>One property the container fills on an object: which service goes into it and what to do when it is missing.</summary>
public sealed record PropertyServiceInfo(PropertyInfo Property, Type ServiceType, object? ServiceKey, IfUnresolved IfUnresolved);
