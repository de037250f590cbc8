namespace QConfig.Parser;

/// <summary>A <see cref="TableParser{T,R}"/> of CSV text that also loads single files of its folder unparsed.</summary>
public abstract class CsvTableParser<T, R> : TableParser<T, R>, ILoadSingle, ILoadSingle<string> where T : IConfig where R : class
{
    /// <summary>The last whole-file table; none until the first one has passed its post step.</summary>
    protected R? configs;

    public ConfigRequest LoadSingle(string file, bool loadAsync = true) => LoadSingleInternal(file, null, loadAsync);

    public void LoadSingle(string file, Action<object?> callback, bool loadAsync = true) =>
        LoadSingleInternal(file, callback, loadAsync);

    public ConfigRequest<string> LoadSingleGeneric(string file, bool loadAsync = true) =>
        LoadSingleGenericInternal(file, null, loadAsync);

    public void LoadSingleGeneric(string file, Action<string> callback, bool loadAsync = true) =>
        LoadSingleGenericInternal(file, callback, loadAsync);

    protected sealed override void Store(R table) => Volatile.Write(ref configs, table);

    /// <summary>The stored table as the caller sees it now.</summary>
    protected R? Table => Volatile.Read(ref configs);

    private ConfigRequest LoadSingleInternal(string file, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Queue(configManager, SingleFilePath(file), loadAsync, callback, Load, ParserJobs.PassThrough, null);

    private ConfigRequest<string> LoadSingleGenericInternal(string file, Action<string>? callback, bool loadAsync) =>
        ParserJobs.QueueTyped(configManager, SingleFilePath(file), loadAsync, callback, Load, ParserJobs.PassThrough, null);
}
