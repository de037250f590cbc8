using Engine;

namespace QConfig;

/// <summary>
/// Loads built-in resources for the default file loader, with at most <see cref="WorkerCount"/>
/// asynchronous loads in flight, reported from the per-frame step. Main thread only.
/// </summary>
public sealed class ResourceManager : Component
{
    public const int WorkerCount = 8;

    private readonly Queue<LoadItem> queue = new();
    private readonly LoadWorker[] workers = new LoadWorker[WorkerCount];
    private bool isLoading;

    public ResourceManager()
    {
        for (int i = 0; i < workers.Length; i++)
            workers[i] = new LoadWorker();
    }

    /// <summary>Loads synchronously; none (and an error logged) when missing or not a T.</summary>
    public T? Load<T>(string path) where T : class
    {
        string name = WithoutExtension(path);
        var resource = typeof(T).IsAssignableFrom(typeof(TextAsset)) ? BuiltInResources.LoadText(name) as T : null;
        if (resource == null)
            Log.Error(ConfigTexts.ResourceMissing, name, typeof(T));
        return resource;
    }

    /// <summary>Queues an asynchronous load; it starts in a later per-frame step.</summary>
    public void LoadAsync<T>(string asset, Action<object?>? callback) where T : class =>
        queue.Enqueue(new LoadItem(asset, typeof(T), callback));

    public bool Exists(string file) => true;

    /// <summary>Loads started and not yet reported (tests only).</summary>
    internal int InFlight => workers.Count(worker => !worker.IsIdle);

    /// <summary>Loads waiting for a slot (tests only).</summary>
    internal int Queued => queue.Count;

    public override void Tick()
    {
        if (!isLoading && queue.Count == 0)
            return;

        bool anyIdle = false;
        foreach (var worker in workers)
        {
            if (!worker.IsIdle && worker.Request!.IsCompleted)
                Complete(worker);
            anyIdle |= worker.IsIdle;
        }

        if (anyIdle)
        {
            foreach (var worker in workers)
            {
                if (queue.Count == 0)
                    break;
                if (worker.IsIdle)
                    Start(worker, queue.Dequeue());
            }
        }

        isLoading = InFlight > 0;
    }

    /// <summary>Built-in resources are named by their path without extension, cut at the last ".".</summary>
    internal static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot >= 0 ? path[..dot] : path;
    }

    private static void Start(LoadWorker worker, LoadItem item)
    {
        worker.Item = item;
        worker.Request = item.Type == null || item.Type.IsAssignableFrom(typeof(TextAsset))
            ? BuiltInResources.LoadTextAsync(WithoutExtension(item.Asset))
            : Task.FromResult<TextAsset?>(null);
    }

    private static void Complete(LoadWorker worker)
    {
        var item = worker.Item!;
        var request = worker.Request!;
        worker.Clear();
#pragma warning disable VSTHRD002 // read only once the request has succeeded
        var resource = request.IsCompletedSuccessfully ? request.Result : null;
#pragma warning restore VSTHRD002
        if (resource == null)
            Log.Error(ConfigTexts.ResourceMissing, item.Asset, item.Type);
        if (item.Callback == null)
            return;
        try
        {
            item.Callback(resource);
        }
        catch (Exception ex)
        {
            Log.Error(ex, ConfigTexts.CallbackFailed);
        }
    }
}
