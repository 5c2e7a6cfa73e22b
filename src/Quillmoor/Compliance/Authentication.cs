using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;
using HttpClient = Quillmoor.Foundation.HttpClient;

namespace Quillmoor.Compliance;

/// <summary>
/// The client of the verification proxy: the check of a name and identity number, the query of a pending check and
/// the play-behaviour report. Each request carries "appId", "bizId", "timestamps" (the trusted clock's seconds and
/// "123") and "sign", the SHA-256 of the secret key, the signed names and values and the body; a body is
/// {"data": AES-GCM of the record under the secret key}. Callbacks run on the main thread. The log never holds the
/// key, the signature's input, the player key, the identity key, the name or the number.
/// </summary>
public static partial class Authentication
{
    public const string CheckPath = "/idcard/authentication/check";
    public const string QueryPath = "/idcard/authentication/query?ai=";
    public const string ReportPath = "/behavior/collection/loginout";
    public const string BadInputMessage = "姓名或身份证号不正确";
    public const string TransportMessage = "实名认证接口 请求错误";

    /// <summary>The result handed to every caller.</summary>
    public sealed class ResponseData
    {
        /// <summary>0 accepted; -1 transport failure or unreadable reply; -2 refused before sending; else the service's code.</summary>
        public int errcode = -1;
        /// <summary>With <see cref="errcode"/> 0: 0 verified, 1 pending, 2 failed; -1 when the reply gave none.</summary>
        public int status = -1;
        public string pi = "";
        /// <summary>The whole reply text, or this client's failure message.</summary>
        public string errmsg = "";
    }

    sealed class Credentials
    {
        public string secretKey = "", appID = "", bizId = "";
        public bool isTest;
    }

    static readonly RunLocal<Credentials> state = new(() => new Credentials());

    public static string secretKey => state.Value.secretKey;
    public static string appID => state.Value.appID;
    public static string bizId => state.Value.bizId;
    public static bool isTest => state.Value.isTest;

    /// <summary>The remote settings' set; it stays in force while all three values are set.</summary>
    internal static void SetCredentials(string app, string key, string biz)
    {
        var s = state.Value;
        s.appID = app ?? "";
        s.secretKey = key ?? "";
        s.bizId = biz ?? "";
    }

    /// <summary>Chooses the credentials before a request; false when the settings resource is missing.</summary>
    public static bool InitConfig()
    {
        var config = AuthenticationAsset.GetConfig();
        if (config == null) return false;
        var s = state.Value;
        if (config.isTest)
        {
            s.secretKey = config.secretKey_test ?? "";
            s.appID = config.appID_test ?? "";
            s.bizId = config.bizId_test ?? "";
            s.isTest = true;
            Logs("当前为测试模式, 请在AuthenticationAsset中取消选择测试");
            return true;
        }
        if (s.secretKey.Length == 0 || s.appID.Length == 0 || s.bizId.Length == 0)
            SetCredentials(config.appID, config.secretKey, config.bizId);
        return true;
    }

