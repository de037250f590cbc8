using Engine;
using Newtonsoft.Json;

namespace QConfig.Helper;

/// <summary>JSON reading for the tables: the JSON library with settings, or the engine's JSON utility.</summary>
public static class JsonHelper
{
    /// <summary>Character buffers for the JSON library's readers; the shared array pool when unset.</summary>
    public static IArrayPool<char>? ArrayPool { get; set; }

    public static object? FromJson(string json, Type type) => FromJson(json, type, null);

    /// <summary>
    /// Deserializes with a serializer made from <paramref name="settings"/>, the library's defaults when
    /// null: stored tables rely on them (text after the first value is ignored, blank text gives none).
    /// </summary>
    public static object? FromJson(string json, Type type, JsonSerializerSettings? settings)
    {
        var serializer = JsonSerializer.Create(settings);
        using var reader = new JsonTextReader(new StringReader(json)) { ArrayPool = ArrayPool ?? JsonCharArrayPool.Instance };
        return serializer.Deserialize(reader, type);
    }

    public static T FromJson<T>(string json) => FromJson<T>(json, null);

    public static T FromJson<T>(string json, JsonSerializerSettings? settings) => (T)FromJson(json, typeof(T), settings)!;

    public static object? FromJsonFast(string json, Type type) => JsonUtility.FromJson(json, type);

    public static T FromJsonFast<T>(string json) => JsonUtility.FromJson<T>(json);
}
