/*
 * Stands in for the system clock in code that takes a TimeProvider, so that timeouts can be tested
 * without waiting. CreateTimer registers a timer with an absolute due time, and Advance moves the
 * time and runs the callbacks that fell due. One lock guards the time, the timer list and the due
 * times.
 */
namespace BladeDuel.Tests.Services;

/// <summary>A clock that moves only when the test moves it: timers (timeouts) fire inside <see cref="Advance"/>.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>Moves the clock on and fires every timer that fell due, in order.</summary>
    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_gate)
        {
            _now += by;
            due = _timers.Where(t => t.DueAt is { } at && at <= _now).OrderBy(t => t.DueAt).ToList();
            // Cleared under the lock before any callback runs, so a callback that calls Change
            // sets a new due time which is not wiped afterwards.
            foreach (var t in due) t.DueAt = null;
        }
        // Callbacks run on the calling thread and outside the lock, and see the time already moved
        // to its end.
        foreach (var t in due) t.Fire();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? DueAt;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                // An infinite due time disarms the timer. Otherwise 5 s set at 10:00:00 is due at
                // 10:00:05 exactly: advancing 4.999 s leaves it waiting, one more millisecond
                // fires it.
                DueAt = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                if (!clock._timers.Contains(this)) clock._timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
