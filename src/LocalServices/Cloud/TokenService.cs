using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quillmoor.LocalServices.Cloud;

public enum TokenReplyMode
{
    Normal,
    /// <summary>Never answers; the connection is dropped when the client gives up or the host stops.</summary>
    Hang,
    /// <summary>Status 500.</summary>
    HttpError,
    /// <summary>Status 200 with a body that is not JSON.</summary>
    Garbage,
}

/// <summary>
/// The token service: POST {"action": "get"|"put", "credential": …} at <see cref="Path"/>. The credential is
/// AES-128-ECB (PKCS7, Base64) under the shared key over "tag:unix seconds:access path"; the service checks the tag,
/// that the time lies within <see cref="TimeWindow"/> of its clock and that the path is one player's or one id's
/// folder, then issues session credentials for that path alone: read rights for "get", write rights for "put".
/// Refusals answer 200 with an "err_code" above 0 and an "err_msg", as the real service does.
/// </summary>
public sealed class TokenService : ILocalService
{
    public const string Path = "/cos/token";

    private readonly SessionKeys keys;
    private readonly string tag;
    private readonly byte[] key;
    private int requests;

    public TokenService(SessionKeys keys, string tag, string key, ServiceClock clock = null)
    {
        this.keys = keys ?? throw new ArgumentNullException(nameof(keys));
        ArgumentException.ThrowIfNullOrEmpty(tag);
        if (key is not { Length: 16 }) throw new ArgumentException("The credential key is 16 characters.", nameof(key));
        this.tag = tag;
        this.key = Encoding.UTF8.GetBytes(key);
        Clock = clock ?? new ServiceClock();
    }

    public ServiceClock Clock { get; }

    /// <summary>How long issued credentials last.</summary>
    public TimeSpan Lifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How far the credential's time may lie from the service's clock.</summary>
    public TimeSpan TimeWindow { get; set; } = TimeSpan.FromMinutes(5);

    public TokenReplyMode Mode { get; set; }

    public int RequestCount => Volatile.Read(ref requests);

    /// <summary>Why the last request was refused; null after a grant.</summary>
    public string LastRefusal { get; private set; }

    public void MapRoutes(IEndpointRouteBuilder routes) => routes.MapPost(Path, AnswerAsync);

    private async Task AnswerAsync(HttpContext context)
    {
        Interlocked.Increment(ref requests);
        switch (Mode)
        {
            case TokenReplyMode.Hang:
                await CloudRequests.HangAsync(context);
                return;
            case TokenReplyMode.HttpError:
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync("error");
                return;
            case TokenReplyMode.Garbage:
                await context.Response.WriteAsync("<html>not a token</html>");
                return;
        }

        var body = await CloudRequests.ReadBodyAsync(context, 64 * 1024);
        var reply = body == null ? Refuse(1, "body too large") : Answer(body);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.WriteAsync(reply.ToJsonString());
    }

    /// <summary>The reply to one request body.</summary>
    public JsonObject Answer(byte[] body)
    {
        string action, credential;
        try
        {
            var request = JsonNode.Parse(body) as JsonObject;
            action = (string)request?["action"];
            credential = (string)request?["credential"];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return Refuse(1, "unreadable request");
        }
        var rights = action switch { "get" => SessionRights.Read, "put" => SessionRights.Write, _ => SessionRights.None };
        if (rights == SessionRights.None) return Refuse(2, "unknown action");

        var plain = Decrypt(credential);
        if (plain == null) return Refuse(3, "credential does not decrypt");
        var parts = plain.Split(':', 3);
        if (parts.Length != 3 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(parts[0]), Encoding.UTF8.GetBytes(tag)))
            return Refuse(3, "foreign credential");
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var time))
            return Refuse(4, "no time in the credential");
        var now = Clock.Now.ToUnixTimeSeconds();
        if (Math.Abs(now - time) > (long)TimeWindow.TotalSeconds) return Refuse(4, "credential time out of window");
        var path = parts[2];
        if (!ObjectScope.IsAccessPath(path)) return Refuse(5, "path not allowed");

        var issued = keys.Issue(path, rights, now + (long)Lifetime.TotalSeconds);
        LastRefusal = null;
        return new JsonObject
        {
            ["err_code"] = 0,
            ["secretid"] = issued.AccessKeyId,
            ["secretkey"] = issued.SecretKey,
            ["token"] = issued.Token,
            ["expire_time"] = issued.ExpiresAt,
        };
    }

    private string Decrypt(string credential)
    {
        if (string.IsNullOrEmpty(credential)) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(credential), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }

    private JsonObject Refuse(int code, string message)
    {
        LastRefusal = message;
        return new JsonObject { ["err_code"] = code, ["err_msg"] = message };
    }
}
