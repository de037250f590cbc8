using Engine;

namespace Boot.Tests.App;

/// <summary>A started, playing engine on a manual clock; disposing it destroys every scene object and resets the engine.</summary>
public sealed class HeadlessEngine : IDisposable
{
    public HeadlessEngine()
    {
        EngineLog.EchoToStdout = false;
        Loop = EngineLoop.Start(new EngineOptions { Headless = true, Clock = Clock });
    }

    public ManualClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public void Step()
    {
        Clock.Advance(TimeSpan.FromMilliseconds(100));
        Loop.Step();
    }

    public void Dispose() => Loop.Dispose();
}
