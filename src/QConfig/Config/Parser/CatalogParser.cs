using System.Collections;
using System.Reflection;

namespace QConfig.Parser;

/// <summary>
/// Base of parsers whose table is spread over the child files that one catalog file lists. Every child
/// runs the subclass's routine, which asks other parsers for single files; when the last child has
/// ended, <see cref="PostParse(C)"/> makes the request's result. A catalog is itself a single-file
/// target, so another catalog can name it as a sub-catalog.
/// </summary>
public abstract class CatalogParser<T, C> : ParserBase, ISupportParseSingle where C : CatalogCache<T>, new()
{
    // A single-child reload reads no catalog.
    private static readonly LoadDelegate loadNothing = (request, _, _) => request.EndLoading("");

    protected CatalogConfigAttribute configAttr = null!;

    public override void Initialize(ConfigManager manager)
    {
        base.Initialize(manager);
        // The class's own attribute comes before those it inherits.
        configAttr = GetType().GetCustomAttributes<CatalogConfigAttribute>(inherit: true).FirstOrDefault()
            ?? throw new InvalidOperationException("类型没有添加CatalogConfigAttribute: " + GetType().FullName);
    }

    /// <summary>Parses root folder + Path + <paramref name="file"/> as a catalog of its own.</summary>
    public virtual ConfigRequest ParseSingle(string file, bool loadAsync = true) =>
        QueueCatalog(CatalogFile(file), null, loadAsync);

    public virtual void ParseSingle(string file, Action<object?> callback, bool loadAsync = true) =>
        QueueCatalog(CatalogFile(file), callback, loadAsync);

    /// <summary>Runs the one child <paramref name="file"/> without reading any catalog.</summary>
    public ConfigRequest ReloadChildFile(string file, bool loadAsync = true)
    {
        string path = CatalogFile(file);
        return ParserJobs.Queue(configManager, path, loadAsync, null, loadNothing,
            (request, _) => ParseSingleFile(request, path, file), null);
    }

    /// <summary>Whether the loader has root folder + Path + <paramref name="file"/>, asked without the path rewrite.</summary>
    public bool Exists(string file) => configManager.FileLoader.Exists(CatalogFile(file));

    /// <summary>Called once per catalog parse, after the cache is filled and before any child starts.</summary>
    protected virtual void PreParse(C cache)
    {
    }

    /// <summary>The routine of child <paramref name="index"/>: queue, yield a marker, read the answers, set the result.</summary>
    protected abstract IEnumerator ParseChildFile(C cache, CatalogChildParseJob<T> job, int index);

    /// <summary>Called once every child has ended; the value becomes the request's result.</summary>
    protected abstract object? PostParse(C cache);

    protected override ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Joins(phase, configAttr.LoadPhases)
            ? QueueCatalog(configManager.RootDir + configAttr.Path, callback, loadAsync)
            : null;

    private string CatalogFile(string file) => configManager.RootDir + configAttr.Path + file;

    private ConfigRequest QueueCatalog(string catalogFile, Action<object?>? callback, bool loadAsync) =>
        ParserJobs.Queue(configManager, catalogFile, loadAsync, callback, Load,
            (request, data) => ParseCatalogFile(request, catalogFile, data), null);

    private void Load(ConfigRequestBase request, string file, bool async) =>
        configManager.FileLoader.LoadFile(file, false, async, request);

    private void ParseCatalogFile(ConfigRequestBase request, string catalogFile, object? data)
    {
        var cache = CatalogCacheBase<T>.New<C>(request, catalogFile, CatalogPath.SplitNames(ParserJobs.Text(data)));
        PreParse(cache);
        if (cache.Files.Length == 0)
        {
            EndParsing(cache);
            return;
        }

        bool loadAsync = request.Job!.LoadAsync;
        for (int index = 0; index < cache.Files.Length; index++)
            ProcessChildFile(cache, index, loadAsync);
    }

    private void ParseSingleFile(ConfigRequestBase request, string path, string file)
    {
        var cache = CatalogCacheBase<T>.New<C>(request, path, [file]);
        PreParse(cache);
        ProcessChildFile(cache, 0, request.Job!.LoadAsync);
    }

    private void ProcessChildFile(C cache, int index, bool loadAsync)
    {
        var job = new CatalogChildParseJob<T>(config => EndChild(cache, index, config), loadAsync);
        job.Start(ParseChildFile(cache, job, index));
    }

    // Each child writes its own slot before the atomic count-down, so the last one sees every slot.
    private void EndChild(C cache, int index, T config)
    {
        cache.Configs[index] = config;
        if (Interlocked.Decrement(ref cache.ParsingCount) == 0)
            EndParsing(cache);
    }

    private void EndParsing(C cache) => CatalogParsing.End(cache.Request, cache, PostParse, GetType());
}
