namespace QConfig.Parser;

/// <summary>
/// Base of parsers whose file content the framework does not interpret: the subclass names the file,
/// the phases and the load kind, and turns the loaded data into the result in <see cref="ParseFile"/>.
/// </summary>
public abstract class RawParser : ParserBase, ISupportParseSingle, ILoadSingle
{
    public ConfigRequest ParseSingle(string file, bool loadAsync = true) => ParseSingleInternal(file, null, loadAsync);

    public void ParseSingle(string file, Action<object?> callback, bool loadAsync = true) =>
        ParseSingleInternal(file, callback, loadAsync);

    public ConfigRequest LoadSingle(string file, bool loadAsync = true) => LoadSingleInternal(file, null, loadAsync);

    public void LoadSingle(string file, Action<object?> callback, bool loadAsync = true) =>
        LoadSingleInternal(file, callback, loadAsync);

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Joins(phase, ParsePhase)
            ? ParserJobs.Queue(configManager, configManager.RootDir + Path, loadAsync, callback, Load, ParseFile, PostParse)
            : null;

    /// <summary>The phases in which the file is parsed.</summary>
    protected abstract ParsePhase ParsePhase { get; }

    /// <summary>The file relative to the manager's root folder.</summary>
    protected abstract string Path { get; }

    /// <summary>True: load as bytes; false: as text. Read at every load.</summary>
    protected abstract bool IsBinary { get; }

    /// <summary>Post step of every parse, given the result.</summary>
    protected virtual void PostParse(object? config)
    {
    }

    /// <summary>Turns the loaded data into the result; must end with <c>request.EndParsing(result)</c>.</summary>
    protected abstract void ParseFile(ConfigRequestBase request, object? data);

    private ConfigRequest ParseSingleInternal(string file, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Queue(configManager, configManager.RootDir + Path + file, loadAsync, callback, Load, ParseFile, PostParse);

    private ConfigRequest LoadSingleInternal(string file, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Queue(configManager, configManager.RootDir + Path + file, loadAsync, callback, Load, ParserJobs.PassThrough, null);

    private void Load(ConfigRequestBase request, string path, bool loadAsync) =>
        configManager.FileLoader.LoadFile(path, IsBinary, loadAsync, request);
}
