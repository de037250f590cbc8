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
    /// Deserializes with a serializer made from <paramref name="settings"/> (library defaults when
    /// null). Without settings, text after the first value is an error rather than silently ignored.
    /// </summary>
    public static object? FromJson(string json, Type type, JsonSerializerSettings? settings)
    {
        var serializer = JsonSerializer.Create(settings);
        if (settings == null)
            serializer.CheckAdditionalContent = true;
        using var reader = new JsonTextReader(new StringReader(json)) { ArrayPool = ArrayPool ?? JsonCharArrayPool.Instance };
        return serializer.Deserialize(reader, type);
    }

    public static T FromJson<T>(string json) => FromJson<T>(json, null);

    public static T FromJson<T>(string json, JsonSerializerSettings? settings) => (T)FromJson(json, typeof(T), settings)!;

    public static object? FromJsonFast(string json, Type type) => JsonUtility.FromJson(json, type);

    public static T FromJsonFast<T>(string json) => JsonUtility.FromJson<T>(json);
}
