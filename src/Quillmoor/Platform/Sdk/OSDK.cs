using System.Collections;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Platform;

/// <summary>
/// The SDK facade on the kept object "O_SDK": the platform start-up (once), the network check every 3 s, the host's
/// messages to "O_SDK", web pages and the channel name. It adopts an "O_SDK" object that already exists (the
/// scene-object singletons placed under it may have made it first), so there is only ever one.
/// </summary>
public sealed class OSDK : Component
{
    public const string ObjectName = "O_SDK";
    public const string PrivacyOkKey = "GamePrivacyOk";
    public const float NetworkCheckSeconds = 3f;

    static readonly RunLocal<OSDK> instance = new();

    public bool IsSdkInit;
    /// <summary>Switch of the network-error alert; off, and the start-up leaves it off.</summary>
    public bool StartNetWorkCheck;
    public Action<string> OnAlertCallBack;
    public Action OnPrivacyCall;
    public Action<bool, string> OnUnZipCallBack;

    public static OSDK m_Instance => instance.Value;

    /// <summary>The facade, made on first use; none (with a warning) outside a running world.</summary>
    public static OSDK Instance
    {
        get
        {
            var made = instance.Value;
            if (made != null) return made;
            made = Create();
            if (made == null) EngineLog.Warning(" OSDK is NUll");
            return made;
        }
    }

    public static string ChannelName => OSDKSetting.GetChannelName(false);

    static OSDK Create()
    {
        var world = World.Current;
        if (world == null) return null;
        var node = world.FindComponent<OSDK>(true)?.Node ?? world.FindActive(ObjectName);
        if (node == null) node = new Node(ObjectName) { Persistent = true };
        var facade = node.AddComponent<OSDK>();
        instance.Value = facade;
        var router = world.HostRouter;
        router.Register(ObjectName, nameof(AlertCallBack), facade.AlertCallBack);
        router.Register(ObjectName, nameof(PrivacyCall), facade.PrivacyCall);
        router.Register(ObjectName, nameof(IdafCallBack), facade.IdafCallBack);
        router.Register(ObjectName, nameof(UnZipCallBack), facade.UnZipCallBack);
        return facade;
    }

    /// <summary>The platform start-up, once a run; every caller passes false.</summary>
    public void Init(bool isBreakUser)
    {
        if (IsSdkInit) return;
        EngineLog.Info("==OSDK init1");
        World.App.TargetFrameRate = 60;
        // The main-thread dispatcher runs with every world's frame; the screen stays awake.
        World.App.KeepAwake = true;
        Foundation.Sdk.DelayCallAction.Create();
        Foundation.Sdk.GetServerTime.HaveNetWork = Foundation.Sdk.GetServerTime.HaveNetWork1;
        GetServerTime();
        AnalyzeInit.Init();
        AdManager.Create();
        _ = TimeMgr.Instance;
        Log.i("====渠道: " + Tools.GetChannelStr() + " --渠道ID:" + (int)Tools.GetChannelID());
        EngineLog.Warning("====版本:" + Tools.GetAppVersion() + "_" + Tools.GetAppVersionCode());
        EventCenter.AddEvent(this, EventCenterName.PlayVideoName, v => Log.i("OSDK====播放激励 " + v + " 广告"));
        EventCenter.AddEvent(this, EventCenterName.PlayInterstitialName, v => Log.i("OSDK====播放插页 " + v + " 广告"));
        Foundation.Sdk.DelayCallAction.Instance.DelayStart(0.5f, Tools.InitSelfCrash);
        IsSdkInit = true;
    }

    /// <summary>Starts the trusted clock unless it already has a time.</summary>
    public static void GetServerTime()
    {
        if (Foundation.Sdk.GetServerTime.NTPServerTime <= 0) Foundation.Sdk.GetServerTime.DataStandardTime();
    }

    public void ShowWeb(string Url) => ShowPrivacyWeb(Url);
    public void ShowPrivacyWeb(string Url) => OSDK_Factory.ShowWebView(Url);

    public void ShowPrivacy(PrivacyData privacyData, Action onPrivacyCall, bool isAllLanguage)
    {
        OnPrivacyCall = onPrivacyCall;
        OSDK_Factory.ShowPrivacy(privacyData, isAllLanguage);
    }

    public void UnZip(string path, string destination, Action<bool, string> onUnZipCallBack)
    {
        OnUnZipCallBack = onUnZipCallBack;
        ZipHelper.AsyncUnZip(path, destination, onUnZipCallBack);
    }

    public bool CheckSupportASTC() => OSDK_Factory.CheckSupportASTC();

    /// <summary>Every ad network's exit hook.</summary>
    public void ExitGame() => AdManager.Instance?.ExitGame();

    // ---- host messages ----

    public void AlertCallBack(string id) => OnAlertCallBack?.Invoke(id);

    public void PrivacyCall(string _)
    {
        EngineLog.Info("=====同意了隐私协议========");
        OnPrivacyCall?.Invoke();
        World.Prefs.SetInt(PrivacyOkKey, 1);
    }

