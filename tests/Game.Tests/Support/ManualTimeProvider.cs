/*
 * Holds the current time and a list of timers behind one lock. CreateTimer arms a timer through
 * Change, and Advance steps from one due time to the next, firing callbacks on the calling thread
 * until it reaches its end time.
 */
namespace Game.Tests.Support;

/// <summary>
/// A clock the test moves by hand: waits on it (timers, delays) end only when <see cref="Advance"/> passes their time,
/// in the order they fall due.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock _lock = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    public override long GetTimestamp()
    {
        lock (_lock) return _now.UtcTicks;
    }

    /// <summary>
    /// Must match GetTimestamp, which counts ticks, or elapsed times would come out wrong.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Waits on this clock that have not ended yet.</summary>
    public int PendingTimers
    {
        get
        {
            // A one-shot timer that has fired stays listed with no due time, so it is not counted.
            lock (_lock) return _timers.Count(t => t.Due is not null);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        DateTimeOffset end;
        // Fixed once, so timers that callbacks arm up to this time also fire within this call.
        lock (_lock) end = _now + by;
        while (true)
        {
            ManualTimer? next;
            lock (_lock)
            {
                next = _timers.Where(t => t.Due is { } d && d <= end).OrderBy(t => t.Due).FirstOrDefault();
                if (next is null)
                {
                    _now = end;
                    return;
                }
                // Callbacks see their own due time: advancing 10 s over a 3 s timer shows them 3
                // s, not 10.
                _now = next.Due!.Value;
                // Rearmed before firing, so a Change made by the callback is not overwritten.
                next.Due = next.Period > TimeSpan.Zero ? _now + next.Period : null;
            }
            // Outside the lock, so other threads can read the clock while the callback runs.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due;
        public TimeSpan Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                if (!clock._timers.Contains(this)) clock._timers.Add(this);
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                // Even a zero due time fires only at the next Advance.
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._lock) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
