/*
 * Parses AWS Signature Version 4 headers and recomputes the signature a request should carry.
 * ObjectStore parses the header first, then builds the canonical request from the raw path and
 * query, wraps its hash in the string to sign, derives the signature and compares it with the one
 * sent. The helpers normalise path, query and header values so that equivalent spellings give
 * identical text; a single differing byte changes the signature. Nothing here keeps state between
 * calls.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.LocalServices.Cloud;

/// <summary>The parts of an "AWS4-HMAC-SHA256" Authorization header.</summary>
public sealed record SigV4Header(string AccessKeyId, string Date, string Region, string Service, string[] SignedHeaders, string Signature)
{
    public const string Algorithm = "AWS4-HMAC-SHA256";

    /// <summary>
    /// Rebuilt from the parsed parts without the access key id, in the form the string to sign
    /// needs, such as "20261227/eu-west-1/s3/aws4_request".
    /// </summary>
    public string Scope => $"{Date}/{Region}/{Service}/aws4_request";

    /// <summary>The header's parts, or null when it is not a well-formed signature header.</summary>
    public static SigV4Header Parse(string authorization)
    {
        if (authorization == null || !authorization.StartsWith(Algorithm + " ", StringComparison.Ordinal)) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in authorization[(Algorithm.Length + 1)..].Split(','))
        {
            var eq = part.IndexOf('=');
            // A part without "=" or without a name rejects the whole header, and so does the empty
            // part a trailing comma leaves. Only the first "=" splits, so later ones stay in the
            // value.
            if (eq <= 0) return null;
            fields[part[..eq].Trim()] = part[(eq + 1)..].Trim();
        }
        if (!fields.TryGetValue("Credential", out var credential) || !fields.TryGetValue("SignedHeaders", out var signed)
            || !fields.TryGetValue("Signature", out var signature)) return null;
        var c = credential.Split('/');
        // Exactly five pieces are required. Only the date's length is tested here; ObjectStore
        // compares it with the first eight characters of x-amz-date.
        if (c.Length != 5 || c[4] != "aws4_request" || c[1].Length != 8) return null;
        var headers = signed.Split(';');
        // Names must already be lower case. Their order is kept as sent, since CanonicalRequest
        // writes them in that order.
        if (headers.Any(h => h.Length == 0 || h != h.ToLowerInvariant())) return null;
        return new SigV4Header(c[0], c[1], c[2], c[3], headers, signature);
    }
}

/// <summary>
/// AWS Signature Version 4 as S3 checks it: the canonical request (method, the path encoded once per segment, the
/// sorted query, the signed headers, the payload hash), the string to sign over the request time and scope, and
/// the HMAC chain from the secret key.
/// </summary>
public static class SigV4
{
    public const string EmptyPayloadHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";
    /// <summary>
    /// ObjectStore accepts this in place of a hash for methods other than PUT; a PUT must state its
    /// body's hash.
    /// </summary>
    public const string UnsignedPayload = "UNSIGNED-PAYLOAD";

    public static string CanonicalRequest(string method, string rawPath, string rawQuery,
        IReadOnlyList<string> signedHeaders, Func<string, string> headerValue, string payloadHash)
    {
        var sb = new StringBuilder();
        sb.Append(method).Append('\n');
        sb.Append(CanonicalPath(rawPath)).Append('\n');
        sb.Append(CanonicalQuery(rawQuery)).Append('\n');
        foreach (var name in signedHeaders)
            sb.Append(name).Append(':').Append(CanonicalHeaderValue(headerValue(name))).Append('\n');
        // Ends the header block with an empty line. The payload hash below closes the text without
        // a newline; one more would change the signature.
        sb.Append('\n');
        sb.Append(string.Join(';', signedHeaders)).Append('\n');
        sb.Append(payloadHash);
        return sb.ToString();
    }

    public static string StringToSign(string amzDate, string scope, string canonicalRequest) =>
        SigV4Header.Algorithm + "\n" + amzDate + "\n" + scope + "\n" + Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalRequest)));

    public static string Signature(string secretKey, string date, string region, string service, string stringToSign)
    {
        // Each HMAC result is the raw key of the next, so the order date, region, service,
        // terminator is fixed; only the final result becomes hex.
        var k = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secretKey), Encoding.UTF8.GetBytes(date));
        k = HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(region));
        k = HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(service));
        k = HMACSHA256.HashData(k, "aws4_request"u8.ToArray());
        return Hex(HMACSHA256.HashData(k, Encoding.UTF8.GetBytes(stringToSign)));
    }

    /// <summary>
    /// Null or differing lengths give false. Case counts: Hex writes lower case, so a signature
    /// sent in upper-case hex does not match.
    /// </summary>
    public static bool SameSignature(string a, string b) =>
        a != null && b != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    /// <summary>"20261227T001500Z" as a time, or null.</summary>
    public static DateTimeOffset? ParseAmzDate(string text) =>
        DateTimeOffset.TryParseExact(text, "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t) ? t : null;

    /// <summary>Each segment decoded and encoded again (unreserved characters kept), so it is encoded exactly once.</summary>
    public static string CanonicalPath(string rawPath)
    {
        if (string.IsNullOrEmpty(rawPath)) return "/";
        // Splitting comes before decoding, so an escaped slash stays inside its segment:
        // "/b/x%2fy" becomes "/b/x%2Fy", not three segments. Empty segments survive, which keeps
        // the leading slash.
        return string.Join('/', rawPath.Split('/').Select(s => Encode(Uri.UnescapeDataString(s))));
    }

    static string CanonicalQuery(string rawQuery)
    {
        if (string.IsNullOrEmpty(rawQuery)) return "";
        var q = rawQuery.TrimStart('?');
        if (q.Length == 0) return "";
        var pairs = q.Split('&').Where(p => p.Length > 0).Select(p =>
        {
            var eq = p.IndexOf('=');
            var name = eq < 0 ? p : p[..eq];
            var value = eq < 0 ? "" : p[(eq + 1)..];
            return (Encode(Unescape(name)), Encode(Unescape(value)));
        });
        // Sorts the encoded forms by ordinal value, by name and then by value, so "b=2&a" becomes
        // "a=&b=2"; a name without "=" gets an empty value.
        return string.Join('&', pairs.OrderBy(p => p.Item1, StringComparer.Ordinal).ThenBy(p => p.Item2, StringComparer.Ordinal)
            .Select(p => p.Item1 + "=" + p.Item2));
    }

    /// <summary>
    /// The plus is replaced before decoding, so "+" ends up as "%20" while "%2B" still decodes to a
    /// real plus and is encoded back to "%2B".
    /// </summary>
    static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    static string CanonicalHeaderValue(string value)
    {
        if (value == null) return "";
        var sb = new StringBuilder(value.Length);
        var space = false;
        foreach (var ch in value.Trim())
        {
            if (ch == ' ' || ch == '\t')
            {
                // A run of spaces and tabs becomes one space: "a", tab, space, "b" gives "a b".
                if (!space) sb.Append(' ');
                space = true;
                continue;
            }
            space = false;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    static string Encode(string s)
    {
        var sb = new StringBuilder();
        // Works on UTF-8 bytes, so "é" becomes "%C3%A9". A slash is escaped too, which is why
        // paths are encoded segment by segment.
        foreach (var b in Encoding.UTF8.GetBytes(s))
        {
            var ch = (char)b;
            if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~') sb.Append(ch);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
