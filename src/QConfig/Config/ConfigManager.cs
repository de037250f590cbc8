using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace QConfig;

/// <summary>
/// Entry point of the configuration-table framework: the parser registry, the job queue, the optional
/// worker pool and the file loader. This half holds registration, reload, the waits and the path
/// rewrite; the component half holds the frame step, the phase routine, listeners and the pool.
/// </summary>
public sealed partial class ConfigManager : Component
{
    // A reload asks every parser that declares any phase, None included.
    private const ParsePhase ReloadPhases = (ParsePhase)7;

    private bool supportAsyncParsing;
    private string rootDir = "";
    private ConfigManagerStatus status = ConfigManagerStatus.BeforeParsingLaunch;
    private OrderedDictionary<Type, IParser> parsers = new();
    private IFileLoader fileLoader = null!;
    private readonly ConcurrentQueue<IConfigParseJob> loadQueue = new();
    private Action<float>[] progressListener = [];
    private Action<ParsePhase>[] parseFinishedListener = [];
    private ConfigBatchRequest? batchRequest;
    private ThreadPool? threadPool;

    // Taken to queue work and to swap the pool, so no thread queues on a pool being retired.
    private readonly Lock poolLock = new();

    /// <summary>When set, every job's path passes through it before loading.</summary>
    public Func<string, string>? PathTransformFunc { get; set; }

    /// <summary>Root folder of the table files: empty or ending in "/".</summary>
    public string RootDir => rootDir;

    public ConfigManagerStatus Status => status;

    public IFileLoader FileLoader => fileLoader;

    internal bool SupportAsyncParsing
    {
        get => Volatile.Read(ref supportAsyncParsing);
        set => Volatile.Write(ref supportAsyncParsing, value);
    }

    /// <summary>Sets the root folder, the file loader and the worker pool; refused while a phase is parsing.</summary>
    public void Initialize(string rootDir = "", bool supportAsyncParsing = true, int threadCount = 0)
    {
        // The phase's queued parse steps would be dropped with the pool, and its loads would change loader.
        if (IsParsing)
            throw new InvalidOperationException("当前状态不能初始化: " + status);
        InitializeCommon(rootDir);
        fileLoader = Binder.GetOrBindSingleton<IFileLoader, DefaultFileLoader>();
        fileLoader.Initialize(this);

        // A second Initialize must not leave the old pool's foreground threads running.
        SwapThreadPool(supportAsyncParsing ? new ThreadPool(threadCount) : null);
    }

    public void RegisterAssemblies(params IEnumerable<Assembly> assemblies) =>
        RegisterTypes(assemblies.SelectMany(assembly => assembly.GetTypes()).Where(IsParserType).ToList());

    public void RegisterTypes(params IEnumerable<Type> types)
    {
        foreach (var type in types)
            Register(type);
    }

    public void RegisterType<T>() where T : IParser, new() => Register(typeof(T));

    public IParser? GetParser(Type type) => Volatile.Read(ref parsers).GetValueOrDefault(type);

    public T? GetParser<T>() where T : class => GetParser(typeof(T)) as T;

    /// <summary>The registered parsers in registration order (tests only).</summary>
    internal IEnumerable<IParser> RegisteredParsers => Volatile.Read(ref parsers).Values;

    /// <summary>
    /// Reparses one registered parser type synchronously with a fresh instance and swaps it in. Nothing
    /// is caught: on failure the registry keeps the old instance.
    /// </summary>
    public void Reload(Type type)
    {
        var registry = Volatile.Read(ref parsers);
        if (!registry.ContainsKey(type))
            throw new InvalidOperationException("Parser不存在，无法重新加载: " + type.FullName);

        var parser = (IParser)Activator.CreateInstance(type)!;
        parser.Initialize(this);
        var batch = new ConfigBatchRequest();
        var member = batch.Add(parser.GetProcessWeight());
        member.Answer(parser.Parse(ReloadPhases, member.Callback, false));
        Wait(batch);
        parser.PostParse();

        // Readers may hold the old map: publish a changed copy by one reference store.
        var reloaded = new OrderedDictionary<Type, IParser>(registry) { [type] = parser };
        Volatile.Write(ref parsers, reloaded);
    }

    public void Reload<T>() where T : IParser => Reload(typeof(T));

    /// <summary>
    /// Pumps the frame step on the calling thread until every request has finished. Only this manager's
    /// step runs, so a request loaded asynchronously by the default loader cannot finish here.
    /// </summary>
    public void Wait(params ConfigRequestBase[]? requests)
    {
        if (requests == null || requests.Length == 0)
            return;
        WarnIfLoadedAsynchronously(requests);
        int index = 0;
        while (index < requests.Length)
        {
            if (requests[index].Status != ParseStatus.Finish)
            {
                Tick();
                index = 0;
            }
            else
            {
                index++;
            }
        }
    }

    /// <summary>A phase routine has taken its first step and not yet ended.</summary>
    internal bool IsParsing => status is ConfigManagerStatus.ParsingLaunch or ConfigManagerStatus.ParsingGame;

    public string TransformPath(string path) => PathTransformFunc is { } transform ? transform(path) : path;

    internal void Wait(ConfigBatchRequest batch)
    {
        while (batch.IsPending)
            Tick();
    }

    private static bool IsParserType(Type type) =>
        typeof(IParser).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition;

    private static void WarnIfLoadedAsynchronously(ConfigRequestBase[] requests)
    {
        var job = Array.Find(requests, request => request.Job is { LoadAsync: true })?.Job;
        if (job != null)
            Log.Warn("等待的配置请求是异步加载的，Wait中可能无法完成: {0}", job.File);
    }

    private void InitializeCommon(string? root)
    {
        var candidate = string.IsNullOrEmpty(root) ? rootDir : root;
        rootDir = string.IsNullOrEmpty(candidate) ? "" : candidate.EndsWith('/') ? candidate : candidate + "/";
    }

    private void Register(Type type)
    {
        if (parsers.ContainsKey(type))
        {
            Log.Warn("解析器重复注册: {0}", type);
            return;
        }

        try
        {
            var parser = (IParser)Activator.CreateInstance(type)!;
            parser.Initialize(this);
            parsers.Add(type, parser);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "解析器注册失败: {0}", type);
        }
    }
}
