namespace QConfig.Benchmarks;

/// <summary>A loader that hands over the in-memory tables before LoadFile returns.</summary>
public sealed class MemoryTables : IFileLoader
{
    public void Initialize(ConfigManager manager)
    {
    }

    public void LoadFile(string file, bool isBinary, bool async, ConfigRequestBase request) =>
        request.EndLoading(Tables.Texts[Tables.IndexOf(file)]);

    public bool Exists(string file) => true;
}
