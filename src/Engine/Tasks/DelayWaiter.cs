namespace Engine;

internal sealed class DelayWaiter(TimeSpan delay, bool realTime) : FrameWaiter<bool>
{
    private readonly double _end = (realTime ? GameTime.UnscaledTimeAsDouble : GameTime.TimeAsDouble) + Seconds(delay);

    protected override bool IsDue() => (realTime ? GameTime.UnscaledTimeAsDouble : GameTime.TimeAsDouble) >= _end;

    public static double Seconds(TimeSpan span) => span == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : span.TotalSeconds;
}
