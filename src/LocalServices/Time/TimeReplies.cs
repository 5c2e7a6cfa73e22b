/*
 * Turns an instant into the exact body and content type of one time source, or gives a body that
 * its reader must fail on. For and Garbage switch over the same kinds and share the content types,
 * so a broken reply differs from a sound one only in its body. In Garbage the JSON and XML bodies
 * are left unclosed and hold words for the time, while the text sources just hold words. A new
 * kind needs a case in both, or it throws.
 */
namespace Quillmoor.LocalServices.Time;

/// <summary>A reply body and its content type.</summary>
public sealed record TimeReply(string ContentType, string Body);

/// <summary>The reply format of each time source.</summary>
public static class TimeReplies
{
    private const string Json = "application/json; charset=utf-8";
    private const string Xml = "text/xml; charset=utf-8";
    private const string Text = "text/plain; charset=utf-8";

    public static TimeReply For(TimeSourceKind kind, DateTimeOffset time)
    {
        var ms = time.ToUnixTimeMilliseconds();
        // Whole seconds, rounded down: an instant of 1700000000999 ms gives 1700000000 here, so
        // the sources that report seconds lose the 999 ms.
        var s = time.ToUnixTimeSeconds();
        // Doubled braces are literal ones in these interpolated strings; a single pair encloses a
        // value.
        return kind switch
        {
            TimeSourceKind.Jd => new(Json, $"{{\"serverTime\":{ms}}}"),
            TimeSourceKind.QqVideo => new(Xml,
                $"<?xml version=\"1.0\" encoding=\"utf-8\" ?><root><s>o</s><t>{s}</t><ip>127.0.0.1</ip></root>"),
            TimeSourceKind.Suning => new(Json, $"{{\"api\":\"time\",\"code\":\"1\",\"currentTime\":{ms},\"msg\":\"\"}}"),
            TimeSourceKind.Taobao => new(Json, $"{{\"api\":\"timestamp\",\"ret\":[\"SUCCESS\"],\"data\":{{\"t\":\"{ms}\"}}}}"),
            TimeSourceKind.Hk => new(Text, $"0={ms}"),
            TimeSourceKind.Ombrix or TimeSourceKind.OmbrixSecond => new(Json, $"{{\"time\":{s}}}"),
            TimeSourceKind.Google => new(Text, ms.ToString()),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
    }

    /// <summary>A body of the source's content type that is cut short or has no readable time.</summary>
    public static TimeReply Garbage(TimeSourceKind kind) => kind switch
    {
        TimeSourceKind.Jd => new(Json, "{\"serverTime\":\"no time\""),
        TimeSourceKind.QqVideo => new(Xml, "<?xml version=\"1.0\" encoding=\"utf-8\" ?><root><s>o</s><t>no time</t>"),
        TimeSourceKind.Suning => new(Json, "{\"api\":\"time\",\"currentTime\":\"no time\""),
        TimeSourceKind.Taobao => new(Json, "{\"api\":\"timestamp\",\"data\":{\"t\":\"no time\"}"),
        TimeSourceKind.Hk => new(Text, "no time"),
        TimeSourceKind.Ombrix or TimeSourceKind.OmbrixSecond => new(Json, "{\"time\":\"no time\""),
        TimeSourceKind.Google => new(Text, "no time"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
