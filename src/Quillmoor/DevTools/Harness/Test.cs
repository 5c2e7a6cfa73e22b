/*
 * Lets a tester trigger the ad, notification, privacy, web and attribution calls by hand and see
 * what comes back. A caller passes a label to Start, which stores it and then registers callbacks;
 * later button calls go straight to the SDK singletons or static adapters. Results surface either
 * on that label through Output or in the engine log, so a silent label does not mean that nothing
 * happened. The label and the sample level are the state the buttons share, both held in RunLocal
 * slots rather than plain statics.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;
using Quillmoor.Ports;

namespace Quillmoor.DevTools;

/// <summary>
/// The SDK layer's test harness for a test scene: <see cref="Start"/> starts the SDK facade and wires its callbacks
/// to one output text; every other method is meant for a test button and exercises one facility.
/// </summary>
public static class Test
{
    static readonly RunLocal<Label> text = new();
    static readonly RunLocal<int> levelValue = new();

    public static Label m_Text { get => text.Value; set => text.Value = value; }
    /// <summary>The level of the sample level event.</summary>
    public static int level { get => levelValue.Value; set => levelValue.Value = value; }

    /// <summary>
    /// Shows one line at a time, replacing the previous one. With no label set the line is dropped,
    /// so buttons may be pressed before Start.
    /// </summary>
    static void Output(string line)
    {
        if (m_Text != null) m_Text.Text = line;
    }

    static AdManager Ads => AdManager.Instance;

    public static void Start(Label text)
    {
        // Stored before any callback is registered, so one that fires during setup already has its
        // label. Callbacks read m_Text when they run, so assigning another label redirects them
        // too.
        m_Text = text;
        OSDK.Instance?.Init(false);
        LocalNotification.OnNotificationClick = id =>
        {
            EngineLog.Info("============OnNotificationClick======================:" + id);
            Output("这是点击通知的ID:" + id);
        };
        // The reward close is heard both here and through the event below. Both write the same
        // text, so the label reads the same whichever arrives last.
        AdManager.OnRewardClose = () => Output("激励视频关闭了");
        EventCenter.SetEvent(EventCenterName.RewardClose, _ => Output("激励视频关闭了"));
        EventCenter.AddEvent(typeof(Test), EventCenterName.PlayVideoName, name => EngineLog.Info(string.Format("=========================播放 {0} 广告", name)));
        EngineLog.Info("AppVersionCode:" + Tools.GetAppVersionCode());
        EngineLog.Info("==========Test Start==========");
    }

    public static void Btn_ShowBanner() => Ads?.ShowBannerAd();

    public static void Btn_HideBanner()
    {
        Ads?.HideBannerAd();
        Output("隐藏底部广告");
    }

    public static void ShowPrivacy() => OSDK.Instance?.ShowPrivacy(null, () => EngineLog.Info("你同意了用户协议!"), false);

    public static void ShowWeb(string Url) => OSDK.Instance?.ShowWeb(Url);

    public static void Btn_ShowInter()
    {
        if (Ads != null && Ads.IsInterAdOk(ADTYPE.A_Auto)) Ads.ShowInterstitialAd(ADTYPE.A_Auto);
        else EngineLog.Info("插页广告未准备好");
    }

    public static void Btn_ShowCubeAd() => Ads?.ShowClueAd();
    public static void Btn_HideCubeAd() => Ads?.HideClueAd();

    public static void Btn_ShowRewardAd()
    {
        // Returns without any output when no ad is ready, unlike the interstitial button, which
        // logs it.
        if (Ads == null || !Ads.IsRewardAdOk(ADTYPE.A_Auto)) return;
        Ads.ShowRewardAdConfig(_ => Output("服务器配置广告->发放了奖励"));
    }

    public static void Btn_VungleRewardAd()
    {
        // The readiness check and the show call must name the same ad type, or the check says
        // nothing about the ad requested.
        if (Ads == null || !Ads.IsRewardAdOk(ADTYPE.A_VungleAd)) return;
        EngineLog.Info("-----ad----");
        Ads.ShowRewardAd(_ => EngineLog.Info("发放奖励物品"), ADTYPE.A_VungleAd);
    }

    public static void Btn_ShowFeedAd() => Ads?.ShowExpressFeedAd(ADTYPE.A_Auto);
    public static void Btn_HideFeedAd() => Ads?.HideExpressFeedAd();

    public static void Btn_IsNotificationOpen() => Output(Tools.IsNotificationOpen() ? "通知打开了" : "通知未打开");
    public static void Btn_OpenNotificationSetting() => Tools.OpenNotificationSetting();

    // The attribution adapters carry no reports in this build: the sample values go nowhere.
    public static void Btn_loginEvent() => BDTrackAdapter.OnLogin();

    public static void Btn_updateLevelEvent()
    {
        // Only the local counter moves; OnLevel takes no argument, so the number is not passed on.
        level++;
        BDTrackAdapter.OnLevel();
    }

    public static void Btn_questEvent() => BDTrackAdapter.OnQuest();
    public static void Btn_checkoutEvent() => BDTrackAdapter.OnCheckout();
    public static void Btn_purchaseEvent() => BDTrackAdapter.OnPurchase();
    public static void Btn_EventV3() => BDTrackAdapter.OnEvent("test_eventid", new Dictionary<string, string> { ["lookvideo1"] = "testvalue" });

    public static void Btn_GDTActionTrack(int index)
    {
        // Picks a method without running it: index 6 selects OnUpdateLevel, while 14 or -1 gives
        // null and the call below does nothing.
        Action call = index switch
        {
            0 => GDTActionTrackAdapter.Init,
            1 => GDTActionTrackAdapter.OnRegister,
            2 => GDTActionTrackAdapter.OnLogin,
            3 => GDTActionTrackAdapter.OnBindAccount,
            4 => GDTActionTrackAdapter.OnQuestFinish,
            5 => GDTActionTrackAdapter.OnCreateRole,
            6 => GDTActionTrackAdapter.OnUpdateLevel,
            7 => GDTActionTrackAdapter.OnViewContent,
            8 => GDTActionTrackAdapter.OnAddToCart,
            9 => GDTActionTrackAdapter.OnCheckout,
            10 => GDTActionTrackAdapter.OnPurchase,
            11 => GDTActionTrackAdapter.OnAddPaymentChannel,
            12 => GDTActionTrackAdapter.OnRate,
            13 => GDTActionTrackAdapter.OnShare,
            _ => null,
        };
        call?.Invoke();
    }

    public static void Btn_InitBDTrack() { }
}
