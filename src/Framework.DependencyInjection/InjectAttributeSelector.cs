using System.Collections.Concurrent;
using System.Reflection;
using Injection;

namespace Framework.DependencyInjection;

/// <summary>Selects the properties marked with <see cref="InjectAttribute"/> for the container's rules.</summary>
public static class InjectAttributeSelector
{
    private const BindingFlags kDeclaredInstanceMembers = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Type sInjectAttributeType = typeof(InjectAttribute);

    // Only the properties are cached per type; the unresolved handling belongs to each selector, so one
    // builder's options never carry over to a builder made later with others.
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> sInjectCache = new();

    public static PropertySelector Properties(IfUnresolved ifUnresolved) => implementationType =>
    {
        var properties = InjectedProperties(implementationType);
        return properties.Length == 0
            ? []
            : Array.ConvertAll(properties, p => new PropertyServiceInfo(p, p.PropertyType, ServiceKey: null, ifUnresolved));
    };

    /// <summary>The writable properties marked for injection on the type and its base types, each once (an override stands for the property it overrides).</summary>
    internal static PropertyInfo[] InjectedProperties(Type type) => sInjectCache.GetOrAdd(type, static type =>
    {
        var found = new List<PropertyInfo>();
        var overridden = new HashSet<MethodInfo>();
        for (var current = type; current != null && current != typeof(object); current = current.BaseType)
        {
            foreach (var property in current.GetProperties(kDeclaredInstanceMembers))
            {
                var accessor = property.GetMethod ?? property.SetMethod;
                if (accessor == null || !overridden.Add(accessor.GetBaseDefinition()))
                {
                    continue;
                }
                if (property.CanWrite && Attribute.IsDefined(property, sInjectAttributeType, inherit: true))
                {
                    found.Add(property);
                }
            }
        }
        return found.ToArray();
    });
}
