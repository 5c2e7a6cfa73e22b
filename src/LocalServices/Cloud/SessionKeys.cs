using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillmoor.LocalServices.Cloud;

/// <summary>What a session credential allows: one key prefix, read or write, until a time.</summary>
public sealed record SessionGrant(string AccessKeyId, string Scope, SessionRights Rights, long ExpiresAt);

[Flags]
public enum SessionRights
{
    None = 0,
    /// <summary>GET and HEAD.</summary>
    Read = 1,
    /// <summary>PUT and DELETE.</summary>
    Write = 2,
}

/// <summary>A credential as the token service hands it out.</summary>
public sealed record SessionCredential(string AccessKeyId, string SecretKey, string Token, long ExpiresAt);

/// <summary>
/// The session credentials shared by the token service and the object store. The token carries its grant and a MAC
/// under a secret that never leaves the process; the secret key is derived from the grant, so the store keeps no
/// table and a token changed in any byte opens to nothing.
/// </summary>
public sealed class SessionKeys
{
    private const string Version = "qs1";
    private readonly byte[] master = RandomNumberGenerator.GetBytes(32);

    public SessionCredential Issue(string scope, SessionRights rights, long expiresAt)
    {
        ArgumentException.ThrowIfNullOrEmpty(scope);
        var id = "QSAK" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        var payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Payload
        {
            id = id,
            scope = scope,
            rights = (int)rights,
            exp = expiresAt,
            nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
        }));
        var token = Version + "." + payload + "." + Base64Url(Mac("token|" + payload));
        return new SessionCredential(id, SecretOf(payload), token, expiresAt);
    }

    /// <summary>The grant of a token made here, or null for any other text.</summary>
    public SessionGrant Open(string token)
    {
        var parts = token?.Split('.');
        if (parts is not { Length: 3 } || parts[0] != Version) return null;
        byte[] mac;
        try { mac = FromBase64Url(parts[2]); }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac("token|" + parts[1]))) return null;
        var p = JsonSerializer.Deserialize<Payload>(FromBase64Url(parts[1]));
        return new SessionGrant(p.id, p.scope, (SessionRights)p.rights, p.exp);
    }

    /// <summary>The secret key that belongs to an opened token.</summary>
    public string SecretFor(string token) => SecretOf(token.Split('.')[1]);

    private string SecretOf(string payload) => Base64Url(Mac("secret|" + payload));

    private byte[] Mac(string text) => HMACSHA256.HashData(master, Encoding.UTF8.GetBytes(text));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    private sealed class Payload
    {
        public string id { get; set; }
        public string scope { get; set; }
        public int rights { get; set; }
        public long exp { get; set; }
        public string nonce { get; set; }
    }
}
