using System.Collections.Concurrent;
using System.Text;

namespace QConfig.Tests.Harness;

/// <summary>
/// Files held in memory. Synchronous loads always end before LoadFile returns; asynchronous ones end as
/// <see cref="Completion"/> says. Records the path and thread of every load call.
/// </summary>
public sealed class MemoryFileLoader : IFileLoader, IDisposable
{
    private readonly ConcurrentDictionary<string, string> files = new();
    private readonly ConcurrentQueue<Action> mainThreadCompletions = new();
    private readonly BlockingCollection<Action> ownThreadCompletions = new();
    private readonly Thread ownThread;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Action>> held = new();

    public MemoryFileLoader(LoadCompletion completion = LoadCompletion.Synchronous)
    {
        Completion = completion;
        ownThread = new Thread(() =>
        {
            foreach (var completion in ownThreadCompletions.GetConsumingEnumerable())
                completion();
        })
        { IsBackground = true, Name = "Memory loader" };
        ownThread.Start();
    }

    public LoadCompletion Completion { get; set; }

    public int OwnThreadId => ownThread.ManagedThreadId;

    public ConfigManager? Manager { get; private set; }

    public ConcurrentQueue<(string File, int ThreadId)> Loads { get; } = new();

    public void Add(string file, string text) => files[file] = text;

    /// <summary>Adds a file whose loads wait, whatever the mode, until <see cref="Release"/>.</summary>
    public void AddHeld(string file, string text)
    {
        Add(file, text);
        held[file] = new ConcurrentQueue<Action>();
    }

    /// <summary>Ends the held loads of <paramref name="file"/> on the calling thread; later loads run freely.</summary>
    public void Release(string file)
    {
        if (!held.TryRemove(file, out var waiting))
            return;
        while (waiting.TryDequeue(out var complete))
            complete();
    }

    public void Initialize(ConfigManager manager) => Manager = manager;

    public void LoadFile(string file, bool isBinary, bool async, ConfigRequestBase request)
    {
        Loads.Enqueue((file, Environment.CurrentManagedThreadId));
        object? data = files.TryGetValue(file, out var text) ? isBinary ? Encoding.UTF8.GetBytes(text) : text : null;
        Action complete = () => request.EndLoading(data);
        if (held.TryGetValue(file, out var waiting))
        {
            waiting.Enqueue(complete);
            return;
        }

        switch (async ? Completion : LoadCompletion.Synchronous)
        {
            case LoadCompletion.Synchronous:
                complete();
                break;
            case LoadCompletion.MainThreadLater:
                mainThreadCompletions.Enqueue(complete);
                break;
            default:
                ownThreadCompletions.Add(complete);
                break;
        }
    }

    public bool Exists(string file) => files.ContainsKey(file);

    /// <summary>Ends the loads waiting for the main thread (the harness calls it once per frame).</summary>
    public void CompleteOnMainThread()
    {
        while (mainThreadCompletions.TryDequeue(out var complete))
            complete();
    }

    public void Dispose()
    {
        ownThreadCompletions.CompleteAdding();
        ownThread.Join(TimeSpan.FromSeconds(10));
    }
}
