using Engine;

namespace Player.Tests;

public sealed class ScreenshotTakerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quit_before_the_chosen_frame_reads_the_screen_inside_a_frame(bool quitDuringAFrame)
    {
        var renderer = new FakeRenderer();
        using var engine = new HeadlessEngine(renderer, quiet: true);
        var taker = ScreenshotTaker.Create("shot.png", frame: 100);
        if (quitDuringAFrame)
            new SceneObject("Quitter").AddComponent<QuitOnTick>();
        engine.Step(3);
        engine.Loop.RequestQuit();

        taker.TakeAtQuit(engine.Loop);

        // A window shows each frame at its end; what the screen holds after that is not the frame's.
        var shot = renderer.Calls.IndexOf("screenshot shot.png");
        Assert.True(shot > 0, string.Join(", ", renderer.Calls));
        Assert.Equal("begin", renderer.Calls[..shot].Last(call => call is "begin" or "end"));
        Assert.Single(renderer.Calls, call => call.StartsWith("screenshot", StringComparison.Ordinal));
    }

    /// <summary>Asks for the quit in its first frame, before anything is drawn.</summary>
    private sealed class QuitOnTick : Component
    {
        public override void Tick() => EngineLoop.Current!.RequestQuit();
    }
}
