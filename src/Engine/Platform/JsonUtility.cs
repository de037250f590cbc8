using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>JSON of plain data objects, public fields included; safe to call from any thread.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions s_options = CreateOptions();

    /// <summary>The value as JSON by its runtime type; null gives an empty text.</summary>
    public static string ToJson(object? value, bool pretty = false)
    {
        if (value == null)
            return "";
        if (!pretty)
            return JsonSerializer.Serialize(value, value.GetType(), s_options);

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            JsonSerializer.Serialize(writer, value, value.GetType(), s_options);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, s_options)!;

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, s_options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }
}
