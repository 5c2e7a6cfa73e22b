using System.Diagnostics;

namespace Quillmoor.Engine.Runtime;

/// <summary>Where a frame's real elapsed time comes from.</summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the previous call.</summary>
    double NextDelta();
}

/// <summary>A clock the caller advances: headless runs and tests.</summary>
public sealed class ManualClock : IFrameClock
{
    double pending;
    public void Advance(double seconds) => pending += seconds;
    public double NextDelta()
    {
        var d = pending;
        pending = 0;
        return d;
    }
}

/// <summary>Wall-clock frames, each clamped so a stall does not become one huge step.</summary>
public sealed class RealClock : IFrameClock
{
    public const double MaxFrame = 0.1;
    readonly Stopwatch watch = Stopwatch.StartNew();
    double last;

    public double NextDelta()
    {
        var now = watch.Elapsed.TotalSeconds;
        var d = now - last;
        last = now;
        return Math.Clamp(d, 0, MaxFrame);
    }
}

/// <summary>The device's calendar clock, injectable for tests.</summary>
public interface IDeviceClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

public sealed class FixedDeviceClock : IDeviceClock
{
    public DateTime UtcNow { get; set; }
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Utc;
    public FixedDeviceClock(DateTime utcNow) { UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc); }
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Frame times of one world. Scaled time stops when <see cref="TimeScale"/> is 0.</summary>
public sealed class FrameTime
{
    public const float DefaultFixedDelta = 0.02f;
    public const int MaxFixedStepsPerFrame = 5;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    internal double FixedAccumulator;
}

/// <summary>Static access to the current world's frame times.</summary>
public static class Time
{
    static FrameTime T => Scene.World.Current.Time;
    public static float deltaTime => T.DeltaTime;
    public static float unscaledDeltaTime => T.UnscaledDeltaTime;
    public static float timeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float time => (float)T.Time;
    public static float realtimeSinceStartup => (float)T.RealTime;
    public static int frameCount => T.FrameCount;
    public static float fixedDeltaTime => T.FixedDeltaTime;
}
