using Engine;

namespace Boot.Tests.AssetPackage;

/// <summary>
/// A headless engine with the app folder, persistent folder and platform a test chooses, over the boot's statics as a
/// fresh process has them. Disposing resets the boot's statics and the engine.
/// </summary>
public sealed class EngineScope : IDisposable
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(16);
    private readonly HeadlessEngine _engine;

    public EngineScope(string appRoot, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string? persistentPath = null)
    {
        BootStatics.Reset();
        _engine = new HeadlessEngine(quiet: true, appRoot: appRoot, platform: platform, persistentDataPath: persistentPath ?? appRoot + "-persistent");
    }

    public EngineLoop Loop => _engine.Loop;

    public void Run(Func<Task> work) => RunTask(work());

    public T Run<T>(Func<Task<T>> work)
    {
        var task = work();
        RunTask(task);
        return task.Result;
    }

    public void RunTask(Task task) => _engine.RunTask(task, FrameTime);

    public void Dispose()
    {
        BootStatics.Reset();
        _engine.Dispose();
    }
}
