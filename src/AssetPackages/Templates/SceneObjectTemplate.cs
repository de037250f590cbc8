using System.Text.Json;
using Engine;

namespace AssetPackages;

/// <summary>
/// A scene-object template: a JSON tree of objects and components with their field values. Loading
/// it from a package binds the images it refers to; instantiating builds the objects in the scene.
/// </summary>
public sealed class SceneObjectTemplate
{
    internal static readonly JsonSerializerOptions s_jsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, EngineImage?> _images = new(StringComparer.Ordinal);

    private SceneObjectTemplate(TemplateNode root) => Root = root;

    public TemplateNode Root { get; }

    public string Name => Root.Name;

    /// <summary>Addresses of every image the template's fields refer to.</summary>
    public IReadOnlyCollection<string> ImageAddresses => _images.Keys;

    public static SceneObjectTemplate Parse(string json)
    {
        TemplateNode? root;
        try
        {
            root = JsonSerializer.Deserialize<TemplateNode>(json, s_jsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Template is not valid JSON: {e.Message}", e);
        }
        var template = new SceneObjectTemplate(root ?? throw new InvalidDataException("Template is empty."));
        template.CollectImages(template.Root);
        return template;
    }

    public void BindImage(string address, EngineImage? image)
    {
        if (!_images.ContainsKey(address))
            throw new ArgumentException($"Template does not refer to image '{address}'.", nameof(address));
        _images[address] = image;
    }

    internal EngineImage? ImageAt(string address) => _images.GetValueOrDefault(address);

    /// <summary>Builds the objects; their components see their field values before their first callback.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => new TemplateInstantiator(this).Build(parent);

    private void CollectImages(TemplateNode node)
    {
        foreach (var component in node.Components)
        {
            foreach (var value in component.Fields.Values)
            {
                if (TemplateReference.ImageAddress(value) is { } address)
                    _images.TryAdd(address, null);
            }
        }
        foreach (var child in node.Children)
            CollectImages(child);
    }
}
