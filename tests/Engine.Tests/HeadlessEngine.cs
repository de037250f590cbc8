namespace Engine.Tests;

/// <summary>
/// A started engine loop on a manual clock, for tests that step frames by hand. Copy this pattern into
/// other test projects: create it in the test, step, and dispose it in a finally (or a using).
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    public static readonly TimeSpan FrameTime = TimeSpan.FromMilliseconds(100);

    public HeadlessEngine(IRenderer? renderer = null)
    {
        Loop = EngineLoop.Start(new EngineOptions { Headless = true, Clock = Clock, Renderer = renderer });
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

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/> so a broken wait cannot hang.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
            Step();
        Assert.True(condition(), $"Condition still false after {maxFrames} frames.");
    }

    public void Dispose() => Loop.Dispose();
}
