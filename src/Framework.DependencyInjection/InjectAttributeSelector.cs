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

    /// <summary>
    /// The properties marked for injection on the type and its base types, one per property however many classes
    /// override it: marked as its most derived declaration says (the attribute is inherited from what it overrides),
    /// and set through a declaration that has a setter, which an override of the getter alone lacks.
    /// </summary>
    internal static PropertyInfo[] InjectedProperties(Type type) => sInjectCache.GetOrAdd(type, static type =>
    {
        var order = new List<(Type Root, string Name)>();
        var slots = new Dictionary<(Type Root, string Name), (bool Marked, PropertyInfo? Writable)>();
        for (var current = type; current != null && current != typeof(object); current = current.BaseType)
        {
            foreach (var property in current.GetProperties(kDeclaredInstanceMembers))
            {
                // Getter and setter of one virtual property go back to the class that introduced it.
                var root = (property.GetMethod ?? property.SetMethod)!.GetBaseDefinition().DeclaringType!;
                var key = (root, property.Name);
                if (!slots.TryGetValue(key, out var slot))
                {
                    order.Add(key);
                    slot = (Attribute.IsDefined(property, sInjectAttributeType, inherit: true), null);
                }
                if (slot.Writable == null && property.CanWrite)
                {
                    slot.Writable = property;
                }
                slots[key] = slot;
            }
        }
        return order.Select(key => slots[key]).Where(slot => slot.Marked && slot.Writable != null).Select(slot => slot.Writable!).ToArray();
    });
}
