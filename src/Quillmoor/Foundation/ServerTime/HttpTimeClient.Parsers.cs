/*
 * Turns the reply body of an HTTP time source into Unix seconds. ParseText picks a parser by the
 * address asked; the parser only finds the candidate text in its JSON, XML or plain reply, and
 * TryFirst10 decides whether that text is a time. No state is kept between calls. A reply that
 * does not fit ends as 0, which OnReply reports as an error.
 */
using System.Globalization;
using System.Text.Json;
using System.Xml;

namespace Quillmoor.Foundation.Sdk;

public static partial class HttpTimeClient
{
    public sealed partial class RequestParseTime
    {
        /// <summary>The time in a reply, read by the parser of its source; 0 for an unknown source or an unreadable reply.</summary>
        public static long ParseText(string url, string text) => TimeSourceSettings.Current.FormatOf(url) switch
        {
            TimeFormat.Jd => JD_Parse(text),
            TimeFormat.QqVideo => QQVideo_Parse(text),
            TimeFormat.Suning => Suning_Parse(text),
            TimeFormat.Taobao => Taobao_Parse(text),
            TimeFormat.Hk => HK_Parse(text),
            TimeFormat.Ombrix => Ombrix_Parse(text),
            TimeFormat.Google => Google_Parse(text),
            _ => 0,
        };

        /// <summary>
        /// Number and string members both work: {"serverTime":1700000000123} gives 1700000000.
        /// </summary>
        public static long JD_Parse(string text) => First10(JsonMember(text, "serverTime"));
        public static long Suning_Parse(string text) => First10(JsonMember(text, "currentTime"));
        public static long Ombrix_Parse(string text) => First10(JsonMember(text, "time"));

        public static long Taobao_Parse(string text)
        {
            var root = JsonObject(text);
            // TryGetProperty throws on anything but an object, so the kind of data is checked
            // first.
            if (root is not { } r || !r.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return 0;
            return data.TryGetProperty("t", out var t) ? First10(AsText(t)) : 0;
        }

        public static long QQVideo_Parse(string text)
        {
            if (string.IsNullOrEmpty(text)) return 0;
            try
            {
                var doc = new XmlDocument { XmlResolver = null };
                // A reply with a DTD raises XmlException here and ends as 0, like malformed XML.
                using (var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                    doc.Load(reader);
                var root = doc["root"];
                if (root == null) return 0;
                foreach (XmlNode child in root.ChildNodes)
                {
                    // An unreadable t is passed over: with abc in the first and 1700000000 in the
                    // second, the second is returned.
                    if (child is not XmlElement { Name: "t" } t || string.IsNullOrEmpty(t.InnerText)) continue;
                    if (TryFirst10(t.InnerText, out var value)) return value;
                }
                return 0;
            }
            catch (XmlException)
            {
                return 0;
            }
        }

        public static long HK_Parse(string text)
        {
            var pieces = (text ?? "").Split('=');
            // Only the piece between the first and second "=" counts, and a trailing space or line
            // break in it gives 0.
            return pieces.Length < 2 ? 0 : First10(pieces[1]);
        }

        public static long Google_Parse(string text) => First10(text);

        static JsonElement? JsonObject(string text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            try
            {
                using var doc = JsonDocument.Parse(text);
                // The clone outlives doc, which is disposed on return; the bare element would
                // throw when read.
                return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        static string JsonMember(string text, string name) =>
            JsonObject(text) is { } root && root.TryGetProperty(name, out var value) ? AsText(value) : null;

        /// <summary>
        /// Raw text keeps a number's digits as sent; an object or a fraction also comes through,
        /// but fails the digit check later.
        /// </summary>
        static string AsText(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => value.GetRawText(),
        };

        // A 13-digit millisecond time thus yields its seconds; read as 64 bits so that dates past 2038 stay right.
        static long First10(string value) => TryFirst10(value, out var v) ? v : 0;

        /// <summary>The seconds of a text that is exactly a number of seconds (10 digits) or of milliseconds (13).</summary>
        static bool TryFirst10(string value, out long result)
        {
            result = 0;
            if (value is not { Length: 10 or 13 }) return false;
            foreach (var c in value)
                if (c is < '0' or > '9') return false;
            // Ten checked digits fit a long, and the cut drops milliseconds without rounding:
            // 1700000000999 gives 1700000000.
            return long.TryParse(value.AsSpan(0, 10), NumberStyles.None, CultureInfo.InvariantCulture, out result);
        }
    }
}
