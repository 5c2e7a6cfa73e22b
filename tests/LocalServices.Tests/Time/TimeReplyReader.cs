/*
 * Pulls the time out of a reply by its source's format, so that tests can judge a body without
 * knowing its shape. RawValue finds the value as text, or null when there is none, and
 * TryReadSeconds cuts it to seconds.
 */
using System.Text.Json;
using System.Xml.Linq;
using Quillmoor.LocalServices.Time;

namespace Quillmoor.LocalServices.Tests.Time;

/// <summary>Reads a reply the way the game's client does: the value's first ten characters as whole seconds.</summary>
internal static class TimeReplyReader
{
    public static bool TryReadSeconds(TimeSourceKind kind, string body, out long seconds)
    {
        seconds = 0;
        var value = RawValue(kind, body);
        // The cut also drops milliseconds: 1700000000123 and 1700000000 both give 1700000000. A
        // missing or shorter value returns false with seconds at 0.
        return value is { Length: >= 10 } && long.TryParse(value[..10], out seconds);
    }

    private static string RawValue(TimeSourceKind kind, string body)
    {
        try
        {
            return kind switch
            {
                TimeSourceKind.Jd => Member(body, "serverTime"),
                TimeSourceKind.Suning => Member(body, "currentTime"),
                TimeSourceKind.Ombrix or TimeSourceKind.OmbrixSecond => Member(body, "time"),
                TimeSourceKind.Taobao => JsonDocument.Parse(body).RootElement.GetProperty("data").GetProperty("t").ToString(),
                TimeSourceKind.QqVideo => XDocument.Parse(body).Element("root")?.Elements("t")
                    .Select(t => t.Value).FirstOrDefault(v => v.Length > 0),
                TimeSourceKind.Hk => body.Split('=') is { Length: > 1 } pieces ? pieces[1] : null,
                _ => body,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException
                                      or System.Xml.XmlException)
        {
            // Malformed JSON or XML, a missing member or a root of the wrong kind counts as no
            // value, so garbage reads as false instead of throwing.
            return null;
        }
    }

    private static string Member(string body, string name) =>
        JsonDocument.Parse(body).RootElement.GetProperty(name).ToString();
}
