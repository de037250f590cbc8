/*
 * Runs a ConfigManager as a component inside a headless engine loop and steps that loop by hand
 * until the launch phase and then the game phase has ended. The logger, the binder and the loop
 * are process-wide state, so the test sets them up before the manager exists and puts them back in
 * a finally block.
 */
using Engine;
using QConfig.Tests.Harness;

namespace QConfig.Tests;

/// <summary>The phases driven by the engine itself: its frame loop, component steps and routine runner.</summary>
[Collection(StaticsCollection.Name)]
public sealed class EngineRoutineTests
{
    [Fact]
    public void Both_phases_run_as_engine_routines_with_worker_parsing()
    {
        using var folder = new ResourceFolder();
        folder.Add("Cfg/Record.csv", "rows");
        var log = new RecordingLog();
        Binder.Reset();
        Log.SetLogger(log);
        var loop = EngineLoop.Start(new EngineOptions { Headless = true, Clock = new ManualClock() });
        try
        {
            var root = new SceneObject("Config");
            var manager = root.AddComponent<ConfigManager>();
            manager.Initialize("Cfg", true, 2);
            manager.RegisterType<RecordParser>();
            var finished = new List<ParsePhase>();
            // Registered before either routine starts, so the list records both phases in the
            // order they finish.
            manager.RegisterParseFinishedListener(finished.Add);

            var launch = manager.StartRoutine(manager.Parse(ParsePhase.Launch));
            StepUntil(loop, () => launch.IsDone);
            var game = manager.StartRoutine(manager.Parse(ParsePhase.Game));
            StepUntil(loop, () => game.IsDone);

            Assert.Equal([ParsePhase.Launch, ParsePhase.Game], finished);
            Assert.Equal(ConfigManagerStatus.ParsePhaseFinished, manager.Status);
            Assert.Equal("rows", manager.GetParser<RecordParser>()!.Text);
            Assert.Empty(log.Errors);
        }
        finally
        {
            // The loop ends before the binder and logger are reset; the folder, a using variable,
            // outlives all three.
            loop.Dispose();
            Binder.Reset();
            Log.ResetToBoundLogger();
        }
    }

    private static void StepUntil(EngineLoop loop, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // Checked before each step, so a routine that hangs fails the test instead of blocking
            // the run.
            Assert.True(clock.Elapsed < ConfigHarness.Patience, "routine did not end in time");
            loop.Step();
            Thread.Yield();
        }
    }
}
