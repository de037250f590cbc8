namespace Engine;

/// <summary>
/// A clock that moves only when told to; timers made from it fire inside <see cref="Advance"/>. Its local time zone
/// is UTC, so local times read the same on every machine.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _utcNow;
    private long _ticks;

    public ManualClock(DateTimeOffset? start = null)
    {
        _utcNow = start ?? new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long GetTimestamp()
    {
        lock (_gate)
            return _ticks;
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
            return _utcNow;
    }

    public void Advance(TimeSpan delta)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delta, TimeSpan.Zero);
        long target;
        lock (_gate)
            target = _ticks + delta.Ticks;
        // Fire due timers in time order, with the clock standing at each one's due time.
        while (true)
        {
            ManualTimer? next = null;
            lock (_gate)
            {
                foreach (var timer in _timers)
                {
                    if (timer.DueAt <= target && (next == null || timer.DueAt < next.DueAt))
                        next = timer;
                }
                var now = next?.DueAt ?? target;
                if (now > _ticks)
                {
                    _utcNow += TimeSpan.FromTicks(now - _ticks);
                    _ticks = now;
                }
                if (next == null)
                    return;
                next.Reschedule();
            }
            next.Fire();
        }
    }

    /// <summary>Someone sets the wall clock: only it moves; timestamps and timers stay where they are.</summary>
    public void JumpWallClock(TimeSpan by)
    {
        lock (_gate)
            _utcNow += by;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        private long _periodTicks;

        public long DueAt { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                clock._timers.Remove(this);
                _periodTicks = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                if (dueTime == Timeout.InfiniteTimeSpan)
                    return true;
                DueAt = clock._ticks + Math.Max(0, dueTime.Ticks);
                clock._timers.Add(this);
            }
            return true;
        }

        /// <summary>Called under the clock's lock just before firing.</summary>
        public void Reschedule()
        {
            if (_periodTicks > 0)
                DueAt += _periodTicks;
            else
                clock._timers.Remove(this);
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._gate)
                clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
