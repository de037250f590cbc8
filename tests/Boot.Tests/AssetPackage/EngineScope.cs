using System.Diagnostics;
using Engine;

namespace Boot.Tests.AssetPackage;

/// <summary>
/// A headless engine with the app folder, persistent folder and platform a test chooses; runs awaited
/// work by stepping frames, bounded so a broken wait fails instead of hanging. Disposing resets the
/// engine, the device bridge, the build record and the package manager.
/// </summary>
public sealed class EngineScope : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly ManualClock _clock = new();

    public EngineScope(string appRoot, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string? persistentPath = null)
    {
        EngineLog.EchoToStdout = false;
        Boot.DeviceSDK.ResetInstance();
        AssetPackages.AssetPackageManager.Destroy();
        Loop = EngineLoop.Start(new EngineOptions
        {
            Headless = true, Clock = _clock, AppRoot = appRoot, Platform = platform,
            PersistentDataPath = persistentPath ?? appRoot + "-persistent",
        });
    }

    public EngineLoop Loop { get; }

    public void Run(Func<Task> work) => RunTask(work());

    public T Run<T>(Func<Task<T>> work)
    {
        var task = work();
        RunTask(task);
        return task.Result;
    }

    /// <summary>Steps frames until the task ends, then rethrows its first error.</summary>
    public void RunTask(Task task)
    {
        var limit = Stopwatch.StartNew();
        while (!task.IsCompleted && limit.Elapsed < Bound)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(16));
            Loop.Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "The awaited work did not finish in time.");
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        AssetPackages.AssetPackageManager.Destroy();
        BuildVersionInfoManager.Instance.Reset();
        Boot.DeviceSDK.ResetInstance();
        JavaBridge.Reset();
        Loop.Dispose();
    }
}
