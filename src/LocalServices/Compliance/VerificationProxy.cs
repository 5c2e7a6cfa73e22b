using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quillmoor.LocalServices.Compliance;

/// <summary>A product the proxy knows: its app id, secret key (32 hexadecimal digits) and business id.</summary>
public sealed record ProxyApp(string AppId, string SecretKey, string BizId);

/// <summary>What the national service makes of a check.</summary>
public enum CheckOutcome { Verified, Pending, Failed }

/// <summary>A check as the proxy opened it.</summary>
public sealed record CheckRecord(string Name, string IdNum, string Ai);

/// <summary>
/// The stand-in of the maker's verification proxy: check, query, behaviour report and the test endpoint with its
/// numbered cases. Like the real one it refuses an unknown app or business id, a time stamp outside the window, a
/// signature already used, a signature that does not match (compared in constant time) and a body that does not
/// open under the app's key. A check is verified when the name is a name (not blank, at most 30 characters) and the
/// number's check character is right, else failed, unless <see cref="Decide"/> says otherwise; a pending check turns into <see cref="AfterPending"/> after
/// <see cref="PendingQueries"/> queries.
/// </summary>
public sealed class VerificationProxy : ILocalService
{
    public const int BadRequest = 1001, BadSignature = 1002, StaleTime = 1003, Replayed = 1004, BadBody = 1005, UnknownApp = 1006, NoCheck = 1007;

    readonly ConcurrentDictionary<string, ProxyApp> apps = new();
    readonly ConcurrentDictionary<string, long> seenSignatures = new();
    readonly ConcurrentDictionary<string, (CheckOutcome outcome, int pendingLeft)> checks = new();
    readonly ConcurrentQueue<CheckRecord> received = new();
    readonly ConcurrentQueue<JsonObject> reports = new();
    readonly ConcurrentQueue<int> refusals = new();
    int requests;

    public VerificationProxy(ServiceClock clock = null, params ProxyApp[] known)
    {
        Clock = clock ?? new ServiceClock();
        foreach (var app in known) Add(app);
    }

    public ServiceClock Clock { get; }
    /// <summary>How far a time stamp may lie from the proxy's clock.</summary>
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(5);
    public ReplyMode Mode { get; set; }
    /// <summary>The outcome of a check; null: by the number's check character.</summary>
    public Func<CheckRecord, CheckOutcome> Decide { get; set; }
    public int PendingQueries { get; set; } = 2;
    public CheckOutcome AfterPending { get; set; } = CheckOutcome.Verified;

    public void Add(ProxyApp app) => apps[app.AppId] = app;

    /// <summary>Every check opened so far, in arrival order.</summary>
    public IReadOnlyList<CheckRecord> Checks => received.ToArray();
    /// <summary>Every behaviour record received.</summary>
    public IReadOnlyList<JsonObject> Reports => reports.ToArray();
    /// <summary>The error codes of refused requests, in order.</summary>
    public IReadOnlyList<int> Refusals => refusals.ToArray();
    public int RequestCount => Volatile.Read(ref requests);

