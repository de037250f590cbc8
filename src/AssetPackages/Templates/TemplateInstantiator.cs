using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace AssetPackages;

/// <summary>
/// Builds a template's objects under an inactive root, sets every field (references last, once all
/// objects exist), then activates the root, so components wake up with their values in place.
/// </summary>
internal sealed class TemplateInstantiator(SceneObjectTemplate template)
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private readonly Dictionary<string, SceneObject> _objectsByPath = new(StringComparer.Ordinal);
    private readonly List<(Component Component, TemplateComponent Source)> _components = [];

    public SceneObject Build(SceneObject? parent)
    {
        var root = new SceneObject(template.Root.Name);
        root.SetActive(false);
        try
        {
            Populate(root, template.Root, "");
            foreach (var (component, source) in _components)
                SetFields(component, source);
            if (parent is not null)
                root.SetParent(parent, keepWorldPosition: false);
            root.SetActive(template.Root.Active);
            return root;
        }
        catch
        {
            SceneObject.Destroy(root);
            throw;
        }
    }

    private void Populate(SceneObject target, TemplateNode node, string path)
    {
        _objectsByPath.TryAdd(path, target);
        if (node.Position is { } p)
            target.LocalPosition = p.Length == 3 ? new Vector3(p[0], p[1], p[2]) : throw new InvalidDataException($"Position of '{node.Name}' needs 3 numbers.");
        if (node.Rotation is { } r)
            target.LocalRotation = r.Length == 4 ? new Quaternion(r[0], r[1], r[2], r[3]) : throw new InvalidDataException($"Rotation of '{node.Name}' needs 4 numbers.");
        foreach (var source in node.Components)
        {
            var type = ComponentTypes.Find(source.Type);
            if (type is null)
            {
                PackageLog.Warning($"Template '{template.Name}': component type '{source.Type}' not found on '{node.Name}'.");
                target.AddMissingScript();
                continue;
            }
            var component = target.AddComponent(type);
            component.Enabled = source.Enabled;
            _components.Add((component, source));
        }
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name);
            child.SetParent(target, keepWorldPosition: false);
            child.SetActive(childNode.Active);
            Populate(child, childNode, path.Length == 0 ? childNode.Name : path + "/" + childNode.Name);
        }
    }

    private void SetFields(Component component, TemplateComponent source)
    {
        foreach (var (name, value) in source.Fields)
        {
            var field = FindField(component.GetType(), name);
            if (field is null)
            {
                PackageLog.Warning($"Template '{template.Name}': {component.GetType().Name} has no field '{name}'.");
                continue;
            }
            field.SetValue(component, ValueFor(field.FieldType, value, name));
        }
    }

    private object? ValueFor(Type fieldType, JsonElement value, string fieldName)
    {
        if (TemplateReference.ImageAddress(value) is { } address)
            return template.ImageAt(address);
        if (TemplateReference.ObjectPath(value) is { } objectPath)
            return ObjectAt(objectPath);
        if (TemplateReference.ComponentPath(value) is { } componentPath)
        {
            var typeName = TemplateReference.StringProperty(value, "type");
            var type = typeName is null ? fieldType : ComponentTypes.Find(typeName)
                       ?? throw new InvalidDataException($"Field '{fieldName}': component type '{typeName}' not found.");
            return ObjectAt(componentPath)?.GetComponent(type);
        }
        try
        {
            return value.Deserialize(fieldType, SceneObjectTemplate.s_jsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Field '{fieldName}' cannot hold {value.GetRawText()}: {e.Message}", e);
        }
    }

    private SceneObject? ObjectAt(string path)
    {
        if (_objectsByPath.TryGetValue(path, out var target))
            return target;
        PackageLog.Warning($"Template '{template.Name}': no object at '{path}'.");
        return null;
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            if (current.GetField(name, InstanceFields) is { } field && !field.IsInitOnly)
                return field;
        }
        return null;
    }
}
