/*
 * Checks the order in which the engine calls a component's callbacks. Each entry of s_scenarios
 * pairs a script with the journal it must leave, and Callbacks_run_in_engine_order runs the script
 * by its key on a new engine and compares the two. Recorders added through Add write into the one
 * Journal of the test, so the order across several objects shows up as the order of lines. The
 * other tests cover focus events, searching, destruction with and without a running loop, and
 * shutdown. Private components at the end destroy or create objects from inside callbacks. Tests
 * that work without an engine reset the static state themselves.
 */
namespace Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That is needed here
/// because the scene, the focus event and the engine loop are reached through statics.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LifecycleOrderTests
{
    /// <summary>
    /// Run gets a fresh engine and an empty journal. Expected is compared line by line, so a
    /// surplus callback fails a scenario just as a missing one does.
    /// </summary>
    private sealed record Scenario(Action<HeadlessEngine, Journal> Run, string[] Expected);

    /// <summary>
    /// The key doubles as the name of the test case. Keys must differ, because with this
    /// initializer syntax a repeated key silently replaces the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, Scenario> s_scenarios = new()
    {
        ["added to an inactive object: nothing until activated"] = new((engine, journal) =>
        {
            var sceneObject = new SceneObject("o");
            sceneObject.SetActive(false);
            Add(sceneObject, journal, "a");
            engine.Step(2);
            // A marker line of the test itself. It proves that the two frames before it wrote
            // nothing and that even create waits for the activation.
            journal.Add("activate");
            sceneObject.SetActive(true);
            engine.Step();
        }, ["activate", "a.create", "a.enable", "a.start", "a.tick"]),

        ["added to an inactive child: activating the parent runs it"] = new((engine, journal) =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            var child = new SceneObject("c");
            child.SetParent(parent);
            // The child is active itself and only its parent holds it back. Had the first step
            // already run it, a second a.tick would show at the end.
            Add(child, journal, "a");
            engine.Step();
            parent.SetActive(true);
            engine.Step();
        }, ["a.create", "a.enable", "a.start", "a.tick"]),

        ["start comes before the first tick, tick once per frame"] = new((engine, journal) =>
        {
            Add(new SceneObject("o"), journal, "a");
            // The marker splits the callbacks: create and enable run inside AddComponent, while
            // start waits for the first frame. Two frames then give one start and two ticks.
            journal.Add("step");
            engine.Step(2);
        }, ["a.create", "a.enable", "step", "a.start", "a.tick", "a.tick"]),

        ["disabled before its first frame: start waits for enable"] = new((engine, journal) =>
        {
            var recorder = Add(new SceneObject("o"), journal, "a");
            // Enable has already run by now, so this writes a.disable. The frame that follows adds
            // neither start nor tick; both come only in the frame after the component is enabled
            // again.
            recorder.Enabled = false;
            engine.Step();
            recorder.Enabled = true;
            engine.Step();
        }, ["a.create", "a.enable", "a.disable", "a.enable", "a.start", "a.tick"]),

        ["a destroyed component gets no further tick"] = new((engine, journal) =>
        {
            var recorder = Add(new SceneObject("o"), journal, "a");
            engine.Step();
            // While the loop runs this is only a request. That is why the marker written next
            // stands before a.disable and a.destroyed.
            SceneObject.Destroy(recorder);
            journal.Add("destroy requested");
            engine.Step(2);
        }, ["a.create", "a.enable", "a.start", "a.tick", "destroy requested", "a.disable", "a.destroyed"]),

        ["destroyed by another component during the frame: no tick in that frame"] = new((engine, journal) =>
        {
            var sceneObject = new SceneObject("o");
            // The killer is added before the victim, and the expected lines depend on it ticking
            // first. The victim still gets its start, but the destroy request keeps its tick of
            // the same frame from running.
            var killer = sceneObject.AddComponent<DestroyOnTick>();
            var victim = Add(new SceneObject("v"), journal, "v");
            killer.Target = victim.SceneObject;
            engine.Step(2);
        }, ["v.create", "v.enable", "v.start", "v.disable", "v.destroyed"]),

        ["deactivating the parent disables the child's components"] = new((engine, journal) =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            child.SetParent(parent);
            Add(child, journal, "a");
            engine.Step();
            parent.SetActive(false);
            engine.Step();
            // Activating again gives a new enable but no second create or start. The frame spent
            // inactive leaves no line between a.disable and a.enable.
            parent.SetActive(true);
            engine.Step();
        }, ["a.create", "a.enable", "a.start", "a.tick", "a.disable", "a.enable", "a.tick"]),

        ["a never activated object is destroyed without callbacks"] = new((engine, journal) =>
        {
            var sceneObject = new SceneObject("o");
            sceneObject.SetActive(false);
            Add(sceneObject, journal, "a");
            // The recorder never got its create, so it gets no disable or destroyed either. An
            // object that was active once and is inactive when destroyed does get destroyed, as
            // "off" shows in the last scenario.
            SceneObject.Destroy(sceneObject);
            engine.Step();
        }, []),

        ["a scene load destroys everything not kept"] = new((engine, journal) =>
        {
            var kept = new SceneObject("kept");
            // Only the root is marked. The child attached below survives the load through its
            // parent.
            SceneObject.KeepAcrossLoads(kept);
            Add(kept, journal, "k");
            var keptChild = new SceneObject("kept child");
            keptChild.SetParent(kept);
            Add(keptChild, journal, "kc");
            var plain = new SceneObject("plain");
            Add(plain, journal, "p");
            var inactive = new SceneObject("inactive");
            inactive.SetActive(false);
            Add(inactive, journal, "i");
            // Drops the create and enable lines of the setup. No frame has run yet, so the starts
            // of the kept recorders are still to come and appear after the load.
            journal.Clear();
            // The old scene is torn down before the populate action runs, hence p.disable and
            // p.destroyed ahead of "populate". The inactive object is destroyed too but writes
            // nothing, since its recorder was never created.
            Scenes.Load("Next", () => journal.Add("populate"));
            engine.Step();
            journal.Add($"{Scenes.ActiveSceneName}: {plain.IsDestroyed} {inactive.IsDestroyed} {kept.IsDestroyed} {keptChild.IsDestroyed}");
        }, ["p.disable", "p.destroyed", "populate", "k.start", "kc.start", "k.tick", "kc.tick", "Next: True True False False"]),

        ["focus changes reach active components, quit comes before destruction"] = new((engine, journal) =>
        {
            Add(new SceneObject("o"), journal, "a");
            var off = new SceneObject("off");
            Add(off, journal, "off");
            // Deactivated after the recorder was added, so "off" has had its create and enable,
            // and its disable as well. At shutdown only off.destroyed is left for it, without quit
            // or a second disable.
            off.SetActive(false);
            journal.Clear();
            var renderer = (FakeRenderer)engine.Loop.Renderer;
            renderer.HasFocus = false;
            engine.Step();
            renderer.HasFocus = true;
            engine.Step();
            // Cleared once more, so the expected lines cover the shutdown alone.
            journal.Clear();
            // The theory method's using disposes the same engine again afterwards, so Dispose has
            // to bear a second call.
            engine.Dispose();
        }, ["a.quit", "a.disable", "a.destroyed", "off.destroyed"]),
    };

    /// <summary>
    /// Hands out only the keys. Strings can be listed by xUnit as separate cases, which delegates
    /// could not.
    /// </summary>
    public static TheoryData<string> ScenarioNames => [.. s_scenarios.Keys];

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Callbacks_run_in_engine_order(string scenario)
    {
        var journal = new Journal();
        using var engine = new HeadlessEngine(new FakeRenderer());
        s_scenarios[scenario].Run(engine, journal);
        // Compared before the using disposes the engine, so callbacks from that shutdown cannot
        // get into the comparison.
        Assert.Equal(s_scenarios[scenario].Expected, journal);
    }

    [Fact]
    public void Focus_changes_come_once_per_change_in_frame_order()
    {
        var journal = new Journal();
        var renderer = new FakeRenderer();
        using var engine = new HeadlessEngine(renderer);
        var events = new List<bool>();
        AppEnvironment.FocusChanged += events.Add;
        Add(new SceneObject("o"), journal, "a");
        // Lets create, enable, start and the first tick pass, so that the journal can be cleared
        // down to focus lines and plain ticks.
        engine.Step();
        journal.Clear();

        renderer.HasFocus = false;
        // Two frames without focus must give one blur, not two. The blur belongs to the first of
        // them and comes before its tick.
        engine.Step(2);
        renderer.HasFocus = true;
        engine.Step();

        Assert.Equal(["a.blur", "a.tick", "a.tick", "a.focus", "a.tick"], journal);
        Assert.Equal([false, true], events);
    }

    [Fact]
    public void Find_first_active_ignores_inactive_objects_and_disabled_components()
    {
        using var engine = new HeadlessEngine();
        // Three recorders that must not be found follow: one on an inactive object, one disabled
        // itself, and one whose object is active but sits under an inactive parent.
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<Recorder>();
        inactive.SetActive(false);
        new SceneObject("disabled").AddComponent<Recorder>().Enabled = false;
        var parent = new SceneObject("inactive parent");
        var child = new SceneObject("child of inactive");
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        parent.SetActive(false);
        var live = new SceneObject("live").AddComponent<Recorder>();

        Assert.Same(live, SceneObject.FindFirstActive<Recorder>());

        live.SceneObject.SetActive(false);
        Assert.Null(SceneObject.FindFirstActive<Recorder>());

        // The child was never switched off itself, so activating its parent is enough to make it
        // the only match while "live" stays inactive.
        parent.SetActive(true);
        Assert.Same(child.GetComponent<Recorder>(), SceneObject.FindFirstActive<Recorder>());
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_at_once_when_not_playing()
    {
        // The block ends the loop before the second half begins, which has to run with no engine
        // at all.
        using (var engine = new HeadlessEngine())
        {
            var playing = new SceneObject("playing");
            SceneObject.Destroy(playing);
            Assert.False(playing.IsDestroyed);
            engine.Step();
            Assert.True(playing.IsDestroyed);
        }
        try
        {
            // With no loop there is no end of frame to wait for, so the object is destroyed by the
            // time Destroy returns.
            var idle = new SceneObject("idle");
            SceneObject.Destroy(idle);
            Assert.True(idle.IsDestroyed);
        }
        finally
        {
            // No engine is disposed in this half, so the test clears the static state itself, even
            // after a failed assertion.
            EngineLoop.ResetStatics();
        }
    }

    /// <summary>
    /// Each row gives the action, what d destroys, and the journal. Take the last row: a and d are
    /// disabled, then d destroys o in the middle of the pass. Now a and d, already disabled, get
    /// only destroyed, while b and c each get disable and then destroyed. Finally s, which is
    /// outside o, still gets its disable. In the second row d is destroyed early and must not be
    /// destroyed again with a, b and c.
    /// </summary>
    public static TheoryData<string, string, string[]> DestroyingCallbacks => new()
    {
        // What is done to the object "o" (recorders a, then the destroyer d, then b and c; its parent p has a second
        // child with the recorder s), and what d destroys when.
        { "deactivate", "itself on disable", ["a.disable", "d.disable", "d.destroyed", "b.disable", "c.disable"] },
        { "destroy object", "itself on disable", ["a.disable", "d.disable", "d.destroyed", "b.disable", "c.disable", "a.destroyed", "b.destroyed", "c.destroyed"] },
        { "destroy itself", "itself on disable", ["d.disable", "d.destroyed"] },
        { "deactivate parent", "its object on disable", ["a.disable", "d.disable", "a.destroyed", "d.destroyed", "b.disable", "b.destroyed", "c.disable", "c.destroyed", "s.disable"] },
    };

    [Theory]
    [MemberData(nameof(DestroyingCallbacks))]
    public void Without_a_loop_a_callback_that_destroys_a_component_leaves_the_others_their_callbacks(string action, string destroys, string[] expected)
    {
        var journal = new Journal();
        try
        {
            var parent = new SceneObject("p");
            var sceneObject = new SceneObject("o");
            sceneObject.SetParent(parent);
            Add(sceneObject, journal, "a");
            // The order of adding is the order of callbacks the table counts on: a, d, b, c. Two
            // recorders come after the destroyer so that a pass cut short by it would be noticed.
            var destroyer = sceneObject.AddComponent<Destroyer>();
            destroyer.Journal = journal;
            Add(sceneObject, journal, "b");
            Add(sceneObject, journal, "c");
            var sibling = new SceneObject("s");
            sibling.SetParent(parent);
            Add(sibling, journal, "s");
            // Both lambdas run inside d's OnDisable. As no loop is playing, the destruction
            // happens right there, in the middle of the pass over the components.
            destroyer.OnDisabled = destroys == "itself on disable" ? () => SceneObject.Destroy(destroyer) : () => SceneObject.Destroy(sceneObject);
            journal.Clear();

            switch (action)
            {
                case "deactivate":
                    sceneObject.SetActive(false);
                    break;
                case "deactivate parent":
                    parent.SetActive(false);
                    break;
                case "destroy object":
                    SceneObject.Destroy(sceneObject);
                    break;
                // Takes "destroy itself", and any other text the cases above do not name.
                default:
                    SceneObject.Destroy(destroyer);
                    break;
            }

            Assert.Equal(expected, journal);
        }
        finally
        {
            EngineLoop.ResetStatics();
        }
    }

    [Fact]
    public void Shutdown_ends_although_destroy_callbacks_keep_creating_objects()
    {
        var engine = new HeadlessEngine(quiet: true);
        // Opened before the engine is disposed by hand, so it catches what the shutdown logs.
        using var log = new EngineLogCapture();
        // The counter is static and would otherwise carry over from an earlier run in the same
        // process.
        SpawnOnDestroyed.Spawned = 0;
        var spawner = new SceneObject("spawner").AddComponent<SpawnOnDestroyed>();

        // Destroying the spawner makes a new one, whose destruction makes the next, so Dispose
        // ends only if the engine gives up on its own.
        engine.Dispose();

        // Staying below the limit shows that the engine stopped the chain, not the guard in
        // SpawnOnDestroyed.
        Assert.True(SpawnOnDestroyed.Spawned < SpawnOnDestroyed.RunawayLimit, "Shutdown kept destroying what destroy callbacks made.");
        Assert.Contains(log.Lines, line => line.Type == LogType.Error && line.Condition.Contains("keep creating"));
        GC.KeepAlive(spawner);
    }

    private static Recorder Add(SceneObject sceneObject, Journal journal, string label) => Recorder.AddTo(sceneObject, journal, label);

    private sealed class Destroyer : Component
    {
        public Journal Journal { get; set; } = [];

        public Action? OnDisabled { get; set; }

        protected internal override void OnDisable()
        {
            // Written before the action runs, so d.disable precedes whatever lines the destruction
            // causes.
            Journal.Add("d.disable");
            OnDisabled?.Invoke();
        }

        protected internal override void OnDestroyed() => Journal.Add("d.destroyed");
    }

    private sealed class SpawnOnDestroyed : Component
    {
        // Past this the test stops spawning itself, so a shutdown that never ends fails instead of hanging.
        public const int RunawayLimit = 100_000;

        public static int Spawned { get; set; }

        protected internal override void OnDestroyed()
        {
            // The count goes up even when nothing is spawned. At 99,999 the last object is made
            // and the count becomes 100,000, which already fails the test's check.
            if (Spawned++ < RunawayLimit)
                new SceneObject("spawned").AddComponent<SpawnOnDestroyed>();
        }
    }

    private sealed class DestroyOnTick : Component
    {
        public SceneObject? Target { get; set; }

        public override void Tick()
        {
            // Target is set after the component is added, so a tick without one does nothing.
            if (Target != null)
                SceneObject.Destroy(Target);
        }
    }
}
