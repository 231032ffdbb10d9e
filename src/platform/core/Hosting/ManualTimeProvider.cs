/*
 * Simulates time for code written against TimeProvider: a wall clock and a tick count that stand
 * still until Advance moves both by the same amount. Arming a timer puts it in a shared list.
 * Advance repeatedly picks the earliest due entry, steps the clock to its due time, reschedules or
 * drops it, then runs its callback. One lock guards the clock and the list, and it is released
 * before a callback runs, so a callback may wait on another thread that reads the time.
 */
namespace Engine;

/// <summary>
/// A clock that moves only when told to. Timers (and so Task.Delay over this provider) fire inside
/// <see cref="Advance"/>, on the thread that advances it.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private readonly TimeZoneInfo _zone;
    private DateTimeOffset _now;
    /// <summary>
    /// Elapsed ticks since construction, starting at 0; due times are measured on this scale, not
    /// on the wall clock.
    /// </summary>
    private long _ticks;

    public ManualTimeProvider(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        _now = start;
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _now;
        }
    }

    public override long GetTimestamp()
    {
        lock (_gate)
        {
            return _ticks;
        }
    }

    /// <summary>Moves time forward, firing each due timer at its own due time, in order.</summary>
    public void Advance(TimeSpan by)
    {
        // Zero is accepted and still fires timers that are due at the current tick.
        if (by < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(by), "Time cannot go backwards.");
        }

        long target;
        lock (_gate)
        {
            // The end point is fixed before any callback runs. With a 10-tick period, advancing
            // from 0 by 25 fires at 10 and 20 and stops at 25.
            target = _ticks + by.Ticks;
        }

        while (true)
        {
            ManualTimer? due = null;
            lock (_gate)
            {
                foreach (var timer in _timers)
                {
                    // The strict comparison keeps the first listed timer on a tie, so timers due
                    // together fire in the order they were last armed.
                    if (timer.DueAt <= target && (due is null || timer.DueAt < due.DueAt))
                    {
                        due = timer;
                    }
                }

                if (due is null)
                {
                    _now = _now.AddTicks(target - _ticks);
                    _ticks = target;
                    return;
                }

                if (due.DueAt > _ticks)
                {
                    _now = _now.AddTicks(due.DueAt - _ticks);
                    _ticks = due.DueAt;
                }

                // Rescheduling comes before the callback, so a one-shot that calls Change on
                // itself from the callback stays armed.
                due.Rearm(_ticks);
            }

            due.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void Track(ManualTimer timer, bool armed)
    {
        lock (_gate)
        {
            // Removing first keeps a timer from being listed twice when it is armed again, and
            // moves it behind others with the same due time.
            _timers.Remove(timer);
            if (armed)
            {
                _timers.Add(timer);
            }
        }
    }

    private long Now()
    {
        lock (_gate)
        {
            return _ticks;
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        /// <summary>
        /// In ticks; -1 marks a one-shot.
        /// </summary>
        private long _period = -1;

        public long DueAt { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                owner.Track(this, false);
                return true;
            }

            // A zero due time does not fire here; the timer waits for the next Advance.
            DueAt = owner.Now() + Math.Max(0, dueTime.Ticks);
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? -1 : period.Ticks;
            owner.Track(this, true);
            return true;
        }

        /// <summary>Called under the owner's lock: reschedule a periodic timer or drop a one-shot.</summary>
        public void Rearm(long now)
        {
            if (_period > 0)
            {
                DueAt = now + _period;
            }
            else
            {
                owner._timers.Remove(this);
            }
        }

        public void Fire() => callback(state);

        public void Dispose() => owner.Track(this, false);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
