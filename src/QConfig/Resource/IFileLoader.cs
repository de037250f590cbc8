namespace QConfig;

/// <summary>
/// Where table files come from. LoadFile ends with exactly one EndLoading on the request: text, bytes,
/// or none when the file is missing; a synchronous load ends before LoadFile returns.
/// </summary>
public interface IFileLoader
{
    void Initialize(ConfigManager manager);

    void LoadFile(string file, bool isBinary, bool async, ConfigRequestBase request);

    bool Exists(string file);
}
