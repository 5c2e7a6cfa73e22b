/*
 * Connects the ad registry to the mediation SDK for rewarded and interstitial ads. A start hook
 * registers a TopOnAD, whose Init or RegisterInit attaches the shared TopOnAdAdapter. Creating
 * that adapter reads the ids, starts the SDK and schedules loading of each configured placement
 * after a short delay. From then on requests go down through the readiness and show methods, while
 * SDK reports come back through a Listener per placement, which moves them to the main thread
 * before telling the rest of the game.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;
using SdkPlatform = Quillmoor.Foundation.Sdk.Platform;

namespace Quillmoor.Platform;

/// <summary>The mediation ids per platform (resource "TopOnAsset").</summary>
public sealed class TopOnAsset
{
    public const string ResourceName = "TopOnAsset";
    public TopOnCfg android;
    /// <summary>
    /// Used on every platform that is not Android, not on iOS alone, as the choice in
    /// TopOnAdAdapter.Init shows.
    /// </summary>
    public TopOnCfg ios;
}

public sealed class TopOnCfg
{
    /// <summary>
    /// Both appId and appKey must be filled, or the adapter stops before it fetches the SDK; an
    /// empty placement id below only skips that placement.
    /// </summary>
    public string appId = "";
    public string appKey = "";
    public string InterteristalCodeID = "";
    public string RewardVideoCodeID = "";
    public string AdmobID = "";
}

/// <summary>The start hook that puts the mediation network into the registry under <see cref="ADTYPE.A_Auto"/> before the first scene.</summary>
public static class TopOnRegister
{
    public static void InstallStartHook(World world) =>
        world.StartupHooks.Add(StartupPhase.BeforeScene, nameof(TopOnRegister), Register);

    public static void Register()
    {
        EngineLog.Info("==注册TopOn插件");
        var ad = TopOnAD.Create(ADTYPE.A_Auto);
        // The manager has to exist by the time this hook runs; without one, the network object is
        // made but enters no registry.
        AdManager.Instance?.AdCtr.RegisterAd(ad);
    }
}

/// <summary>The mediation network in the registry; its adapter is attached when the registry starts.</summary>
public sealed class TopOnAD : AdBase
{
    public static TopOnAD Create(ADTYPE type) => CreateObj<TopOnAD>(type);

    public override void Init()
    {
        // Leaves the adapter unattached until the manager reports IsInit. Returning here is not
        // final, since RegisterInit attaches it without asking about the manager.
        if (m_IAd != null || AdManager.Instance == null || !AdManager.Instance.IsInit) return;
        EngineLog.Info("TopOnAdAdapter Init create");
        m_IAd = TopOnAdAdapter.Create();
    }

    public override void RegisterInit()
    {
        if (m_IAd != null) return;
        EngineLog.Info("TopOnAdAdapter RegisterInit create");
        // Create returns the shared adapter, so it does not matter whether Init or RegisterInit
        // gets there first.
        m_IAd = TopOnAdAdapter.Create();
    }
}

/// <summary>
/// The adapter over the ad-mediation SDK: ids from "TopOnAsset", one auto-loaded rewarded and one interstitial
/// placement, and the SDK's reward, close and failure reports turned into bus events on the main thread.
/// </summary>
public sealed class TopOnAdAdapter : IAdInterface
{
    static readonly RunLocal<TopOnAdAdapter> adapter = new();
    /// <summary>
    /// One dictionary is shared by all Show calls, so its content must not change after
    /// construction.
    /// </summary>
    static readonly Dictionary<string, string> noScenario = new() { ["Scenario"] = "" };

    public string appid = "", appKey = "", rewardedID = "", interstitialID = "";
    /// <summary>
    /// Captured at construction because SDK reports may arrive on any thread and still need this
    /// world to reach its main thread. Create the adapter only once World.Current is set.
    /// </summary>
    readonly World world = World.Current;
    /// <summary>
    /// Stays null when the ids are incomplete or the device has no mediation SDK; the methods below
    /// then report not ready and show nothing.
    /// </summary>
    IMediationSdk sdk;

    public static TopOnAdAdapter Adapter => adapter.Value;

    /// <summary>The process's adapter, made and started on the first call.</summary>
    public static IAdInterface Create()
    {
        if (adapter.Value != null) return adapter.Value;
        // Stored before Init runs, so the adapter remains in place even if Init returns early, and
        // later calls hand it back without starting it again.
        adapter.Value = new TopOnAdAdapter();
        adapter.Value.Init();
        return adapter.Value;
    }

    public void Init()
    {
        var asset = SettingsResource.Load<TopOnAsset>(TopOnAsset.ResourceName);
        // A missing resource makes cfg null through the ?. operator, so the one test below covers
        // a missing file, a missing platform section and empty ids.
        var cfg = SdkPlatform.IsAndroid ? asset?.android : asset?.ios;
        if (cfg == null || string.IsNullOrEmpty(cfg.appId) || string.IsNullOrEmpty(cfg.appKey))
        {
            EngineLog.Error("请检查 TopOnAsset 配置文件");
            return;
        }
        appid = cfg.appId;
        appKey = cfg.appKey;
        rewardedID = cfg.RewardVideoCodeID ?? "";
        interstitialID = cfg.InterteristalCodeID ?? "";
        sdk = SdkServices.For(world).Mediation;
        if (sdk == null) EngineLog.Warning("No ad-mediation SDK on this device: no ads are loaded.");
        // Debug mode and channel are set ahead of Init so that the SDK starts with them in effect;
        // placements are added only afterwards.
        sdk?.SetDebugLog(true);
        var channel = AnalyzeAsset.GetConfig()?.TalkingDataChannel;
        if (!string.IsNullOrEmpty(channel)) sdk?.SetChannel(channel);
        sdk?.Init(appid, appKey);
        // Rewarded loading is scheduled after 1 s and interstitial loading after 2 s, so the two
        // do not begin together.
        LoadReward(1);
        LoadInterstitial();
    }

    public void LoadReward(float seconds)
    {
        if (string.IsNullOrEmpty(rewardedID))
        {
            EngineLog.Info("==TopOn 激励广告ID为空跳过加载");
            return;
        }
        // The lambda reads sdk and rewardedID when the delay ends, not when it is scheduled. Each
        // call to LoadReward adds the placement once more with a new Listener.
        Foundation.DelayCallAction.Instance.DelayStart(seconds, () =>
        {
            EngineLog.Info("== 开始加载TopOn 激励广告[" + rewardedID + "]");
            sdk?.AddAutoLoad(PlacementKind.Rewarded, rewardedID, new Listener(this, PlacementKind.Rewarded));
        });
    }

    public void LoadInterstitial()
    {
        if (string.IsNullOrEmpty(interstitialID))
        {
            EngineLog.Info("==TopOn 插页广告ID为空跳过加载");
            return;
        }
        Foundation.DelayCallAction.Instance.DelayStart(2f, () =>
        {
            EngineLog.Info("== 开始加载TopOn 插页广告[" + interstitialID + "]");
            sdk?.AddAutoLoad(PlacementKind.Interstitial, interstitialID, new Listener(this, PlacementKind.Interstitial));
        });
    }

    public bool IsRewardAdReady(ADTYPE type)
    {
        // The requested type plays no part, as there is a single rewarded placement. Every query
        // writes a log line, so frequent polling shows up in the log.
        var ok = Ready(rewardedID, out var status);
        EngineLog.Info(string.Format("== TopOn 激励广告准备状态:{0} 广告ID:[{1}] msg:{2}", ok, rewardedID, status));
        return ok;
    }

    public void ShowRewardAd(ADTYPE type)
    {
        // A true answer implies that sdk is not null, which is why this call needs no ?. operator.
        if (IsRewardAdReady(type)) sdk.Show(rewardedID, noScenario);
    }

    public bool IsInterAdReady(ADTYPE type)
    {
        var ok = Ready(interstitialID, out var status);
        EngineLog.Info(string.Format("== TopOn 插页广告准备状态:{0} 广告ID:[{1}]  msg:{2}", ok, interstitialID, status));
        return ok;
    }

    /// <summary>
    /// Does not check readiness itself, unlike ShowRewardAd; AdInterstitial.InterstitialShow asks
    /// before it calls. The ?. covers a device without the SDK.
    /// </summary>
    public void ShowInterstitialAd(ADTYPE type) => sdk?.Show(interstitialID, noScenario);

    bool Ready(string id, out string status)
    {
        // The status text is fetched whatever the answer, so the log can explain a placement that
        // is not ready. Without an SDK the result is false with an empty text.
        status = sdk?.StatusText(id) ?? "";
        return sdk != null && sdk.IsReady(id);
    }

    public void RetryInitSdk() { }
    public void HideBannerAd() { }
    public void HideClueAd() { }
    public void ShowBannerAd(ADTYPE type) { }
    public void ShowClueAd(ADTYPE type) { }
    public void ShowInterstitialAd_WaitTime(ADTYPE type) { }
    public void ShowRewardAdConfig() { }
    public void ShowRewardAd2() { }
    public void ShowFullScreenVideoAd() { }
    public void ShowExpressFeedAd(ADTYPE type) { }
    public void HideExpressFeedAd() { }
    public void OnExitGame() { }
    public bool IsBannerReady(ADTYPE type) => false;
    public bool IsCubeReady(ADTYPE type) => false;
    public bool IsInterAd_WaitTimeReady(ADTYPE type) => false;
    /// <summary>
    /// InterstitialShow prefers a full-screen video when one is ready, so a false answer leaves the
    /// choice to IsInterAdReady.
    /// </summary>
    public bool IsFullScreenVideoAdReady() => false;
    public bool IsExpressFeedReady(ADTYPE type) => false;

    /// <summary>One placement's reports: each sends its bus event first, then writes its line, both on the main thread.</summary>
    sealed class Listener(TopOnAdAdapter owner, PlacementKind kind) : IMediationListener
    {
        bool Rewarded => kind == PlacementKind.Rewarded;

        void Main(Action action) => SdkThread.Run(owner.world, action);

        public void OnReward(string id, string json) => Main(() =>
        {
            // An interstitial placement earns nothing, so such a report is dropped without an
            // event or a log line.
            if (!Rewarded) return;
            EventCenter.SendEvent(EventCenterName.RewardComplete, null);
            EngineLog.Info("== [TopOn] onReward placementId:" + id + "  json:" + json);
        });

        public void OnClosed(string id, string json) => Main(() =>
        {
            if (Rewarded)
            {
                EventCenter.SendEvent(EventCenterName.RewardClose, null);
                EngineLog.Info("== [TopOn] onRewardedVideoAdPlayClosed:placementId:" + id + "  json:" + json);
            }
            else
            {
                EventCenter.SendEvent(EventCenterName.InterstitialClose, null);
                EngineLog.Info("== [TopOn] onInterstitialAdClose :" + id);
            }
        });

        public void OnPlayFailed(string id, string code, string message) => Main(() =>
        {
            // A failed show goes to the manager with its ad kind, not straight to the bus as
            // reward and close do. Without a manager only the log line remains.
            AdManager.Instance?.ShowFailed(Rewarded ? AdKind.Reward : AdKind.Interstitial);
            EngineLog.Info(Rewarded
                ? "== [TopOn] onRewardedVideoAdPlayFail placementId:" + id + "  code:" + code + "   message:" + message
                : "== [TopOn] onInterstitialAdFailedToPlayVideo :" + id + "--code:" + code + "--msg:" + message);
        });

        /// <summary>
        /// Only logged: readiness is not remembered from this report but asked of the SDK each time
        /// through Ready.
        /// </summary>
        public void OnLoaded(string id) => Main(() => EngineLog.Info(Rewarded
            ? "== [TopOn] onRewardedVideoAdLoaded placementId:" + id
            : "== [TopOn] onInterstitialAdLoad :" + id));

        /// <summary>
        /// Nothing is retried here, because a placement added with AddAutoLoad is kept loaded by
        /// the SDK itself.
        /// </summary>
        public void OnLoadFailed(string id, string code, string message) => Main(() => EngineLog.Info(Rewarded
            ? "== [TopOn] onRewardedVideoAdLoadFail placementId:" + id + "  code:" + code + "   message:" + message
            : "== [TopOn] onInterstitialAdLoadFail :" + id + "--code:" + code + "--msg:" + message));

        public void OnPlayStart(string id, string json) => Main(() =>
        {
            if (Rewarded) EngineLog.Info("== [TopOn] onRewardedVideoAdPlayStart:placementId:" + id + "  json:" + json);
        });

        /// <summary>
        /// The end of playback neither pays the reward nor counts as a close; those follow only
        /// from OnReward and OnClosed.
        /// </summary>
        public void OnPlayEnd(string id, string json) => Main(() => EngineLog.Info(Rewarded
            ? "== [TopOn] onRewardedVideoAdPlayEnd:placementId:" + id + "  json:" + json
            : "== [TopOn] onInterstitialAdEndPlayingVideo :" + id));

        public void OnClicked(string id, string json) => Main(() => EngineLog.Info(Rewarded
            ? "== [TopOn] onRewardedVideoAdPlayClicked:placementId:" + id + "  json:" + json
            : "== [TopOn] onInterstitialAdClick :" + id));
    }
}
