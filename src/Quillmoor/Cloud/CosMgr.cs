using System.Net;
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Cloud;

/// <summary>
/// The cloud-storage facade: the per-install settings (<see cref="Init"/>) and the operations on save archives,
/// crash-log archives and the identity record. Every operation makes its own arguments, exchanges its own token
/// and signs its request with those credentials alone, so two operations may run at once; the storage client's
/// configuration and connections are shared. Before <see cref="Init"/> an operation only logs (the identity
/// existence test calls back with an error).
/// </summary>
public sealed class CosMgr : Singleton<CosMgr>
{
    public enum CosProjectName { fenlo = 0, marit = 1, sorel = 2, other = 3 }
    public enum CosRegionType { CN = 0, EN = 1 }

    const string NotInit = "Cos 还未 初始化!";

    public CosXmlConfig cosXmlConfig;
    public CosArgsConfig cosArgsConfig;
    public bool isInit;

    static readonly RunLocal<CosXmlServer> _cosXml = new();

    CosMgr() { }

    (CosProjectName project, string dataPath, CosRegionType region) asked;

    /// <summary>
    /// Configures the cloud client once per run; later calls do nothing. Settings still arriving (the desktop's
    /// stand-ins starting) configure it at the first operation after they are in.
    /// </summary>
    public void Init(CosProjectName projectName, string dataPath, CosRegionType regionType)
    {
        if (isInit) return;
        isInit = true;
        asked = (projectName, dataPath, regionType);
        Configure();
    }

    /// <summary>Whether the settings are made; false while they are still arriving.</summary>
    bool Configure()
    {
        if (cosArgsConfig != null) return true;
        if (CosSetting.IsArriving) return false;
        var (projectName, dataPath, regionType) = asked;
        var setting = CosSetting.Current;
        var regional = regionType == CosRegionType.EN ? setting.en : setting.cn;
        var own = regionType == CosRegionType.CN && projectName == CosProjectName.fenlo ? setting.fenlo : regional;
        cosArgsConfig = new CosArgsConfig
        {
            region = Or(regional.region, regionType == CosRegionType.EN ? CosTime.OverseasRegion : "ap-chengdu"),
            bucket = Or(own.bucket, regional.bucket),
            url = Or(own.tokenUrl, regional.tokenUrl),
            projectName = projectName.ToString(),
            dataPath = dataPath,
        };
        cosXmlConfig = new CosXmlConfig
        {
            endpoint = Or(own.storeUrl, regional.storeUrl),
            region = cosArgsConfig.region,
            isHttps = true,
            // The client's own request log is for developers only; it never shows a credential.
            debugLog = Foundation.Sdk.Platform.IsDebug,
            timeoutSeconds = setting.timeoutSeconds,
            maxObjectBytes = setting.maxObjectBytes,
        };
        return true;
    }

    static string Or(string first, string second) => string.IsNullOrEmpty(first) ? second ?? "" : first;

    /// <summary>
    /// A session of the shared storage client that signs with this operation's credentials; null (with a warning)
    /// when the store's address is not https (a loopback stand-in excepted) or is missing.
    /// </summary>
    public static CosXmlSession GetCosXml(CosArgs token)
    {
        var server = _cosXml.Value;
        if (server == null)
        {
            var config = Instance.cosXmlConfig;
            if (config == null || !UsableEndpoint(config.endpoint))
            {
                Log.w("CosMgr", "the store's address is missing or not https");
                return null;
            }
            _cosXml.Value = server = new CosXmlServer(config);
        }
        return server.With(token);
    }

    static bool UsableEndpoint(string endpoint)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)));
    }

    // ---- operations ----

    /// <summary>Downloads the save archive of <paramref name="unionID"/> into the download folder.</summary>
    public void GetData(string unionID, Action<CosRet> getAction) =>
        Run(() => CosGetData.GetData(new CosArgs(cosArgsConfig, CosArgs.Type.Data) { unionID = unionID }, getAction));

    /// <summary>Uploads the staging save archive as <paramref name="unionID"/>'s.</summary>
    public void PutData(string unionID, Action<CosRet> putAction) =>
        Run(() => CosPutData.PutObject(new CosArgs(cosArgsConfig, CosArgs.Type.Data) { unionID = unionID }, putAction));

    public void HeadData(string unionID, Action<CosHeadRet> headAction) =>
        Run(() => CosHeadData.Head(new CosArgs(cosArgsConfig, CosArgs.Type.Data) { unionID = unionID }, headAction));

    /// <summary>Uploads the staging crash-log archive.</summary>
    public void PutLogData(string unionID, Action<CosRet> putAction) =>
        Run(() => CosPutData.PutObject(new CosArgs(cosArgsConfig, CosArgs.Type.CrashLog) { unionID = unionID }, putAction));

    /// <summary>Downloads the player's cloud copy over the identity file; the file changes only once the copy is whole.</summary>
    public void GetUser(Action<CosRet> getAction) => Run(() =>
    {
        var args = UserArgs(false);
        args.savePathDir = Path.GetDirectoryName(UserData.FilePath);
        args.savedFileName = UserData.FileName;
        CosGetData.GetData(args, getAction);
    });

    /// <summary>Uploads the identity file (written first when missing); the result is not used.</summary>
    public void PutUser() => Run(() =>
    {
        var args = UserArgs(false);
        args.updateFilePath = UserData.FilePath;
        CosPutData.PutObject(args, null);
    });

    public void HeadUser(Action<CosHeadRet> putAction)
    {
        if (!isInit)
        {
            EngineLog.Info(NotInit);
            putAction?.Invoke(new CosHeadRet(-1, -1, ""));
            return;
        }
        Run(() => CosHeadData.Head(UserArgs(true), putAction));
    }

    CosArgs UserArgs(bool showLoading)
    {
        var key = Tools.GetTkID();
        // The player key opens the player's record: the log shows only its start.
        EngineLog.Info("====TkID:" + CosRedact.Key(key));
        return new CosArgs(cosArgsConfig, CosArgs.Type.User) { unionID = key, showLoading = showLoading };
    }

    /// <summary>
    /// Runs an operation once the settings are made: before <see cref="Init"/> only a log line; while the settings
    /// are still arriving (the desktop's stand-ins starting) the operation waits for them.
    /// </summary>
    void Run(Action operation)
    {
        if (!isInit)
        {
            EngineLog.Info(NotInit);
            return;
        }
        if (Configure())
        {
            operation();
            return;
        }
        CosSetting.WhenSettled(() =>
        {
            Configure();
            operation();
        });
    }
}

/// <summary>Keeps credentials and the player key out of log lines and events.</summary>
public static class CosRedact
{
    /// <summary>The first four characters and a mark, so lines of one player can still be told apart.</summary>
    public static string Key(string key) => string.IsNullOrEmpty(key) ? "(none)" : key[..Math.Min(4, key.Length)] + "…";

    /// <summary>An object key for a log line: a player's record key shows only the start of the player key.</summary>
    public static string ObjectKey(string key)
    {
        if (key == null || !key.StartsWith("user/", StringComparison.Ordinal)) return key ?? "";
        return "user/" + Key(key["user/".Length..]);
    }

    /// <summary>The text with the operation's credentials and its player key blanked out.</summary>
    public static string Scrub(string text, CosArgs args)
    {
        if (string.IsNullOrEmpty(text) || args == null) return text ?? "";
        foreach (var secret in new[] { args.secretkey, args.token, args.secretid, args.type == CosArgs.Type.User ? args.unionID : null })
            if (!string.IsNullOrEmpty(secret)) text = text.Replace(secret, "***", StringComparison.Ordinal);
        return text;
    }
}
