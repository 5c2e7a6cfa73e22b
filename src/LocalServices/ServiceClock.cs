namespace Quillmoor.LocalServices;

/// <summary>The time every stand-in reports: a source (the real UTC time unless told) plus a settable offset.</summary>
public sealed class ServiceClock
{
    private readonly Func<DateTimeOffset> source;
    private long offsetTicks;

    public ServiceClock(Func<DateTimeOffset> source = null)
    {
        this.source = source ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Added to the source's time; read by request threads, so stored atomically.</summary>
    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));
        set => Interlocked.Exchange(ref offsetTicks, value.Ticks);
    }

    public DateTimeOffset Now => source().ToUniversalTime() + Offset;

    /// <summary>A clock that always reports the same instant.</summary>
    public static ServiceClock Fixed(DateTimeOffset instant) => new(() => instant);
}
