namespace QConfig;

/// <summary>Parses one file below the parser's folder like the parser's table.</summary>
public interface ISupportParseSingle
{
    ConfigRequest ParseSingle(string file, bool loadAsync = true);

    void ParseSingle(string file, Action<object?> callback, bool loadAsync = true);
}
