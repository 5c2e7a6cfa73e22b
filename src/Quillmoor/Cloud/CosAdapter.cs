using System.Text.Json;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Cloud;

/// <summary>
/// The route through the host's own cloud plugin, which the operations do not take: each call keeps its callback
/// and, on Android with the plugin, hands the operation's arguments to the host as JSON; the host answers with the
/// messages below. This build has no Android host: no call is made and no callback runs until a message arrives.
/// </summary>
[MonoSingleton("O_SDK/CosAdapter", true)]
public sealed class CosAdapter : MonoSingleton<CosAdapter>
{
    public string javaClass = "com.ombrix.tencent.qcloud.CosSDK";
    /// <summary>The host class's handle; none off Android.</summary>
    public object androidCall;
    public bool isInit;

    Action<CosHeadRet> _headAction;
    Action<CosRet> _putAction;
    Action<CosRet> _getAction;

    public void GetData(string strJson, Action<CosRet> getAction)
    {
        _getAction = getAction;
        CallHost("getData", strJson);
    }

    public void PutData(string strJson, Action<CosRet> putAction)
    {
        _putAction = putAction;
        CallHost("putData", strJson);
    }

    public void HeadData(string strJson, Action<CosHeadRet> headAction)
    {
        _headAction = headAction;
        CallHost("headData", strJson);
    }

    /// <summary>The JSON the host takes: the arguments with the download folder and file set to the defaults.</summary>
    public static string ToHostJson(CosArgs args)
    {
        args.savePathDir = CosConst.downlocalDir;
        args.savedFileName = CosConst.localFileName;
        return JsonUtil.ToJson(args);
    }

    // Only an Android host carries the plugin, and this build has none: the call goes nowhere.
    void CallHost(string method, string json) => Log.i("CosAdapter", method + ": no host cloud plugin");

    // ---- host messages ----

    public void NativeCallGetData(string str) => Answer(str, _getAction, "CosGet", "_getAction is null");

    public void NativeCallPutData(string str) => Answer(str, _putAction, "CosPut", "_putAction is null");

    static void Answer(string str, Action<CosRet> action, string step, string missing)
    {
        Log.i("CosAdapter", str);
        if (action == null)
        {
            Log.i(missing);
            return;
        }
        if (str == "true")
        {
            action(new CosRet());
            return;
        }
        Log.e("CosException: " + str);
        CosAnalytics.CosExc(step, str);
        action(new CosRet(-2, str));
    }

    public void NativeCallHeadData(string str)
    {
        Log.i("CosAdapter", str);
        if (_headAction == null)
        {
            Log.i("_headAction is null");
            return;
        }
        if (str == "true")
        {
            _headAction(new CosHeadRet());
            return;
        }
        var code = HostCode(str);
        if (code == null)
        {
            _headAction(new CosHeadRet(0, -3, str));
            return;
        }
        if (code == 404) Log.i("未查询到存档");
        else
        {
            Log.e("CosException: " + str);
            CosAnalytics.CosExc("CosHead", str);
        }
        _headAction(new CosHeadRet(0, code.Value, str));
    }

    /// <summary>The "code" of a JSON object {"code", "msg"}; null for anything else.</summary>
    static int? HostCode(string str)
    {
        try
        {
            using var doc = JsonDocument.Parse(str ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return doc.RootElement.TryGetProperty("code", out var c) && c.TryGetInt32(out var code) ? code : 0;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
