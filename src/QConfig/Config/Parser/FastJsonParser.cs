using QConfig.Helper;

namespace QConfig.Parser;

/// <summary>Reads its JSON file through the engine's JSON utility.</summary>
public class FastJsonParser<T> : JsonTableParser<T> where T : IConfig
{
    protected override T Deserialize(string json) => JsonHelper.FromJsonFast<T>(json);
}