    /// <summary>The identity key the proxy issues for a player key.</summary>
    public static string PiFor(string ai) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("pi:" + ai)))[..38];

    public void MapRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/idcard/authentication/check", c => Handle(c, Kind.Check, null));
        routes.MapGet("/idcard/authentication/query", c => Handle(c, Kind.Query, null));
        routes.MapPost("/behavior/collection/loginout", c => Handle(c, Kind.Report, null));
        routes.MapPost("/test/authentication/check/{code}", c => Handle(c, Kind.Check, (string)c.Request.RouteValues["code"]));
        routes.MapGet("/test/authentication/query/{code}", c => Handle(c, Kind.Query, (string)c.Request.RouteValues["code"]));
        routes.MapPost("/test/collection/loginout/{code}", c => Handle(c, Kind.Report, (string)c.Request.RouteValues["code"]));
    }

    enum Kind { Check, Query, Report }

    async Task Handle(HttpContext context, Kind kind, string testCode)
    {
        Interlocked.Increment(ref requests);
        var body = "";
        if (kind != Kind.Query)
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            body = await reader.ReadToEndAsync(context.RequestAborted);
        }
        var ai = kind == Kind.Query ? context.Request.Query["ai"].ToString() : null;
        var reply = Verify(context.Request.Headers, ai, body, out var app, out var plain)
            ?? (testCode != null ? TestCase(kind, testCode, ai, plain) : Answer(kind, ai, plain));
        await StandInReply.WriteAsync(context, Mode, reply);
    }

    /// <summary>The refusal of a request that fails a check, or null when it passes; <paramref name="plain"/> is the opened body.</summary>
    string Verify(IHeaderDictionary headers, string ai, string body, out ProxyApp app, out JsonObject plain)
    {
        plain = null;
        string appId = headers["appId"], bizId = headers["bizId"], stamps = headers["timestamps"], sign = headers["sign"];
        if (!apps.TryGetValue(appId ?? "", out app) || app.BizId != bizId) return Refuse(UnknownApp, "unknown app or business id");
        if (stamps == null || stamps.Length < 4 || !stamps.EndsWith("123", StringComparison.Ordinal)
            || !long.TryParse(stamps[..^3], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return Refuse(BadRequest, "bad timestamps");
        if (Math.Abs(Clock.Now.ToUnixTimeSeconds() - seconds) > Window.TotalSeconds) return Refuse(StaleTime, "timestamps outside the window");

        var signed = new StringBuilder(app.SecretKey);
        if (ai != null) signed.Append("ai").Append(ai);
        signed.Append("appId").Append(appId).Append("bizId").Append(bizId).Append("timestamps").Append(stamps).Append(body);
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signed.ToString()))));
        if (sign == null || !CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sign))) return Refuse(BadSignature, "sign error");
        // A query only reads a result, and two in one second sign alike; a sealed body is never sent twice.
        if (ai != null) return null;
        ForgetOldSignatures(seconds);
        if (!seenSignatures.TryAdd(sign, seconds)) return Refuse(Replayed, "request replayed");
        try
        {
            var data = JsonNode.Parse(body)?["data"]?.GetValue<string>();
            plain = JsonNode.Parse(Open(data, app.SecretKey)) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or InvalidOperationException or ArgumentException) { }
        return plain == null ? Refuse(BadBody, "body does not open") : null;
    }

    void ForgetOldSignatures(long now)
    {
        foreach (var (s, at) in seenSignatures)
            if (Math.Abs(now - at) > Window.TotalSeconds * 2) seenSignatures.TryRemove(s, out _);
    }

    static string Open(string sealedText, string hexKey)
    {
        var bytes = Convert.FromBase64String(sealedText ?? "");
        if (bytes.Length < 28) throw new CryptographicException("too short");
        var plain = new byte[bytes.Length - 28];
        using var aes = new AesGcm(Convert.FromHexString(hexKey), 16);
        aes.Decrypt(bytes.AsSpan(0, 12), bytes.AsSpan(12, plain.Length), bytes.AsSpan(12 + plain.Length), plain);
        return Encoding.UTF8.GetString(plain);
    }

    string Answer(Kind kind, string ai, JsonObject plain)
    {
        switch (kind)
        {
            case Kind.Check:
                var record = new CheckRecord((string)plain["name"], (string)plain["idNum"], (string)plain["ai"]);
                received.Enqueue(record);
                var outcome = Decide?.Invoke(record) ?? (IsName(record.Name) && CheckCharacterRight(record.IdNum) ? CheckOutcome.Verified : CheckOutcome.Failed);
                checks[record.Ai ?? ""] = (outcome, PendingQueries);
                return Result(outcome, record.Ai);
            case Kind.Query:
                if (!checks.TryGetValue(ai, out var known)) return Refuse(NoCheck, "no check for this player");
                if (known.outcome == CheckOutcome.Pending)
                    checks[ai] = known = known.pendingLeft > 0 ? (CheckOutcome.Pending, known.pendingLeft - 1) : (AfterPending, 0);
                return Result(known.outcome, ai);
            default:
                if (plain["collections"] is JsonArray list)
                    foreach (var item in list.OfType<JsonObject>()) reports.Enqueue(item);
                return """{"errcode":0,"errmsg":"OK"}""";
        }
    }

    /// <summary>The numbered test cases: 1 verified, 2 pending, 3 failed; a report's 1 is accepted and 2 refused.</summary>
    string TestCase(Kind kind, string code, string ai, JsonObject plain)
    {
        if (kind == Kind.Report)
            return code == "1" ? """{"errcode":0,"errmsg":"OK"}""" : Refuse(BadRequest, "test case " + code);
        var who = ai ?? (string)plain?["ai"] ?? "";
        return code switch
        {
            "1" => Result(CheckOutcome.Verified, who),
            "2" => Result(CheckOutcome.Pending, who),
            "3" => Result(CheckOutcome.Failed, who),
            _ => Refuse(BadRequest, "no test case " + code),
        };
    }

    static string Result(CheckOutcome outcome, string ai)
    {
        var result = new JsonObject { ["status"] = (int)outcome };
        if (outcome == CheckOutcome.Verified) result["pi"] = PiFor(ai ?? "");
        return new JsonObject { ["errcode"] = 0, ["errmsg"] = "OK", ["data"] = new JsonObject { ["result"] = result } }.ToJsonString();
    }

    string Refuse(int code, string why)
    {
        refusals.Enqueue(code);
        return new JsonObject { ["errcode"] = code, ["errmsg"] = why }.ToJsonString();
    }

    static bool IsName(string name) => !string.IsNullOrWhiteSpace(name) && name.Length <= 30;

    /// <summary>The national service's own test of the 18th character (MOD 11-2); the stand-in fails the rest.</summary>
    static bool CheckCharacterRight(string number)
    {
        if (number == null || number.Length != 18) return false;
        var total = 0;
        for (var i = 0; i < 17; i++)
        {
            if (!char.IsAsciiDigit(number[i])) return false;
            total += (number[i] - '0') * ((1 << (17 - i)) % 11);
        }
        return "10X98765432"[total % 11] == char.ToUpperInvariant(number[17]);
    }
}
