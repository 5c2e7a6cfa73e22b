using System.Security.Cryptography;
using System.Security;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Quillmoor.LocalServices.Cloud;

public enum ObjectReplyMode
{
    Normal,
    /// <summary>Never answers; the connection is dropped when the client gives up or the host stops.</summary>
    Hang,
    /// <summary>A GET announces the whole object and sends half of it, then drops the connection.</summary>
    CutOff,
}

/// <summary>
/// An object store speaking the S3 subset the game's client uses: PUT, GET, HEAD and DELETE of one object,
/// path-style ("/bucket/key"). Every request must carry an AWS Signature Version 4 with a session token of
/// <see cref="SessionKeys"/>: the token unchanged and not expired, the signature over the method, path, query, the
/// signed headers (host, date, payload hash and token among them) and the body's SHA-256, the request time within
/// 15 minutes, and the key inside the token's scope with the rights the method needs. Objects lie on disk under
/// <see cref="Folder"/> (made by the first write), one file per key named by the key's hash, each written whole.
/// Errors answer as S3 does: a status and an XML body with a code (none for HEAD).
/// </summary>
public sealed class ObjectStore : ILocalService
{
    private static readonly TimeSpan MaxSkew = TimeSpan.FromMinutes(15);
    private readonly SessionKeys keys;
    private int requests;

    public ObjectStore(SessionKeys keys, string folder, string bucket, string region, ServiceClock clock = null)
    {
        this.keys = keys ?? throw new ArgumentNullException(nameof(keys));
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(bucket);
        ArgumentException.ThrowIfNullOrEmpty(region);
        Folder = folder;
        Bucket = bucket;
        Region = region;
        Clock = clock ?? new ServiceClock();
    }

    public string Folder { get; }
    public string Bucket { get; }
    public string Region { get; }
    public ServiceClock Clock { get; }
    public ObjectReplyMode Mode { get; set; }

    /// <summary>The largest object a PUT may store.</summary>
    public long MaxObjectBytes { get; set; } = 64L << 20;

    public int RequestCount => Volatile.Read(ref requests);

    /// <summary>The S3 error code of the last refused request; null after one that passed the checks.</summary>
    public string LastRefusal { get; private set; }

    public void MapRoutes(IEndpointRouteBuilder routes) =>
        routes.MapMethods("/{bucket}/{**key}", ["GET", "HEAD", "PUT", "DELETE"], AnswerAsync);

    // ---- the stored objects, for tests and tools ----

    public bool Exists(string key) => File.Exists(PathOf(key));

    public byte[] Read(string key) => Exists(key) ? File.ReadAllBytes(PathOf(key)) : null;

    /// <summary>Stores an object as a PUT would, without a request.</summary>
    public void Seed(string key, byte[] body) => Write(key, body);

    public void Delete(string key)
    {
        var path = PathOf(key);
        if (File.Exists(path)) File.Delete(path);
    }

    string PathOf(string key) =>
        System.IO.Path.Combine(Folder, Bucket, SigV4.Hex(SHA256.HashData(Encoding.UTF8.GetBytes(key))) + ".obj");

