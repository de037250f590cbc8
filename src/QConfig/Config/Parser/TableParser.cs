namespace QConfig.Parser;

/// <summary>
/// A parser that reads its one file (root folder + the record type's path) into a table of shape
/// <typeparamref name="R"/>, stores it and hands it to <see cref="PostParse(R)"/>; single-file
/// parses of its folder go through the same steps without the store.
/// </summary>
public abstract class TableParser<T, R> : ParserBase<T>, ISupportParseSingle, ISupportParseSingle<R> where T : IConfig
{
    public ConfigRequest ParseSingle(string file, bool loadAsync = true) => ParseSingleInternal(file, null, loadAsync);

    public void ParseSingle(string file, Action<object?> callback, bool loadAsync = true) =>
        ParseSingleInternal(file, callback, loadAsync);

    public ConfigRequest<R> ParseSingleGeneric(string file, bool loadAsync = true) =>
        ParseSingleGenericInternal(file, null, loadAsync);

    public void ParseSingleGeneric(string file, Action<R> callback, bool loadAsync = true) =>
        ParseSingleGenericInternal(file, callback, loadAsync);

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync)
    {
        if (!ParserJobs.Joins(phase, configAttr.LoadPhases))
            return null;
        return ParserJobs.Queue(configManager, configManager.RootDir + configAttr.Path, loadAsync, callback,
            Load, ParseFile, result =>
            {
                var table = (R)result!;
                Store(table);
                PostParse(table);
            });
    }

    /// <summary>Called on the parse thread with every table parsed: stored (whole file) or not (single file).</summary>
    protected virtual void PostParse(R configs)
    {
    }

    /// <summary>Turns the loaded data into the table; runs on the parse thread.</summary>
    protected abstract R ParseTable(object? data);

    /// <summary>Publishes a whole-file table, replacing the previous one at once.</summary>
    protected abstract void Store(R table);

    /// <summary>Root folder + this parser's path + <paramref name="file"/>.</summary>
    protected string SingleFilePath(string file) => configManager.RootDir + configAttr.Path + file;

    protected void Load(ConfigRequestBase request, string path, bool loadAsync) =>
        configManager.FileLoader.LoadFile(path, false, loadAsync, request);

    private ConfigRequest ParseSingleInternal(string file, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Queue(configManager, SingleFilePath(file), loadAsync, callback, Load, ParseFile,
            result => PostParse((R)result!));

    private ConfigRequest<R> ParseSingleGenericInternal(string file, Action<R>? callback, bool loadAsync) =>
        ParserJobs.QueueTyped(configManager, SingleFilePath(file), loadAsync, callback, Load,
            (request, data) => request.EndParsing(ParseTable(data)), PostParse);

    private void ParseFile(ConfigRequest request, object? data) => request.EndParsing(ParseTable(data));
}
