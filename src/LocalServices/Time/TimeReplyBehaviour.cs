namespace Quillmoor.LocalServices.Time;

public enum TimeReplyMode
{
    Normal,
    /// <summary>Answers normally after a delay; the time is read when the reply leaves.</summary>
    Late,
    /// <summary>Status 200 and the source's content type, with a body that holds no readable time.</summary>
    Garbage,
    /// <summary>Answers with an HTTP error status.</summary>
    HttpError,
    /// <summary>Never answers; the connection is dropped when the client gives up or the host stops.</summary>
    Hang,
    /// <summary>Answers at once with the time shifted by a number of seconds.</summary>
    WrongTime,
    /// <summary>Answers normally once released; the time is read when the reply leaves.</summary>
    Held,
}

/// <summary>How one time source answers.</summary>
public sealed record TimeReplyBehaviour
{
    private TimeReplyBehaviour(TimeReplyMode mode) => Mode = mode;

    public TimeReplyMode Mode { get; }

    /// <summary>The wait before a <see cref="TimeReplyMode.Late"/> reply.</summary>
    public TimeSpan Delay { get; private init; }

    /// <summary>The status of a <see cref="TimeReplyMode.HttpError"/> reply.</summary>
    public int StatusCode { get; private init; } = 200;

    /// <summary>The shift of a <see cref="TimeReplyMode.WrongTime"/> reply.</summary>
    public long OffsetSeconds { get; private init; }

    public static TimeReplyBehaviour Normal { get; } = new(TimeReplyMode.Normal);

    public static TimeReplyBehaviour Garbage { get; } = new(TimeReplyMode.Garbage);

    public static TimeReplyBehaviour Hang { get; } = new(TimeReplyMode.Hang);

    public static TimeReplyBehaviour Late(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return new TimeReplyBehaviour(TimeReplyMode.Late) { Delay = TimeSpan.FromSeconds(seconds) };
    }

    public static TimeReplyBehaviour HttpError(int statusCode)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 400);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new TimeReplyBehaviour(TimeReplyMode.HttpError) { StatusCode = statusCode };
    }

    /// <summary>What a <see cref="TimeReplyMode.Held"/> reply waits for.</summary>
    public Task Release { get; private init; } = Task.CompletedTask;

    public static TimeReplyBehaviour Held(Task release)
    {
        ArgumentNullException.ThrowIfNull(release);
        return new TimeReplyBehaviour(TimeReplyMode.Held) { Release = release };
    }

    public static TimeReplyBehaviour WrongTime(long offsetSeconds) =>
        new(TimeReplyMode.WrongTime) { OffsetSeconds = offsetSeconds };
}
