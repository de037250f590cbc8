namespace Engine;

internal sealed class DelayWaiter(TimeSpan delay, bool realTime) : FrameWaiter<bool>
{
    // Real time counts from the call, not from the start of the frame, so work done earlier in the
    // frame does not eat into the delay; scaled time only moves between frames.
    private readonly double _end = Now(realTime) + Seconds(delay);

    protected override bool IsDue() => Now(realTime) >= _end;

    public static double Seconds(TimeSpan span) => span == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : span.TotalSeconds;

    private static double Now(bool realTime) => realTime ? GameTime.RealtimeSinceStartup : GameTime.TimeAsDouble;
}
