/*
 * Cloning runs in two passes sharing one map from each original to its copy: the first builds the
 * whole tree of objects and components, the second fills the component fields and looks references
 * up in that map. Only then is the root attached, placed and registered, and last of all
 * activated, so create and enable callbacks see a complete, positioned hierarchy. Reflection finds
 * the fields to copy, once cached per component type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies a hierarchy: objects, then components field by field, with references into the copied
/// hierarchy re-pointed to the copies. Arrays and lists are copied (not shared) so a clone never
/// shares a collection with its template; delegates and fields marked [NonSerialized] keep the
/// clone's own constructed value.
/// </summary>
internal static class SceneCloner
{
    public enum Placement
    {
        KeepLocal,
        KeepWorld,
        At,
    }

    /// <summary>
    /// Keyed by the component's exact type, so later clones of that type skip the reflection walk.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_copiedFields = new();

    public readonly record struct Result(SceneObject Root, Dictionary<object, object> Copies);

    public static Result Clone(SceneObject template, SceneObject? parent, Placement placement, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new ArgumentException("Cannot clone a destroyed scene object.", nameof(template));
        if (parent is { IsDestroyed: true })
            throw new ArgumentException("The parent is destroyed.", nameof(parent));

        // Keys compare by identity, so a component that overrides Equals cannot be mistaken for
        // another.
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(template, copies);
        // Waits for the full tree because a field may point to an object copied later, such as a
        // parent's reference to its child. CopyFields only reads the map, which keeps this
        // enumeration valid.
        foreach (var (original, copy) in copies)
        {
            if (original is Component source)
                CopyFields(source, (Component)copy, copies);
        }
        root.Name = template.Name + SceneObject.CloneSuffix;

        root.Attach(parent);
        // Only At uses the position and rotation arguments; KeepLocal sets nothing here.
        switch (placement)
        {
            case Placement.KeepWorld:
                root.Position = template.Position;
                root.Rotation = template.Rotation;
                break;
            case Placement.At:
                root.Position = position;
                root.Rotation = rotation;
                break;
        }
        Register(root);
        Lifecycle.RefreshActive(root);
        return new Result(root, copies);
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> copies)
    {
        var copy = SceneObject.CreateDetachedCopy(source);
        copies[source] = copy;
        foreach (var component in source._components)
        {
            if (component == null)
            {
                // Keeps the empty slot, so component indexes match the template's.
                copy._components.Add(null);
                continue;
            }
            var clone = Construct(component.GetType());
            // CopyFields stops short of Component's own fields, so owner and enabled state are set
            // by hand. The created and started flags stay false, which gives the clone its own
            // OnCreate and OnStart.
            clone._sceneObject = copy;
            clone._enabled = component._enabled;
            copy._components.Add(clone);
            copies[component] = clone;
        }
        foreach (var child in source._children)
            copy.AddChildCopy(CopyTree(child, copies));
        return copy;
    }

    /// <summary>
    /// Appends parents before children, the order in which ticks and broadcasts visit them. A pass
    /// already running took its count beforehand and does not reach them.
    /// </summary>
    private static void Register(SceneObject sceneObject)
    {
        foreach (var component in sceneObject._components)
        {
            if (component != null)
                SceneRegistry.Components.Add(component);
        }
        foreach (var child in sceneObject._children)
            Register(child);
    }

    private static Component Construct(Type type)
    {
        // A type without a parameterless constructor is still clonable: every copied field is overwritten anyway.
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return (Component)(constructor != null ? constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type));
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> copies)
    {
        foreach (var field in s_copiedFields.GetOrAdd(source.GetType(), FindCopiedFields))
            field.SetValue(target, Remap(field.GetValue(source), copies));
    }

    private static object? Remap(object? value, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                // A reference to something outside the cloned tree is not in the map and keeps
                // pointing to the original.
                return copies.TryGetValue(value, out var copy) ? copy : value;
            case Array array:
            {
                var result = (Array)array.Clone();
                // A multi-dimensional array is copied with its elements as they are, not re-pointed.
                if (array.Rank == 1 && !array.GetType().GetElementType()!.IsValueType)
                {
                    // The array clone is shallow, so each element is remapped in turn; for an
                    // int[][] this copies the inner arrays too.
                    for (var i = 0; i < result.Length; i++)
                        result.SetValue(Remap(result.GetValue(i), copies), i);
                }
                return result;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    result.Add(Remap(item, copies));
                return result;
            }
            default:
                // Structs and other class instances pass through whole, with references inside
                // them not re-pointed.
                return value;
        }
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FindCopiedFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is asked for its own. Copying Component's _created as true would make Activate
        // skip OnCreate.
        for (var current = type; current != null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                    fields.Add(field);
            }
        }
        return [.. fields];
    }
}
