using Newtonsoft.Json;
using QConfig.Helper;

namespace QConfig.Parser;

/// <summary>Reads its JSON file through the JSON library, with optional serializer settings.</summary>
public class JsonParser<T> : JsonTableParser<T> where T : IConfig
{
    /// <summary>Settings for every deserialization of this parser; library defaults when none.</summary>
    protected JsonSerializerSettings? settings;

    protected override T Deserialize(string json) => JsonHelper.FromJson<T>(json, settings);
}
