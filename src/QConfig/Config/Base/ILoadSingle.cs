namespace QConfig;

/// <summary>Loads one file below the parser's folder without parsing it; the loaded data is the result.</summary>
public interface ILoadSingle
{
    ConfigRequest LoadSingle(string file, bool loadAsync = true);

    void LoadSingle(string file, Action<object?> callback, bool loadAsync = true);
}
