namespace Game.Tests.Support;

/// <summary>
/// A clock that moves only when the test moves it, frame by frame: for a stand-in's waits that must take game time
/// rather than real time, whatever the machine's load does to the pace of the frames.
/// </summary>
internal sealed class FrameClock : TimeProvider
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly Lock _gate = new();
    private readonly List<FrameTimer> _timers = [];
    private TimeSpan _now;

    public TimeSpan Now
    {
        get { lock (_gate) return _now; }
    }

    public override DateTimeOffset GetUtcNow() => Start + Now;

    public override long GetTimestamp() => Now.Ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on and runs, on the calling thread and in time order, every timer that fell due.</summary>
    public void Advance(TimeSpan by)
    {
        lock (_gate) _now += by;
        while (NextDue() is { } due) due.Fire();
    }

    private FrameTimer? NextDue()
    {
        lock (_gate)
        {
            FrameTimer? next = null;
            foreach (var t in _timers)
                if (t.Due <= _now && (next is null || t.Due < next.Due)) next = t;
            if (next is null) return null;
            // one shot, or the next period
            if (next.Period > TimeSpan.Zero) next.Due += next.Period;
            else _timers.Remove(next);
            return next;
        }
    }

    private sealed class FrameTimer(FrameClock clock, TimerCallback callback, object? state) : ITimer
    {
        public TimeSpan Due;
        public TimeSpan Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                clock._timers.Add(this);
                return true;
            }
        }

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
