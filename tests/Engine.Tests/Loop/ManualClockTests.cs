/*
 * Checks that `ManualClock` moves only when told to, firing timers on the way, and that its wall
 * clock can jump without touching elapsed time. It creates no engine, so it stays out of the
 * statics collection.
 */
namespace Engine.Tests;

public sealed class ManualClockTests
{
    [Fact]
    public void Time_moves_only_on_advance_and_timers_fire_in_due_order_at_their_due_time()
    {
        var clock = new ManualClock();
        var start = clock.GetUtcNow();
        var fired = new List<string>();
        using var once = clock.CreateTimer(_ => fired.Add($"once {clock.GetElapsedTime(0).TotalSeconds}"), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var periodic = clock.CreateTimer(_ => fired.Add($"tick {clock.GetElapsedTime(0).TotalSeconds}"), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        var stopped = clock.CreateTimer(_ => fired.Add("stopped"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        stopped.Dispose();

        // One advance passes three due times, and each callback must read its own (2, 3 and 4 s),
        // not the final 5 s.
        clock.Advance(TimeSpan.FromSeconds(5));
        // An infinite due time stops the timer; otherwise it would tick again at 6, 8 and 10 s.
        periodic.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        clock.Advance(TimeSpan.FromSeconds(5));

        Assert.Equal(["tick 2", "once 3", "tick 4"], fired);
        Assert.Equal(start.AddSeconds(10), clock.GetUtcNow());
        Assert.Equal(TimeSpan.FromSeconds(10), clock.GetElapsedTime(0));
    }

    [Fact]
    public void A_delay_on_the_manual_clock_ends_when_the_clock_passes_it()
    {
        var clock = new ManualClock();
        var delay = Task.Delay(TimeSpan.FromSeconds(1), clock);

        // One millisecond short of the delay, so the next advance lands exactly on its due time.
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.False(delay.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_wall_clock_jump_moves_only_the_wall_clock_which_reads_as_utc()
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var fired = 0;
        using var timer = clock.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);

        // 12:00 becomes 07:00, while the timestamp stays 0 and the timer isn't touched.
        clock.JumpWallClock(TimeSpan.FromHours(-5));
        Assert.Equal(new DateTimeOffset(2030, 1, 1, 7, 0, 0, TimeSpan.Zero), clock.GetUtcNow());
        Assert.Equal(0, clock.GetTimestamp());
        Assert.Equal(0, fired);

        // The timer follows elapsed time, so it is due after 1 s although the wall clock went
        // back.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, fired);
        Assert.Equal(new DateTimeOffset(2030, 1, 1, 7, 0, 1, TimeSpan.Zero), clock.GetLocalNow());
        Assert.Equal(TimeSpan.Zero, clock.GetLocalNow().Offset);
    }
}
