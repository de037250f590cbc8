namespace QConfig.Parser;

/// <summary>
/// A raw parser declared by the <see cref="ConfigAttribute"/> of <typeparamref name="T"/>; its result
/// is a <typeparamref name="T"/>, and <typeparamref name="U"/> is the loaded data as the typed load returns it.
/// </summary>
public abstract class RawParser<T, U> : ParserBase<T>, ISupportParseSingle, ISupportParseSingle<T>, ILoadSingle, ILoadSingle<U>
    where T : IConfig
{
    public ConfigRequest ParseSingle(string file, bool loadAsync = true) => ParseSingleInternal(file, null, loadAsync);

    public void ParseSingle(string file, Action<object?> callback, bool loadAsync = true) =>
        ParseSingleInternal(file, callback, loadAsync);

    public ConfigRequest<T> ParseSingleGeneric(string file, bool loadAsync = true) =>
        ParseSingleGenericInternal(file, null, loadAsync);

    public void ParseSingleGeneric(string file, Action<T> callback, bool loadAsync = true) =>
        ParseSingleGenericInternal(file, callback, loadAsync);

    public ConfigRequest LoadSingle(string file, bool loadAsync = true) => LoadSingleInternal(file, null, loadAsync);

    public void LoadSingle(string file, Action<object?> callback, bool loadAsync = true) =>
        LoadSingleInternal(file, callback, loadAsync);

    public ConfigRequest<U> LoadSingleGeneric(string file, bool loadAsync = true) =>
        LoadSingleGenericInternal(file, null, loadAsync);

    public void LoadSingleGeneric(string file, Action<U> callback, bool loadAsync = true) =>
        LoadSingleGenericInternal(file, callback, loadAsync);

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Joins(phase, ParsePhase)
            ? ParserJobs.Queue(configManager, configManager.RootDir + Path, loadAsync, callback, Load, ParseFile, PostUntyped)
            : null;

    protected virtual ParsePhase ParsePhase => configAttr.LoadPhases;

    protected virtual string Path => configAttr.Path;

    /// <summary>True: load as bytes; false: as text. Read at every load.</summary>
    protected abstract bool IsBinary { get; }

    /// <summary>Post step of every parse, given the result.</summary>
    protected virtual void PostParse(T config)
    {
    }

    /// <summary>Turns the loaded data into the result; must end with <c>request.EndParsing(result)</c>.</summary>
    protected abstract void ParseFile(ConfigRequestBase request, object? data);

    private ConfigRequest ParseSingleInternal(string file, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Queue(configManager, configManager.RootDir + Path + file, loadAsync, callback, Load, ParseFile, PostUntyped);

    private ConfigRequest<T> ParseSingleGenericInternal(string file, Action<T>? callback, bool loadAsync) =>
        ParserJobs.QueueTyped(configManager, configManager.RootDir + Path + file, loadAsync, callback, Load, ParseFile, PostParse);

    private ConfigRequest LoadSingleInternal(string file, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Queue(configManager, configManager.RootDir + Path + file, loadAsync, callback, Load, ParserJobs.PassThrough, null);

    // The typed load names the attribute's path even when a subclass overrides Path.
    private ConfigRequest<U> LoadSingleGenericInternal(string file, Action<U>? callback, bool loadAsync) =>
        ParserJobs.QueueTyped(configManager, configManager.RootDir + configAttr.Path + file, loadAsync, callback, Load, ParserJobs.PassThrough, null);

    private void PostUntyped(object? result) => PostParse((T)result!);

    private void Load(ConfigRequestBase request, string path, bool loadAsync) =>
        configManager.FileLoader.LoadFile(path, IsBinary, loadAsync, request);
}
