namespace Injection;

/// <summary>Chooses the properties to fill on objects of an implementation type.</summary>
public delegate IReadOnlyList<PropertyServiceInfo> PropertySelector(Type implementationType);