    public void IdafCallBack(string id)
    {
        EngineLog.Info("==IOS IDFA:" + id);
        Tools.IOSADFA = id;
        EventCenter.SendEvent(EventCenterName.IDFA, id);
    }

    public void UnZipCallBack(string result) => OnUnZipCallBack?.Invoke(result == "1", "");

    protected override void Start() => StartRoutine(NetworkCheck());

    // One wait object for every round: a wait holds only its length, and a new one each round would be garbage.
    static readonly WaitSeconds networkCheckWait = new(NetworkCheckSeconds);

    IEnumerator NetworkCheck()
    {
        while (true)
        {
            yield return networkCheckWait;
            OSDK_Factory.CheckAndShowNetworkError();
        }
    }

    protected override void Update()
    {
        if (World.Input.GetKeyUp(Key.Escape)) ExitGame();
    }
}

/// <summary>The facade's platform switch: network alert, privacy dialog, web view, language code.</summary>
public static class OSDK_Factory
{
    static readonly RunLocal<bool> shown = new();

    /// <summary>The network-error alert has been shown; it shows once a run.</summary>
    public static bool alertIsShow { get => shown.Value; set => shown.Value = value; }

    public static void ShowPrivacy(PrivacyData privacyData, bool isAllLanguage) { }
    public static void ShowWebView(string url) => AndroidJavaClassMgr.Instance.ShowPrivacyWeb(url);
    public static bool CheckSupportASTC() => true;

    public static int GetNowLanguage() => World.Current?.Device.Language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => 1,
        SystemLanguage.Japanese => 6,
        _ => 2,
    };

    public static void CheckAndShowNetworkError()
    {
        var reachable = Foundation.Sdk.GetServerTime.HaveNetWork1;
        Foundation.Sdk.GetServerTime.HaveNetWork = reachable;
        var facade = OSDK.m_Instance;
        if (facade == null || !facade.StartNetWorkCheck || reachable) return;
        if (alertIsShow) return;
        alertIsShow = true;
        var (title, message, button) = GetNowLanguage() switch
        {
            1 => ("网络错误", "请打开网络后重启游戏，独立游戏不易，广告是我们唯一的收入来源，还请支持与理解，谢谢！", "退出游戏"),
            6 => ("ネットワークエラー", "ネットを開けってゲームを再開してください、ゲームの開発をサポートしてありがとうございます。", "クローズ"),
            _ => ("Network error", "Please enable network and try again, indie game development is not easy, please understand and support us!", "Exit"),
        };
        Tools.ShowNativeAlert(title, message, button, "", Tools.ExitGame);
    }
}

/// <summary>Runs the SDK start-up from code that holds no facade.</summary>
public static class SDK_Init
{
    public static string channel = "";
    public static void Init() => OSDK.Instance?.Init(false);
}

/// <summary>Build-signing texts of app-bundle builds; not read at run time.</summary>
public static class GoogleAPPBundle
{
    public static string keystorePath = "", keystorePass = "", keyAliasName = "", keyAliasPass = "";
}

/// <summary>Marks a static method that native code calls back; no behaviour.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MonoPInvokeCallbackAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>The channel record (resource "OSDK/OSDKSetting"), read once and kept.</summary>
public sealed class OSDKSetting
{
    public const string ResourceName = "OSDK/OSDKSetting";
    static readonly RunLocal<OSDKSetting> cached = new();

    public string channelName = "";
    public string defineSymbols = "";
    public string iosChannelName = "IOS";
    public string iosDefineSymbols = "";

    public static OSDKSetting m_channel { get => cached.Value; set => cached.Value = value; }

    /// <summary>The channel name of the running platform: the Android one on Android, the iOS one elsewhere.</summary>
    public string ChannelName => Foundation.Sdk.Platform.IsAndroid ? channelName : iosChannelName;

    public static string GetChannelName(bool reLoad) => Create(reLoad).ChannelName;

    public static OSDKSetting Create(bool reLoad)
    {
        if (m_channel != null && !reLoad) return m_channel;
        var world = World.Current;
        var text = world == null ? null : Engine.Assets.BuildResources.For(world).LoadText(ResourceName);
        OSDKSetting record = null;
        if (text != null)
        {
            try { record = System.Text.Json.JsonSerializer.Deserialize<OSDKSetting>(text, JsonMapping.Compact) ?? new OSDKSetting(); }
            catch (System.Text.Json.JsonException) { }
        }
        if (record == null)
        {
            EngineLog.Warning("----------Resources/OSDK/OSDKSetting.json 配置文件错误!----------");
            record = new OSDKSetting();
        }
        record.channelName ??= "";
        record.iosChannelName ??= "";
        if (record.channelName.Length == 0 && Foundation.Sdk.Platform.IsAndroid) record.channelName = "GooglePlay";
        if (record.iosChannelName.Length == 0 && Foundation.Sdk.Platform.IsiOS) record.iosChannelName = "IOS";
        m_channel = record;
        return record;
    }
}