    void Write(string key, byte[] body)
    {
        var path = PathOf(key);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            f.Write(body);
            f.Flush(true);
        }
        File.Move(temp, path, true);
    }

    // ---- requests ----

    private async Task AnswerAsync(HttpContext context)
    {
        Interlocked.Increment(ref requests);
        if (Mode == ObjectReplyMode.Hang)
        {
            await CloudRequests.HangAsync(context);
            return;
        }
        var request = context.Request;
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (request.Path + request.QueryString);
        var q = raw.IndexOf('?');
        var rawPath = q < 0 ? raw : raw[..q];
        var rawQuery = q < 0 ? "" : raw[(q + 1)..];
        var slash = rawPath.IndexOf('/', 1);
        var bucket = Uri.UnescapeDataString(slash < 0 ? rawPath[1..] : rawPath[1..slash]);
        var key = slash < 0 ? "" : Uri.UnescapeDataString(rawPath[(slash + 1)..]);

        byte[] body = [];
        if (HttpMethods.IsPut(request.Method))
        {
            body = await CloudRequests.ReadBodyAsync(context, MaxObjectBytes);
            if (body == null)
            {
                await ErrorAsync(context, 400, "EntityTooLarge", "Your proposed upload exceeds the maximum allowed size.");
                return;
            }
        }

        var refusal = Check(context, rawPath, rawQuery, bucket, key, body);
        LastRefusal = refusal?.Code;
        if (refusal != null)
        {
            await ErrorAsync(context, refusal.Status, refusal.Code, refusal.Message);
            return;
        }

        switch (request.Method)
        {
            case "PUT":
                Write(key, body);
                context.Response.Headers.ETag = ETag(body);
                return;
            case "DELETE":
                Delete(key);
                context.Response.StatusCode = 204;
                return;
        }

        var stored = Read(key);
        if (stored == null)
        {
            await ErrorAsync(context, 404, "NoSuchKey", "The specified key does not exist.");
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = stored.Length;
        context.Response.Headers.ETag = ETag(stored);
        context.Response.Headers.LastModified = File.GetLastWriteTimeUtc(PathOf(key)).ToString("R");
        if (HttpMethods.IsHead(request.Method)) return;
        if (Mode == ObjectReplyMode.CutOff)
        {
            await context.Response.Body.WriteAsync(stored.AsMemory(0, stored.Length / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }
        await context.Response.Body.WriteAsync(stored);
    }

    private sealed record Refusal(int Status, string Code, string Message);

    private Refusal Check(HttpContext context, string rawPath, string rawQuery, string bucket, string key, byte[] body)
    {
        var request = context.Request;
        var auth = SigV4Header.Parse(request.Headers.Authorization.ToString());
        if (auth == null) return new(403, "AccessDenied", "A signed request is required.");

        var amzDate = request.Headers["x-amz-date"].ToString();
        var at = SigV4.ParseAmzDate(amzDate);
        if (at == null || auth.Date != amzDate[..8])
            return new(403, "AccessDenied", "The request time is missing or does not match the credential scope.");
        if ((Clock.Now - at.Value).Duration() > MaxSkew)
            return new(403, "RequestTimeTooSkewed", "The difference between the request time and the current time is too large.");
        if (auth.Service != "s3" || auth.Region != Region)
            return new(400, "AuthorizationHeaderMalformed", "The credential scope names another region or service.");
        foreach (var needed in new[] { "host", "x-amz-date", "x-amz-content-sha256", "x-amz-security-token" })
            if (!auth.SignedHeaders.Contains(needed))
                return new(403, "AccessDenied", "The signature must cover the header " + needed + ".");

        var token = request.Headers["x-amz-security-token"].ToString();
        var grant = keys.Open(token);
        if (grant == null) return new(400, "InvalidToken", "The provided token is malformed or otherwise invalid.");
        if (grant.AccessKeyId != auth.AccessKeyId)
            return new(403, "InvalidAccessKeyId", "The access key does not belong to the session token.");
        if (grant.ExpiresAt <= Clock.Now.ToUnixTimeSeconds())
            return new(400, "ExpiredToken", "The provided token has expired.");

        var payloadHash = request.Headers["x-amz-content-sha256"].ToString();
        var bodyHash = SigV4.Hex(SHA256.HashData(body));
        var payloadOk = HttpMethods.IsPut(request.Method)
            ? payloadHash == bodyHash
            : payloadHash == SigV4.EmptyPayloadHash || payloadHash == SigV4.UnsignedPayload;
        if (!payloadOk)
            return new(400, "XAmzContentSHA256Mismatch", "The provided 'x-amz-content-sha256' header does not match what was computed.");

        var canonical = SigV4.CanonicalRequest(request.Method, rawPath, rawQuery, auth.SignedHeaders,
            name => name == "host" ? request.Host.Value : string.Join(',', request.Headers[name].ToArray()), payloadHash);
        var expected = SigV4.Signature(keys.SecretFor(token), auth.Date, auth.Region, auth.Service,
            SigV4.StringToSign(amzDate, auth.Scope, canonical));
        if (!SigV4.SameSignature(expected, auth.Signature))
            return new(403, "SignatureDoesNotMatch", "The request signature we calculated does not match the signature you provided.");

        if (bucket != Bucket) return new(404, "NoSuchBucket", "The specified bucket does not exist.");
        var needs = HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method) ? SessionRights.Read : SessionRights.Write;
        if ((grant.Rights & needs) == 0) return new(403, "AccessDenied", "The session may not " + request.Method + " objects.");
        if (!ObjectScope.Covers(grant.Scope, key)) return new(403, "AccessDenied", "The key lies outside the session's scope.");
        return null;
    }

    private static string ETag(byte[] body) => "\"" + SigV4.Hex(MD5.HashData(body)) + "\"";

    private static async Task ErrorAsync(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        context.Response.ContentType = "application/xml";
        var xml = "<?xml version=\"1.0\" encoding=\"UTF-8\"?><Error><Code>" + code + "</Code><Message>"
            + SecurityElement.Escape(message) + "</Message><RequestId>" + Guid.NewGuid().ToString("N")[..16] + "</RequestId></Error>";
        await context.Response.WriteAsync(xml);
    }
}
