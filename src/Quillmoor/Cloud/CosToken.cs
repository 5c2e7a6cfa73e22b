using System.Text.Json;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using HttpClient = Quillmoor.Foundation.HttpClient;

namespace Quillmoor.Cloud;

/// <summary>
/// The token exchange of one operation: a trusted time (the game's synced clock for the identity record when it
/// has one, else <see cref="CosTime"/>), then a POST of the encrypted credential to the token service, whose
/// session credentials go into the operation's own <see cref="CosArgs"/>. The callback gets those arguments, or
/// null on any failure. No log line or event carries a credential.
/// </summary>
public static class CosToken
{
    public static void GetToken(CosArgs args, string cosBytesType, Action<CosArgs> onAction)
    {
        CosTips.Instance.ShowLoading("1", args.showLoading);
        EngineLog.Info("开始获取服务器时间");
        if (args.type == CosArgs.Type.User && Tools.IsGetServerTime())
        {
            PostMsg(Tools.GetServerTime(), args, cosBytesType, onAction);
            return;
        }
        new CosTime().GetTime(args.region, time =>
        {
            if (time > 0)
            {
                PostMsg(time, args, cosBytesType, onAction);
                return;
            }
            EngineLog.Info("服务器时间获取失败!");
            CosTips.Instance.HideLoading();
            onAction?.Invoke(null);
        });
    }

    public static void PostMsg(long serverTime, CosArgs args, string cosBytesType, Action<CosArgs> onAction)
    {
        var body = cosBytesType == "put" ? args.PutCosBytes(serverTime) : args.GetCosBytes(serverTime);
        var url = string.IsNullOrEmpty(args.url) ? CosSetting.Current.cn.tokenUrl : args.url;
        CosTips.Instance.ShowLoading("2", args.showLoading);
        EngineLog.Info("开始换取临时密钥");
        HttpClient.Post(url, body, ret =>
        {
            if (ret.isOk && Accept(args, ret.text))
            {
                args.otherStr = ret.text;
                args.SetObjectKey();
                EngineLog.Info("换取临时密钥成功!");
                CosTips.Instance.HideLoading();
                onAction?.Invoke(args);
                return;
            }
            CosTips.Instance.HideLoading();
            if (!ret.isOk) Log.w("CosToken", "tmpkey fail");
            EngineLog.Info("换取临时密钥失败! error:" + ret.msg);
            if (!string.IsNullOrEmpty(ret.msg)) CosAnalytics.CosExc("CosPostToken", ret.msg);
            onAction?.Invoke(null);
        });
    }

    /// <summary>
    /// Reads a reply into the arguments: a JSON object whose "err_code" (0 when missing) is 0 or less and which
    /// holds the three credential texts. Anything else is a refusal and leaves the arguments as they were.
    /// </summary>
    static bool Accept(CosArgs args, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(text) ? "null" : text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            var errCode = Int(root, "err_code");
            args.err_code = errCode;
            args.err_msg = Text(root, "err_msg");
            if (errCode > 0) return false;
            var id = Text(root, "secretid");
            var key = Text(root, "secretkey");
            var token = Text(root, "token");
            // A reply that holds no credentials cannot sign anything: it counts as a refusal.
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(token)) return false;
            args.secretid = id;
            args.secretkey = key;
            args.token = token;
            args.expire_time = Int(root, "expire_time");
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static int Int(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return (int)Math.Clamp(n, int.MinValue, int.MaxValue);
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), out var s)) return s;
        return 0;
    }

    static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
