namespace Engine;

/// <summary>Frame time, read once at the start of every frame from the loop's clock.</summary>
public static class GameTime
{
    private static float s_timeScale = 1f;
    private static TimeProvider s_clock = TimeProvider.System;
    private static long s_startTimestamp;
    private static long s_lastFrameTimestamp;

    /// <summary>Scaled seconds since the loop started, as of this frame.</summary>
    public static float Time => (float)TimeAsDouble;

    public static double TimeAsDouble { get; private set; }

    public static float DeltaTime { get; private set; }

    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of zero or more.");
            s_timeScale = value;
        }
    }

    /// <summary>Frames begun since the loop started; 1 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Seconds since the loop started, read from the clock now rather than at the frame start.</summary>
    public static double RealtimeSinceStartup => s_clock.GetElapsedTime(s_startTimestamp).TotalSeconds;

    internal static TimeProvider Clock => s_clock;

    internal static void Begin(TimeProvider clock)
    {
        Reset();
        s_clock = clock;
        s_startTimestamp = clock.GetTimestamp();
        s_lastFrameTimestamp = s_startTimestamp;
    }

    internal static void AdvanceFrame()
    {
        var now = s_clock.GetTimestamp();
        var delta = Math.Max(0.0, s_clock.GetElapsedTime(s_lastFrameTimestamp, now).TotalSeconds);
        s_lastFrameTimestamp = now;
        FrameCount++;
        UnscaledDeltaTime = (float)delta;
        UnscaledTimeAsDouble += delta;
        var scaled = delta * s_timeScale;
        DeltaTime = (float)scaled;
        TimeAsDouble += scaled;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_clock = TimeProvider.System;
        s_startTimestamp = s_clock.GetTimestamp();
        s_lastFrameTimestamp = s_startTimestamp;
        TimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }
}