    /// <summary>The check of a name and identity number for the player key <paramref name="ai"/>.</summary>
    public static void GetIdCard(string name, string cardID, string ai, Action<ResponseData> callAction, string testCode = "")
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(cardID) || cardID.Length != 18)
        {
            callAction?.Invoke(new ResponseData { errcode = -2, errmsg = BadInputMessage });
            return;
        }
        if (!InitConfig()) return;
        var (headers, body) = GetArgs(name, cardID, ai);
        Logs("appId:" + appID);
        Logs("bizId:" + bizId);
        NativeLoadingDialog.ShowLoading("", "");
        var path = UseTest(testCode) ? "/test/authentication/check/" + testCode : CheckPath;
        ComplianceEndpoints.WhenReady(e => HttpClient.Post(ComplianceEndpoints.Join(UseTest(testCode) ? e.TestUrl : e.CheckUrl, path),
            Encoding.UTF8.GetBytes(body), ret => Answer(ret, "实名认证接口 请求错误", callAction), headers));
    }

    /// <summary>The query of an earlier check of the player key <paramref name="ai"/>.</summary>
    public static void QueryIdCard(string ai, Action<ResponseData> callAction, string testCode = "")
    {
        if (!InitConfig()) return;
        var headers = GetArgs2(ai);
        var test = UseTest(testCode);
        ComplianceEndpoints.WhenReady(e =>
        {
            var url = test
                ? ComplianceEndpoints.Join(e.TestUrl, "/test/authentication/query/" + testCode + "?ai=" + ai)
                : ComplianceEndpoints.Join(e.QueryUrl, QueryPath + ai);
            Logs("Get:" + UrlText.ForLog(url));
            HttpClient.Get(url, ret => Answer(ret, "实名认证结果查询接口 请求错误", callAction), headers);
        });
    }

    /// <summary>The behaviour report of one login (<paramref name="bt"/> 1) or logout (0); the reply is only logged.</summary>
    public static void Loginout(string ai, string pi, int bt, string testCode = "")
    {
        if (!InitConfig()) return;
        var (headers, body) = GetArgs3(ai, pi, bt);
        var test = UseTest(testCode);
        ComplianceEndpoints.WhenReady(e =>
        {
            var url = test
                ? ComplianceEndpoints.Join(e.TestUrl, "/test/collection/loginout/" + testCode)
                : ComplianceEndpoints.Join(e.QueryUrl, ReportPath);
            Logs("Post:" + UrlText.ForLog(url));
            HttpClient.Post(url, Encoding.UTF8.GetBytes(body), ret =>
            {
                if (ret.isOk) Logs(Redact(ret.text));
                else Logs(TransportMessage);
            }, headers);
        });
    }

    static bool UseTest(string testCode) => !string.IsNullOrEmpty(testCode) && isTest;

    static void Answer(HttpRet ret, string failureLog, Action<ResponseData> callAction)
    {
        if (!ret.isOk)
        {
            Logs(failureLog);
            callAction?.Invoke(new ResponseData { errcode = -1, errmsg = TransportMessage });
            return;
        }
        Logs(Redact(ret.text));
        callAction?.Invoke(GetResult(ret.text));
    }

    // ---- the request's parts ----

    /// <summary>The check's headers and body.</summary>
    public static (Dictionary<string, string> headers, string body) GetArgs(string name, string cardID, string ai)
    {
        var body = BodyEncrypt(new JsonObject { ["name"] = name, ["idNum"] = cardID, ["ai"] = ai ?? "" }.ToJsonString(Compact));
        return (Signed([("appId", appID), ("bizId", bizId), ("timestamps", Timestamps())], body), body);
    }

    /// <summary>The query's headers; its signature ends with the time stamp (no body).</summary>
    public static Dictionary<string, string> GetArgs2(string ai) =>
        Signed([("ai", ai ?? ""), ("appId", appID), ("bizId", bizId), ("timestamps", Timestamps())], "");

    /// <summary>The report's headers and body.</summary>
    public static (Dictionary<string, string> headers, string body) GetArgs3(string ai, string pi, int bt)
    {
        var record = new JsonObject
        {
            ["no"] = 1,
            ["si"] = Tools.md5("ombrix" + (ai ?? "")),
            ["bt"] = bt,
            ["ot"] = GetTimeStamp(),
        };
        if (isTest) record["di"] = ComplianceSettings.Current.testDeviceId ?? "";
        record["ct"] = isTest ? 2 : 0;
        record["pi"] = pi ?? "";
        var body = BodyEncrypt(new JsonObject { ["collections"] = new JsonArray(record) }.ToJsonString(Compact));
        return (Signed([("appId", appID), ("bizId", bizId), ("timestamps", Timestamps())], body), body);
    }

    static Dictionary<string, string> Signed((string name, string value)[] entries, string body)
    {
        var header = entries.ToDictionary(e => e.name, e => e.value);
        return makeHeader(sign(header, body), header);
    }

    /// <summary>The sent headers, in order: the content type, the signed entries but "ai", and "sign".</summary>
    public static Dictionary<string, string> makeHeader(string signStr, Dictionary<string, string> header)
    {
        var sent = new Dictionary<string, string> { ["Content-Type"] = "application/json;charset=utf-8" };
        foreach (var name in new[] { "appId", "bizId", "timestamps" }) sent[name] = header[name];
        sent["sign"] = signStr;
        return sent;
    }

    /// <summary>SHA-256 of the secret key, each signed name and value in order, then the body.</summary>
    public static string sign(Dictionary<string, string> header, string body)
    {
        var text = new StringBuilder(secretKey);
        foreach (var (name, value) in header)
        {
            if (name is "sign" or "Content-Type") continue;
            text.Append(name).Append(value);
        }
        return SHA256(text.Append(body ?? "").ToString());
    }

    /// <summary>{"data": Base64 of nonce, ciphertext and tag} of the compact JSON under the secret key.</summary>
    public static string BodyEncrypt(string json) =>
        new JsonObject { ["data"] = Foundation.AesGcm.Encrypt(json, secretKey) }.ToJsonString(Compact);

    public static string SHA256(string str) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>Reads a reply: the whole text in errmsg, "errcode", and with 0 "data"."result"."pi" and "status".</summary>
    public static ResponseData GetResult(string ResponseStr)
    {
        var result = new ResponseData { errmsg = ResponseStr ?? "" };
        JsonNode root;
        try { root = JsonNode.Parse(ResponseStr ?? ""); }
        catch (JsonException) { return result; }
        if (root is not JsonObject o || !TryInt(o["errcode"], out var code)) return result;
        result.errcode = code;
        if (code != 0 || o["data"] is not JsonObject data || data["result"] is not JsonObject r) return result;
        if (r["pi"] is JsonValue pi && pi.TryGetValue<string>(out var piText)) result.pi = piText;
        if (TryInt(r["status"], out var status)) result.status = status;
        return result;
    }

    static bool TryInt(JsonNode node, out int value)
    {
        value = 0;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        return v.TryGetValue(out value) || (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue && (value = (int)d) == d);
    }

    /// <summary>The trusted clock's seconds followed by "123"; one value a request, signed and sent.</summary>
    static string Timestamps() => Tools.GetNowTimeStamp().ToString(CultureInfo.InvariantCulture) + "123";

    /// <summary>The device's UTC time in whole seconds (the report's "ot").</summary>
    public static long GetTimeStamp() =>
        (long)Math.Round(((Engine.Scene.World.Current?.DeviceClock.UtcNow ?? DateTime.UtcNow) - DateTime.UnixEpoch).TotalSeconds);

    public static void Logs(string message) => Log.i("[实名认证]===" + message);

    /// <summary>A reply as the log may show it: the identity key and any name or number blanked.</summary>
    public static string Redact(string text) => string.IsNullOrEmpty(text) ? text ?? "" : PersonalMember().Replace(text, m => m.Groups[1].Value + "\"***\"");

    [GeneratedRegex("(\"(?:pi|name|idNum|ai|idNumber|idName)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex PersonalMember();

    static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
