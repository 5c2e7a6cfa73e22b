/*
 * Loads the channel's analytics records and starts the services from them. AnalyzeInit.Init drives
 * the start-up; each step fetches its record through GetConfig, which keeps a found record in
 * run-local state that the later steps share. The resource path comes from ChannelAssetPath, so
 * the channel name must be known before a record can be found. A configured Umeng or Beacon key
 * ends its step with a native alert from Check, while TalkingData and the crash reporter are
 * started through SdkServices.Current and skipped when the host carries no such service.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using SdkPlatform = Quillmoor.Foundation.Sdk.Platform;

namespace Quillmoor.Platform;

/// <summary>The channel's analytics settings (resource "AnalyzeAsset").</summary>
public sealed class AnalyzeAsset
{
    public const string Name = "AnalyzeAsset";
    static readonly RunLocal<AnalyzeAsset> config = new();
    static readonly RunLocal<bool> found = new();

    public string BuglyAppID = "";
    public string TalkingDataAppId = "";
    public string TalkingDataChannel = "";
    public string UmengAppKey = "", UmengChannel = "";
    public string GDTActionAppID = "", GDTActionSecretKey = "", GDTActionChannel = "";
    public string BDActionAppID = "", BDActionAppName = "";

    public static AnalyzeAsset m_config { get => config.Value; set => config.Value = value; }
    /// <summary>
    /// GetConfig trusts this flag alone, so code that sets it to true must also set m_config, or
    /// GetConfig returns null from then on.
    /// </summary>
    public static bool isGet { get => found.Value; set => found.Value = value; }

    /// <summary>The asset of the channel, looked for again until found; none without a channel.</summary>
    public static AnalyzeAsset GetConfig()
    {
        if (isGet) return m_config;
        var asset = SettingsResource.Load<AnalyzeAsset>(ChannelAssetPath(Name, withChannelOnIos: true));
        if (asset == null) return null;
        // Set only after a successful load, so a call made before the channel is known does not
        // block a later one.
        isGet = true;
        m_config = asset;
        return asset;
    }

    /// <summary>On Android folder/channel/name, on iOS "OSDK/"(channel/)name, elsewhere the name alone; null without a channel.</summary>
    internal static string ChannelAssetPath(string name, bool withChannelOnIos)
    {
        // With channel "GooglePlay" on Android, "AnalyzeAsset" becomes "OSDK/", the platform name,
        // then "/GooglePlay/AnalyzeAsset". On iOS with channel "IOS" it is
        // "OSDK/IOS/AnalyzeAsset", and with withChannelOnIos false the platform name takes the
        // place of the channel.
        var channel = OSDK.ChannelName;
        if (string.IsNullOrEmpty(channel)) return null;
        if (SdkPlatform.IsAndroid) return "OSDK/" + Tools.GetPlatformName() + "/" + channel + "/" + name;
        if (SdkPlatform.IsiOS) return withChannelOnIos ? "OSDK/" + channel + "/" + name : "OSDK/" + Tools.GetPlatformName() + "/" + name;
        return name;
    }

    /// <summary>
    /// True means that no key is configured, which includes a null record; callers therefore still
    /// need their own null test.
    /// </summary>
    public static bool CheckUmeng(AnalyzeAsset a) => Check(a != null && !string.IsNullOrEmpty(a.UmengAppKey), "你配置了友盟统计ID,但是你没有使用宏定义");

    /// <summary>
    /// Either value alone counts as configured, so a record with only the secret key already raises
    /// the alert.
    /// </summary>
    public static bool CheckGDTAction(AnalyzeAsset a) => Check(a != null && (!string.IsNullOrEmpty(a.GDTActionAppID) || !string.IsNullOrEmpty(a.GDTActionSecretKey)),
        "你配置 [广点通] 归因ID,但是你没有使用[宏定义]");

    public static bool CheckBDAction(AnalyzeAsset a) => Check(a != null && (!string.IsNullOrEmpty(a.BDActionAppID) || !string.IsNullOrEmpty(a.BDActionAppName)),
        "你配置 [数说] 归因[ID],但是你没有使用[宏定义]");

    /// <summary>A configured id of a service this build does not carry: a native alert, and the check fails.</summary>
    internal static bool Check(bool configured, string message)
    {
        // The alert is raised on every call with a configured id, as nothing here remembers an
        // earlier one.
        if (!configured) return true;
        Tools.ShowNativeAlert("警告", message, "确定", "");
        return false;
    }
}

/// <summary>The third analytics service's settings (resource "BeaconAsset").</summary>
public sealed class BeaconAsset
{
    public const string Name = "BeaconAsset";
    static readonly RunLocal<BeaconAsset> config = new();
    static readonly RunLocal<bool> found = new();

    public string AppKey = "", ChannelID = "", Version = "";

    public static BeaconAsset m_config { get => config.Value; set => config.Value = value; }
    public static bool isGet { get => found.Value; set => found.Value = value; }

    public static BeaconAsset GetConfig()
    {
        if (isGet) return m_config;
        // Passing false matters only on iOS, where this record lies under the platform name and
        // not under the channel as AnalyzeAsset does.
        var asset = SettingsResource.Load<BeaconAsset>(AnalyzeAsset.ChannelAssetPath(Name, withChannelOnIos: false));
        if (asset == null) return null;
        isGet = true;
        m_config = asset;
        return asset;
    }

    public static bool CheckBeacon(BeaconAsset a) => AnalyzeAsset.Check(a != null && !string.IsNullOrEmpty(a.AppKey), "你配置了[腾讯灯塔]ID,但是你没有使用宏定义");
}

/// <summary>The third analytics service; not started in this build, so its events go nowhere.</summary>
public static class BeaconAction
{
    static readonly RunLocal<bool> isInit = new();
    public static bool m_isInit { get => isInit.Value; set => isInit.Value = value; }

    public static void Init()
    {
        var asset = BeaconAsset.GetConfig();
        if (asset == null || !BeaconAsset.CheckBeacon(asset)) return;
        // This writes into the cached record, so later readers of m_config see the app's version
        // in place of the loaded one.
        asset.Version = Tools.GetAppVersion();
        if (string.IsNullOrEmpty(asset.AppKey))
            Log.w("渠道 [" + OSDK.ChannelName + "] ===未发现 [腾讯灯塔统计] 未配置跳过加载");
        else if (!SdkPlatform.IsBeacon)
            Log.w("渠道 [" + OSDK.ChannelName + "] ===未设置 [腾讯灯塔统计] 宏定义 跳过加载");
    }

    public static void Event(string actionId, IDictionary<string, string> parameters)
    {
        if (!m_isInit) return;
    }
}

/// <summary>Starts the analytics services and the crash reporter, in this order, during the SDK start-up.</summary>
public static class AnalyzeInit
{
    public static void Init()
    {
        TalkingDataInit.Init();
        UmengInit.Init();
        BeaconAction.Init();
        var asset = AnalyzeAsset.GetConfig();
        // The crash reporter depends only on the record being found; its id is handed over without
        // the emptiness test that TalkingDataInit makes.
        if (asset != null) SdkServices.Current.Crashes?.Start(asset.BuglyAppID);
    }
}

/// <summary>
/// Starts the main analytics service, with a channel name picked from three sources.
/// </summary>
public static class TalkingDataInit
{
    public static void Init()
    {
        var asset = AnalyzeAsset.GetConfig();
        // A missing record and an empty id both become an empty text, so one test covers both.
        // Past that test the record cannot be null, which is why it is read below without a check.
        var appId = asset?.TalkingDataAppId ?? "";
        if (string.IsNullOrEmpty(appId))
        {
            Log.w("渠道 [" + OSDK.ChannelName + "] ===AnalyzeAsset 中未发现 TalkingData 未配置跳过加载");
            return;
        }
        var channel = Tools.GetChannelStr();
        // The later source wins. If GetChannelStr gives "C_Other" and the channel name is
        // "GooglePlay", the service gets "GooglePlay"; a filled TalkingDataChannel replaces
        // either.
        if (channel == "C_Other" || channel == "C_None") channel = OSDK.ChannelName;
        if (!string.IsNullOrEmpty(asset.TalkingDataChannel)) channel = asset.TalkingDataChannel;
        EngineLog.Info("==[TalkingData]==:  Init appID:" + appId + "     Channel:" + channel);
        SdkServices.Current.Analytics?.Start(appId, channel, "");
    }
}

/// <summary>
/// Handles the second event service's settings; a missing record ends quietly, an empty key with a
/// log line.
/// </summary>
public static class UmengInit
{
    public static void Init()
    {
        var asset = AnalyzeAsset.GetConfig();
        // CheckUmeng passes a null record, hence the second test. It must run first, because it is
        // the call that raises the alert for a configured key.
        if (!AnalyzeAsset.CheckUmeng(asset) || asset == null) return;
        if (string.IsNullOrEmpty(asset.UmengAppKey))
        {
            Log.w("渠道 [" + OSDK.ChannelName + "] ===AnalyzeAsset 中未发现 [友盟] 未配置跳过加载");
            return;
        }
        if (!SdkPlatform.IsUmeng)
        {
            Log.w("渠道 [" + OSDK.ChannelName + "] ===未设置 [友盟] 宏定义 跳过加载");
            return;
        }
        var events = SdkServices.Current.Events;
        events?.Start(asset.UmengAppKey, asset.UmengChannel);
        events?.SetLogEnabled(SdkPlatform.IsDebug);
        Log.i("=======Umeng========初始化:" + asset.UmengAppKey + "  " + asset.UmengChannel);
    }
}
