using System.Text.Json;

namespace AssetPackages;

/// <summary>Recognises the reference objects a template field value can be.</summary>
internal static class TemplateReference
{
    public const string ImageKey = "$image";
    public const string ObjectKey = "$object";
    public const string ComponentKey = "$component";

    public static string? ImageAddress(JsonElement value) => StringProperty(value, ImageKey);

    public static string? ObjectPath(JsonElement value) => StringProperty(value, ObjectKey);

    public static string? ComponentPath(JsonElement value) => StringProperty(value, ComponentKey);

    public static string? StringProperty(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.Object && value.TryGetProperty(key, out var property)
                                                && property.ValueKind == JsonValueKind.String
            ? property.GetString()
            : null;
}
