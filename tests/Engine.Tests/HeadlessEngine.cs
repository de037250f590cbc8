using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// A started engine loop on a manual clock, for tests that step frames by hand. Copy this pattern into
/// other test projects: create it in the test, step, and dispose it in a finally (or a using).
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(100);
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    public HeadlessEngine(IRenderer? renderer = null, IKeyboard? keyboard = null)
    {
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
        Assert.True(condition(), $"Condition still false after {WaitLimit.TotalSeconds} s.");
    }

    public void Dispose() => Loop.Dispose();
}
