namespace Quillmoor.Engine.Tests;

/// <summary>
/// A time provider whose timers fire only when the test moves it on: network time-outs that never come early on a
/// busy machine, and come exactly when a test wants them.
/// </summary>
public sealed class ManualTimers : TimeProvider
{
    static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    readonly object gate = new();
    readonly List<Timer> timers = new();
    TimeSpan now;

    public override DateTimeOffset GetUtcNow() { lock (gate) return Start + now; }
    public override long GetTimestamp() { lock (gate) return now.Ticks; }
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Timers waiting to fire.</summary>
    public int Pending { get { lock (gate) return timers.Count; } }

    /// <summary>Moves time on, firing every timer that comes due on the way, earliest first, on this thread.</summary>
    public void Advance(TimeSpan by)
    {
        TimeSpan end;
        lock (gate) end = now + by;
        while (true)
        {
            Timer due;
            lock (gate)
            {
                due = timers.Where(t => t.Due <= end).MinBy(t => t.Due);
                if (due == null)
                {
                    now = end;
                    return;
                }
                now = due.Due;
                if (due.Period > TimeSpan.Zero) due.Due += due.Period;
                else timers.Remove(due);
            }
            due.Fire();
        }
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public override ITimer CreateTimer(TimerCallback callback, object state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    sealed class Timer(ManualTimers owner, TimerCallback callback, object state) : ITimer
    {
        public TimeSpan Due, Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                owner.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner.now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                owner.timers.Add(this);
            }
            return true;
        }

        public void Dispose() { lock (owner.gate) owner.timers.Remove(this); }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
