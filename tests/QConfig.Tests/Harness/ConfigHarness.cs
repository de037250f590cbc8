using System.Collections;
using System.Diagnostics;
using Engine;

namespace QConfig.Tests.Harness;

/// <summary>
/// The test thread as the main thread: a manager on its own scene object, an in-memory loader bound
/// before Initialize, a recording logger, and frames stepped by hand.
/// </summary>
public sealed class ConfigHarness : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public ConfigHarness(LoadCompletion completion = LoadCompletion.Synchronous)
    {
        ParserScripts.Clear();
        Binder.Reset();
        QConfig.Log.SetLogger(Logged);
        Loader = new MemoryFileLoader(completion);
        Binder.BindToValue<IFileLoader>(Loader);
        Root = new SceneObject("Config");
        Manager = Root.AddComponent<ConfigManager>();
    }

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public RecordingLog Logged { get; } = new();

    public MemoryFileLoader Loader { get; }

    public SceneObject Root { get; }

    public ConfigManager Manager { get; }

    public StageRecorder Stages { get; } = new();

    public static ParserScript Script(int index) => ParserScripts.For(ParserTypes.Of(index));

    public static IParser? ParserOf(ConfigManager manager, int index) => manager.GetParser(ParserTypes.Of(index));

    public void Register(int count) => Manager.RegisterTypes(Enumerable.Range(0, count).Select(ParserTypes.Of));

    /// <summary>One frame: loads ending on the main thread, then the components' frame steps.</summary>
    public void Step()
    {
        Loader.CompleteOnMainThread();
        Manager.Tick();
        Root.GetComponent<ResourceManager>()?.Tick();
    }

    /// <summary>Steps frames until the condition holds; fails after <see cref="Patience"/>.</summary>
    public int StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                throw new TimeoutException("condition not met in time");
            Step();
            frames++;
            Thread.Yield();
        }

        return frames;
    }

    /// <summary>
    /// Runs a routine as the engine's runner does: after each yield at least one frame passes, and a
    /// yielded pending object holds the routine until a frame finds it done. Returns the frames run.
    /// </summary>
    public int Run(IEnumerator routine)
    {
        int frames = 0;
        while (routine.MoveNext())
        {
            var yielded = routine.Current as IPendingYield;
            Step();
            frames += 1 + StepUntil(() => yielded is not { IsPending: true });
        }

        return frames;
    }

    public void Dispose()
    {
        if (!Root.IsDestroyed)
            SceneObject.Destroy(Root);
        Loader.Dispose();
        Binder.Reset();
        QConfig.Log.ResetToBoundLogger();
    }
}
