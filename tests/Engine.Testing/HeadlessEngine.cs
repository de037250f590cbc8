using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// A started, playing engine loop on a manual clock, for tests that step frames by hand. Disposing it
/// destroys every scene object and resets the engine. Unless a test names a persistent folder, the
/// engine gets a temporary one, so nothing a test saves reaches the user's data folder.
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(100);
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);

    private readonly TempFolder? _ownPersistentFolder;
    private readonly bool _echoBefore = EngineLog.EchoToStdout;

    /// <param name="quiet">Keeps engine log lines off standard output while the engine lives.</param>
    public HeadlessEngine(
        IRenderer? renderer = null,
        IKeyboard? keyboard = null,
        bool quiet = false,
        string? appRoot = null,
        RuntimePlatform? platform = null,
        string? persistentDataPath = null)
    {
        if (quiet)
            EngineLog.EchoToStdout = false;
        if (persistentDataPath == null)
            _ownPersistentFolder = new TempFolder();
        Loop = EngineLoop.Start(new EngineOptions
        {
            Headless = true, Clock = Clock, Renderer = renderer, Keyboard = keyboard,
            AppRoot = appRoot, Platform = platform, PersistentDataPath = persistentDataPath ?? _ownPersistentFolder!.Path,
        });
    }

    public ManualClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    /// <summary>Runs frames, moving the clock by <paramref name="frameTime"/> (100 ms unless given) before each.</summary>
    public void Step(int frames = 1, TimeSpan? frameTime = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameTime ?? FrameTime);
            Loop.Step();
        }
    }

    /// <summary>Steps until the condition holds, also waiting for work on other threads; fails after <see cref="WaitLimit"/> so a broken wait cannot hang.</summary>
    public void StepUntil(Func<bool> condition, TimeSpan? frameTime = null)
    {
        var limit = Stopwatch.StartNew();
        while (!condition() && limit.Elapsed < WaitLimit)
        {
            Step(1, frameTime);
            Thread.Yield();
        }
        if (!condition())
            throw new TimeoutException($"Condition still false after {WaitLimit.TotalSeconds} s.");
    }

    /// <summary>Steps frames until the task ends, then rethrows its first error.</summary>
    public void RunTask(Task task, TimeSpan? frameTime = null)
    {
        StepUntil(() => task.IsCompleted, frameTime);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Loop.Dispose();
        EngineLog.EchoToStdout = _echoBefore;
        _ownPersistentFolder?.Dispose();
    }
}
