using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// A started, playing engine loop on a manual clock, for tests that step frames by hand. Disposing it
/// destroys every scene object and resets the engine.
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(100);
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    /// <param name="quiet">Keeps engine log lines off standard output.</param>
    public HeadlessEngine(IRenderer? renderer = null, IKeyboard? keyboard = null, bool quiet = false)
    {
        if (quiet)
            EngineLog.EchoToStdout = false;
        Loop = EngineLoop.Start(new EngineOptions { Headless = true, Clock = Clock, Renderer = renderer, Keyboard = keyboard });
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

    /// <summary>Steps until the condition holds, also waiting for work on other threads; fails after 10 s so a broken wait cannot hang.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition() && limit.Elapsed < WaitLimit)
        {
            Step();
            Thread.Yield();
        }
        if (!condition())
            throw new TimeoutException($"Condition still false after {WaitLimit.TotalSeconds} s.");
    }

    public void Dispose() => Loop.Dispose();
}
