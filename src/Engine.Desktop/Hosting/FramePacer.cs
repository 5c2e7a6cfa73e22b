using System.Diagnostics;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>
/// Holds the window's frames to a steady rate by sleeping, never spinning: each frame waits, in whole
/// milliseconds, for the moment it is due (so it may start up to a millisecond early; the due times stay a
/// period apart, so the rate does not drift). A frame that comes more than a whole period late starts the
/// count again, rather than a burst of frames catching up.
/// </summary>
public sealed class FramePacer
{
    readonly long period;
    readonly Func<long> now;
    readonly Action<int> sleep;
    long due;
    bool started;

    /// <param name="frame">The time from one frame's start to the next.</param>
    /// <param name="now">The clock, in <see cref="Stopwatch"/> ticks (the real one unless given).</param>
    /// <param name="sleep">Sleeps the given milliseconds (the thread's sleep unless given).</param>
    public FramePacer(TimeSpan frame, Func<long> now = null, Action<int> sleep = null)
    {
        period = (long)(frame.TotalSeconds * Stopwatch.Frequency);
        this.now = now ?? Stopwatch.GetTimestamp;
        this.sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>Counts a frame started now: the next is due a period later.</summary>
    public void Start()
    {
        due = now() + period;
        started = true;
    }

    /// <summary>Sleeps until the next frame is due, then counts it; the first call only starts the count.</summary>
    public void Wait()
    {
        if (!started) { Start(); return; }
        var t = now();
        if (t - due > period) { due = t + period; return; }
        var ms = (int)((due - t) * 1000 / Stopwatch.Frequency);
        if (ms > 0) sleep(ms);
        due += period;
    }
}
