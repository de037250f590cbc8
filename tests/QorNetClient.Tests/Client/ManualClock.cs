namespace QorNetClient.Tests.Client;

/// <summary>A clock moved by hand: the monotonic timestamp and the wall clock can be moved apart.</summary>
public sealed class ManualClock : TimeProvider
{
    private long mTicks;
    private long mWallOffsetTicks;

    public static readonly DateTimeOffset Start = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long GetTimestamp() => Interlocked.Read(ref mTicks);

    public override DateTimeOffset GetUtcNow()
        => Start + TimeSpan.FromTicks(Interlocked.Read(ref mTicks) + Interlocked.Read(ref mWallOffsetTicks));

    /// <summary>Real time passes: both clocks move.</summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref mTicks, by.Ticks);

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Someone sets the wall clock: only it moves.</summary>
    public void JumpWallClock(TimeSpan by) => Interlocked.Add(ref mWallOffsetTicks, by.Ticks);
}
