using Engine;

namespace QConfig.Benchmarks;

/// <summary>A configuration manager on its own scene object, with the in-memory loader bound.</summary>
public sealed class ManagerScene : IDisposable
{
    private readonly SceneObject root = new("Config");

    public ManagerScene(int workers)
    {
        Log.SetLogger(new SilentLog());
        Binder.Reset();
        Binder.BindToValue<IFileLoader>(new MemoryTables());
        Manager = root.AddComponent<ConfigManager>();
        Manager.Initialize("", workers > 0, workers);
    }

    public ConfigManager Manager { get; }

    /// <summary>Drives a phase routine on this thread, spinning the frame step while it waits.</summary>
    public void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            var waiting = routine.Current as IPendingYield;
            do
                Manager.Tick();
            while (waiting is { IsPending: true });
        }
    }

    public void Dispose() => SceneObject.Destroy(root);
}
