/*
 * Drives `EngineLoop` frame by frame on a manual clock and checks timing, the order of work in a
 * frame, the ways a run ends, and disposal. Small components nested at the end hook into the
 * frame: `Label` draws, `Callback` runs an action on start, tick or focus change, `KeyWatcher`
 * notes key presses and `BrokenOrder` throws. A `FakeRenderer` records the draw calls that the
 * tests compare. Only one loop can exist in the process, so each test must dispose its own before
 * the next one starts.
 */
namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class EngineLoopTests
{
    [Fact]
    public void Frame_time_is_read_from_the_clock_and_scaled()
    {
        using var engine = new HeadlessEngine();
        engine.Step(frameTime: TimeSpan.FromMilliseconds(200));
        // The scale applies to later frames only: unscaled time is 0.2 + 0.4 = 0.6 s, scaled time
        // 0.2 + 0.4 * 0.5 = 0.4 s.
        GameTime.TimeScale = 0.5f;
        engine.Step(frameTime: TimeSpan.FromMilliseconds(400));
        // No frame follows, so frame times stay put while `RealtimeSinceStartup` reads the clock
        // directly: 0.65 s.
        engine.Clock.Advance(TimeSpan.FromMilliseconds(50));

        Assert.Equal(2, GameTime.FrameCount);
        Assert.Equal(0.4f, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(0.2f, GameTime.DeltaTime, 5);
        Assert.Equal(0.6f, GameTime.UnscaledTime, 5);
        Assert.Equal(0.4f, GameTime.Time, 5);
        Assert.Equal(0.65, GameTime.RealtimeSinceStartup, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.TimeScale = -1f);
    }

    [Fact]
    public void Each_frame_reads_input_then_draws_active_drawables_by_draw_order()
    {
        var renderer = new FakeRenderer();
        var keyboard = new ScriptedKeyboard();
        keyboard.PressOnFrame(2, KeyCode.BackQuote);
        using var engine = new HeadlessEngine(renderer, keyboard);
        var seenDown = new List<int>();
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>();
        watcher.Seen = seenDown;
        new SceneObject("late").AddComponent<Label>().Set("late", 5);
        new SceneObject("early").AddComponent<Label>().Set("early", -1);
        new SceneObject("tie").AddComponent<Label>().Set("tie", 5);
        new SceneObject("off").AddComponent<Label>().Set("off", 0).Enabled = false;

        engine.Loop.Step();
        // Leaves only the calls of frame 2, the one with the key press.
        renderer.Calls.Clear();
        engine.Loop.Step();

        // Order -1 comes first, the two labels of order 5 keep the order they were created in, and
        // the disabled one is left out.
        Assert.Equal(["begin", "text early", "text late", "text tie", "end"], renderer.Calls);
        Assert.Equal([2], seenDown);
        Assert.Equal(640, Screen.Width);
    }

    [Fact]
    public void Run_stops_at_the_frame_limit_or_on_a_quit_request()
    {
        using var engine = new HeadlessEngine();
        engine.Loop.TargetFrameRate = 0;
        engine.Loop.Run(maxFrames: 3);
        Assert.Equal(3, GameTime.FrameCount);

        // The first run ended at frame 3, so the second runs frames 4 and 5. The third must run
        // none, because the quit request stays set.
        new SceneObject("quitter").AddComponent<Callback>().OnTick = () =>
        {
            if (GameTime.FrameCount == 5)
                EngineLoop.Current!.RequestQuit();
        };
        engine.Loop.Run();
        engine.Loop.Run();

        Assert.Equal(5, GameTime.FrameCount);
        Assert.True(engine.Loop.IsQuitRequested);
    }

    [Fact]
    public void Closing_the_window_ends_the_run()
    {
        var renderer = new FakeRenderer();
        using var engine = new HeadlessEngine(renderer);
        engine.Loop.TargetFrameRate = 0;
        // Raised in the tick of frame 2, the flag ends the run with the count at 3: the next frame
        // is still counted. Were that frame to tick, the comparison would lower the flag again.
        new SceneObject("closer").AddComponent<Callback>().OnTick = () => renderer.ShouldClose = GameTime.FrameCount == 2;

        engine.Loop.Run(maxFrames: 100);

        Assert.Equal(3, GameTime.FrameCount);
    }

    [Fact]
    public void Run_paces_frames_on_the_clock()
    {
        using var engine = new HeadlessEngine();
        // 200 frames a second make a period of 5 ms.
        engine.Loop.TargetFrameRate = 200;
        // A real stopwatch is needed, as the manual clock would show no time passing.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        engine.Loop.Run(maxFrames: 3);
        // A manual clock never advances, so every frame sleeps one full period: 10 ms in all at the least.
        Assert.True(clock.ElapsedMilliseconds >= 10, $"ran 3 paced frames in {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void One_loop_per_process_and_only_on_its_own_thread()
    {
        var renderer = new FakeRenderer();
        var quitting = 0;
        // Held without a using, because the checks at the end need the loop after its disposal.
        var engine = new HeadlessEngine(renderer);
        try
        {
            AppEnvironment.Quitting += () => quitting++;
            Screen.SleepTimeout = Screen.NeverSleep;
            Assert.Throws<InvalidOperationException>(() => EngineLoop.Start(new EngineOptions()));
            Exception? offThread = null;
            // `Record.Exception` hands the exception over; left uncaught on this thread it would
            // end the process.
            var thread = new Thread(() => offThread = Record.Exception(engine.Loop.Step));
            thread.Start();
            Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
            Assert.IsType<InvalidOperationException>(offThread);
            Assert.True(EngineLoop.IsPlayingNow);
            Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        }
        finally
        {
            engine.Dispose();
        }

        // Disposing raises `Quitting` once, disposes the renderer, clears the current loop and
        // resets the sleep timeout.
        Assert.Equal(1, quitting);
        Assert.True(renderer.IsDisposed);
        Assert.Null(EngineLoop.Current);
        Assert.False(EngineLoop.IsPlayingNow);
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        Assert.Throws<ObjectDisposedException>(engine.Loop.Step);
    }

    [Fact]
    public void A_draw_order_that_throws_is_logged_and_the_other_drawables_still_draw()
    {
        var renderer = new FakeRenderer();
        using var engine = new HeadlessEngine(renderer, quiet: true);
        using var log = new EngineLogCapture();
        new SceneObject("broken").AddComponent<BrokenOrder>();
        new SceneObject("fine").AddComponent<Label>().Set("fine", 0);

        engine.Loop.Step();

        // A drawable whose order can't be read is skipped for the frame, and the frame still
        // begins and ends normally.
        Assert.Equal(["begin", "text fine", "end"], renderer.Calls);
        Assert.Contains(log.Lines, line => line.Type == LogType.Exception && line.Condition.Contains("no order"));
    }

    /// <summary>
    /// Each name selects a case of the switch below, which arranges for the loop to be disposed at
    /// that point of the frame.
    /// </summary>
    public static TheoryData<string> FramePlaces => ["focus", "start", "tick", "routine", "wait", "continuation", "draw"];

    [Theory]
    [MemberData(nameof(FramePlaces))]
    public void Disposing_the_loop_inside_a_frame_ends_that_frame_cleanly(string place)
    {
        var renderer = new FakeRenderer();
        var engine = new HeadlessEngine(renderer, quiet: true);
        using var log = new EngineLogCapture();
        var loop = engine.Loop;
        var disposer = new SceneObject("disposer").AddComponent<Callback>();
        new SceneObject("after").AddComponent<Callback>();
        new SceneObject("label").AddComponent<Label>().Set("drawn", 0);
        switch (place)
        {
            case "focus":
                disposer.OnFocus = loop.Dispose;
                // The loss of focus is what makes the loop call `OnFocusChanged` in the next
                // frame.
                renderer.HasFocus = false;
                break;
            case "start":
                disposer.OnStarted = loop.Dispose;
                break;
            case "tick":
                disposer.OnTick = loop.Dispose;
                break;
            case "routine":
                Routines.Start(DisposeOnSecondStep(loop));
                break;
            case "wait":
                // Running synchronously keeps the disposal on the thread that completes the wait,
                // inside the frame. A pool thread would be refused, since the loop only works on
                // its own.
                EngineTask.NextFrame().ContinueWith(_ => loop.Dispose(), TaskContinuationOptions.ExecuteSynchronously);
                break;
            case "continuation":
                MainThread.Post(loop.Dispose);
                break;
            case "draw":
                // Order 9 puts it after the label of order 0, so both texts are recorded before
                // the loop goes.
                new SceneObject("draws last").AddComponent<Label>().Set("disposes", 9).OnDraw = loop.Dispose;
                break;
        }

        loop.Step();

        Assert.Null(EngineLoop.Current);
        Assert.True(renderer.IsDisposed);
        // Disposal before drawing leaves no draw calls, not even "begin". During drawing, the
        // frame that has begun still gets its "end".
        Assert.Equal(place == "draw" ? ["begin", "text drawn", "text disposes", "end"] : [], renderer.Calls);
        Assert.DoesNotContain(log.Lines, line => line.Type == LogType.Exception);
        // The loop is already disposed here, so a second disposal must do no harm.
        engine.Dispose();
    }

    [Fact]
    public void A_run_ends_when_a_tick_disposes_the_loop()
    {
        using var engine = new HeadlessEngine();
        engine.Loop.TargetFrameRate = 0;
        new SceneObject("disposer").AddComponent<Callback>().OnTick = engine.Loop.Dispose;

        // The limit of 5 only stops a run that misses the disposal.
        engine.Loop.Run(maxFrames: 5);

        Assert.Null(EngineLoop.Current);
    }

    /// <summary>
    /// The first step ends at the yield; the loop is disposed when the routine is resumed.
    /// </summary>
    private static System.Collections.IEnumerator DisposeOnSecondStep(EngineLoop loop)
    {
        yield return null;
        loop.Dispose();
    }

    [Fact]
    public void A_frame_without_new_waits_allocates_nothing()
    {
        using var engine = new HeadlessEngine();
        for (var i = 0; i < 10; i++)
            new SceneObject($"o{i}").AddComponent<Label>().Set($"label {i}", i % 3);
        Routines.Start(Forever());
        // Warm-up: what the first frames allocate once, such as growing lists, must not count
        // below.
        engine.Step(10);

        // Counts this thread's allocations only, which suffices because frames run on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Keeps one routine resuming every frame; yielding null creates no wait object that would
    /// spoil the measurement.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    private sealed class Label : Component, IDrawable
    {
        private string _text = "";

        public int DrawOrder { get; private set; }

        /// <summary>
        /// Returns the label so that a test can go on to set `Enabled` or `OnDraw` in the same
        /// statement.
        /// </summary>
        public Label Set(string text, int order)
        {
            _text = text;
            DrawOrder = order;
            return this;
        }

        public Action? OnDraw { get; set; }

        public void Draw(IRenderer renderer)
        {
            renderer.DrawText(_text, default, 10, Color.White);
            // Comes after the text, so the renderer has recorded it even if the action disposes
            // the loop.
            OnDraw?.Invoke();
        }
    }

    private sealed class BrokenOrder : Component, IDrawable
    {
        public int DrawOrder => throw new InvalidOperationException("no order");

        public void Draw(IRenderer renderer) => renderer.DrawText("broken", default, 10, Color.White);
    }

    private sealed class KeyWatcher : Component
    {
        public List<int> Seen { get; set; } = [];

        public override void Tick()
        {
            // True only in the frame where the key goes down, so a single press adds a single
            // frame number.
            if (Keyboard.GetKeyDown(KeyCode.BackQuote))
                Seen.Add(GameTime.FrameCount);
        }
    }

    private sealed class Callback : Component
    {
        public Action? OnTick { get; set; }

        public Action? OnStarted { get; set; }

        public Action? OnFocus { get; set; }

        public override void Tick() => OnTick?.Invoke();

        protected internal override void OnStart() => OnStarted?.Invoke();

        protected internal override void OnFocusChanged(bool hasFocus) => OnFocus?.Invoke();
    }
}
