namespace Engine;

/// <summary>
/// The frame loop: one per process, driven by <see cref="Run"/> or, in tests, by <see cref="Step"/>.
/// Owns the renderer it is given.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    public const int DefaultTargetFrameRate = 60;

    private static readonly object s_startLock = new();

    // The parts of a frame between the window events and the drawing, in order; each runs callbacks.
    private static readonly Action[] s_callbackPhases = [Lifecycle.RunStarts, Lifecycle.RunTicks, Routines.StepAll, FrameWaits.PollAll, MainThread.Drain];
    private static EngineLoop? s_current;

    private readonly SynchronizationContext? _previousContext;
    private readonly FrameDrawer _drawer = new();
    private volatile bool _quitRequested;
    private bool _playing;
    private bool _disposed;
    private bool _stepping;
    private bool _hasFocus;

    private EngineLoop(EngineOptions options, IRenderer renderer)
    {
        Options = options;
        Renderer = renderer;
        _previousContext = SynchronizationContext.Current;
        _hasFocus = renderer.HasFocus;
    }

    public static EngineLoop? Current => s_current;

    public static bool IsPlayingNow => s_current?._playing ?? false;

    public EngineOptions Options { get; }

    public IRenderer Renderer { get; }

    public bool IsPlaying => _playing;

    public bool IsQuitRequested => _quitRequested;

    /// <summary>Frames per second that <see cref="Run"/> paces to; zero or less runs unpaced.</summary>
    public int TargetFrameRate { get; set; } = DefaultTargetFrameRate;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Starts the engine on the calling thread, which becomes its main thread.</summary>
    public static EngineLoop Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (s_startLock)
        {
            if (s_current != null)
                throw new InvalidOperationException("An engine loop is already running in this process.");
            var loop = new EngineLoop(options, options.Renderer ?? new NullRenderer());
            MainThread.Bind();
            SynchronizationContext.SetSynchronizationContext(MainThread.Context);
            GameTime.Begin(options.Clock ?? TimeProvider.System);
            try
            {
                PlatformRuntime.Start(options.AppRoot, options.PersistentDataPath, options.Platform, options.Keyboard, loop.Renderer, loop.RequestQuit);
            }
            catch
            {
                PlatformRuntime.Shutdown();
                ResetStatics();
                SynchronizationContext.SetSynchronizationContext(loop._previousContext);
                throw;
            }
            loop._playing = true;
            s_current = loop;
            return loop;
        }
    }

    /// <summary>
    /// One frame: time, input, window events, starts, ticks, routines, frame waits, continuations, drawing, destruction.
    /// A callback that disposes the loop ends the frame after its own step; the renderer goes when the frame has ended.
    /// </summary>
    public void Step()
    {
        ThrowIfNotUsable();
        _stepping = true;
        try
        {
            RunFrame();
        }
        finally
        {
            _stepping = false;
            if (_disposed)
                Renderer.Dispose();
        }
    }

    /// <summary>Runs frames at <see cref="TargetFrameRate"/> until a quit is requested or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        ThrowIfNotUsable();
        var clock = GameTime.Clock;
        var nextFrame = clock.GetTimestamp();
        for (var frames = 0; !_quitRequested && !_disposed && (maxFrames == null || frames < maxFrames); frames++)
        {
            Step();
            if (!_quitRequested && !_disposed)
                nextFrame = WaitForNextFrame(clock, nextFrame);
        }
    }

    /// <summary>Ends <see cref="Run"/> after the current frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Raises the quit callbacks, destroys every scene object and resets the engine's process-wide state.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            Lifecycle.BroadcastQuit();
            AppEnvironment.RaiseQuitting();
            // Not playing any more: what the destroy callbacks destroy goes at once.
            _playing = false;
            Lifecycle.DestroyPending();
            Lifecycle.DestroyAll();
            PlatformRuntime.Shutdown();
        }
        finally
        {
            _playing = false;
            ResetStatics();
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            lock (s_startLock)
                s_current = null;
            if (!_stepping)
                Renderer.Dispose();
        }
    }

    /// <summary>Forgets every scene object, routine, wait and frame setting; for tests that used the engine without a loop.</summary>
    internal static void ResetStatics()
    {
        FrameWaits.CancelAll();
        Routines.Reset();
        MainThread.Reset();
        SceneRegistry.Reset();
        Scenes.Reset();
        GameTime.Reset();
        Screen.Reset();
        CrashReportMetadata.Reset();
    }

    private void RunFrame()
    {
        GameTime.AdvanceFrame();
        PlatformRuntime.BeginFrame();
        PollWindow();
        foreach (var phase in s_callbackPhases)
        {
            if (_disposed)
                return;
            phase();
        }
        if (_disposed)
            return;
        _drawer.Draw(Renderer, BackgroundColor);
        if (_disposed)
            return;
        Lifecycle.DestroyPending();
        SceneRegistry.CompactIfIdle();
    }

    private void PollWindow()
    {
        var hasFocus = Renderer.HasFocus;
        if (hasFocus != _hasFocus)
        {
            _hasFocus = hasFocus;
            Lifecycle.BroadcastFocus(hasFocus);
            AppEnvironment.RaiseFocusChanged(hasFocus);
        }
        if (Renderer.ShouldClose)
            RequestQuit();
    }

    /// <summary>Sleeps until the next frame is due on the loop's monotonic clock; a late frame resets the schedule.</summary>
    private long WaitForNextFrame(TimeProvider clock, long nextFrame)
    {
        var rate = TargetFrameRate;
        if (rate <= 0)
            return clock.GetTimestamp();
        var period = clock.TimestampFrequency / rate;
        nextFrame += period;
        var now = clock.GetTimestamp();
        if (now >= nextFrame)
            return now - nextFrame > period ? now : nextFrame;
        Thread.Sleep(clock.GetElapsedTime(now, nextFrame));
        return nextFrame;
    }

    private void ThrowIfNotUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!MainThread.IsCurrent)
            throw new InvalidOperationException("The engine loop runs only on the thread that started it.");
    }
}
