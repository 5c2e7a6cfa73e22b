namespace Quillmoor.LocalServices.Ntp;

public enum SntpReplyMode
{
    Normal,
    /// <summary>Answers normally after a delay; the times are read when the reply leaves.</summary>
    Late,
    /// <summary>Takes the request and never answers.</summary>
    Silent,
    /// <summary>Every time stamp shifted by a number of seconds.</summary>
    WrongTime,
    /// <summary>A sound reply cut one byte short (47 bytes).</summary>
    ShortReply,
    /// <summary>Mode 3 (client) in place of 4.</summary>
    ClientMode,
    /// <summary>Stratum 0, the kiss code "RATE" as reference id.</summary>
    StratumZero,
    /// <summary>Transmit time stamp all zero.</summary>
    ZeroTransmitTime,
    /// <summary>The originate time stamp is not the request's transmit time stamp.</summary>
    OriginateNotEchoed,
}

/// <summary>How the SNTP responder answers. Each faulty mode breaks exactly one thing of an otherwise sound reply.</summary>
public sealed record SntpBehaviour
{
    private SntpBehaviour(SntpReplyMode mode) => Mode = mode;

    public SntpReplyMode Mode { get; }

    /// <summary>The wait before a <see cref="SntpReplyMode.Late"/> reply.</summary>
    public TimeSpan Delay { get; private init; }

    /// <summary>The shift of a <see cref="SntpReplyMode.WrongTime"/> reply.</summary>
    public long OffsetSeconds { get; private init; }

    public static SntpBehaviour Normal { get; } = new(SntpReplyMode.Normal);
    public static SntpBehaviour Silent { get; } = new(SntpReplyMode.Silent);
    public static SntpBehaviour ShortReply { get; } = new(SntpReplyMode.ShortReply);
    public static SntpBehaviour ClientMode { get; } = new(SntpReplyMode.ClientMode);
    public static SntpBehaviour StratumZero { get; } = new(SntpReplyMode.StratumZero);
    public static SntpBehaviour ZeroTransmitTime { get; } = new(SntpReplyMode.ZeroTransmitTime);
    public static SntpBehaviour OriginateNotEchoed { get; } = new(SntpReplyMode.OriginateNotEchoed);

    public static SntpBehaviour Late(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return new SntpBehaviour(SntpReplyMode.Late) { Delay = TimeSpan.FromSeconds(seconds) };
    }

    public static SntpBehaviour WrongTime(long offsetSeconds) =>
        new(SntpReplyMode.WrongTime) { OffsetSeconds = offsetSeconds };

    /// <summary>The behaviour for a mode that takes no value.</summary>
    public static SntpBehaviour Of(SntpReplyMode mode) => mode switch
    {
        SntpReplyMode.Normal => Normal,
        SntpReplyMode.Silent => Silent,
        SntpReplyMode.ShortReply => ShortReply,
        SntpReplyMode.ClientMode => ClientMode,
        SntpReplyMode.StratumZero => StratumZero,
        SntpReplyMode.ZeroTransmitTime => ZeroTransmitTime,
        SntpReplyMode.OriginateNotEchoed => OriginateNotEchoed,
        _ => throw new ArgumentException($"{mode} needs a value.", nameof(mode)),
    };
}
