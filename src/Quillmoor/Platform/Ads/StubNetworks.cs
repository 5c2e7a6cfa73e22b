/*
 * Gives a set of ad networks and two attribution services a type to be called by, while leaving
 * nearly all of their operations without effect. StubNetworks.Offer passes the registry's
 * dictionary to one Create after another; their bodies are empty, so the dictionary comes back
 * unchanged and no entry is made for these networks. What still acts is a handful of callbacks,
 * which log, set IsInitOk or send bus events, and the Wexo settings reader. The asset classes only
 * hold settings. The attribution adapters reach AnalyzeAsset from Init, and their tracking methods
 * return at once.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;
using SdkPlatform = Quillmoor.Foundation.Sdk.Platform;

namespace Quillmoor.Platform;

/// <summary>The networks the registry offers a place at its start-up; none of them is carried, so none adds itself.</summary>
static class StubNetworks
{
    /// <summary>
    /// The lists in AdRule.Order go on naming several of these types although no Create adds an
    /// entry. That is harmless because the show attempts look a named type up with TryGetValue and
    /// take a missing key as not ready. With A_TTAd first in the list, for example, RewardVideoShow
    /// finds no entry, returns false, and the loop tries the next type.
    /// </summary>
    public static void Offer(Dictionary<ADTYPE, AdBase> dic)
    {
        Google_AdmobAdMgr.Create(ADTYPE.A_Admob, dic);
        TTAdsMgr.Create(ADTYPE.A_TTAd, dic);
        TovexAdMgr.Create(ADTYPE.A_TovexAd, dic);
        VungleAdMgr.Create(ADTYPE.A_VungleAd, dic);
        GDTAdsMgr.Create(ADTYPE.A_GDT, dic);
        WexoADManager.Create(ADTYPE.A_WexoAD, dic);
        MintegralAdMgr.Create(ADTYPE.A_MTGAD, dic);
        VIVOAdsMgr.Create(ADTYPE.A_VIVO, dic);
        OPPOAdsMgr.Create(ADTYPE.A_OPPO, dic);
        M4399Ads.Create(ADTYPE.A_M4399, dic);
    }
}

public sealed class Google_AdmobAdMgr : AdBase
{
    /// <summary>
    /// Create does not assign this field, here or in the sibling classes, so code that reads it
    /// must expect null.
    /// </summary>
    public static Google_AdmobAdMgr Instance;
    public bool m_init;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
    public static string GetAdMobAppId() => "";
}

public sealed class TTAdsMgr : AdBase
{
    public static TTAdsMgr Instance;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
    /// <summary>
    /// Shares LogCallBack, so both kinds of host text end up in the log as warnings.
    /// </summary>
    public void TTCallBack(string text) => LogCallBack(text);
    public void LogCallBack(string text) => EngineLog.Warning(text);
    /// <summary>
    /// The call itself is the signal: the text is ignored and the flag inherited from AdBase is
    /// set.
    /// </summary>
    public void InitCallBack(string text) => IsInitOk = true;
    /// <summary>
    /// The event goes out with a null payload, so a subscriber learns that an ad closed but not
    /// which network or placement it was.
    /// </summary>
    public void InterstitialClose(string text) => EventCenter.SendEvent(EventCenterName.InterstitialClose, null);
    public void RewardClose(string text) => EventCenter.SendEvent(EventCenterName.RewardClose, null);
    public void RewardCallBack(string flag) => EventCenter.SendEvent(EventCenterName.RewardComplete, null);
}

public sealed class TovexAdMgr : AdBase
{
    public static TovexAdMgr Instance;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
}

public sealed class VungleAdMgr : AdBase
{
    public static VungleAdMgr Instance;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
}

public sealed class GDTAdsMgr : AdBase
{
    public static GDTAdsMgr adsMgr;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
    public void OnEvent(string actionId, IDictionary<string, object> parameters) { }
}

public sealed class WexoADManager : AdBase
{
    public static WexoADManager Instance;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
    public static void LoadRecommendAd() { }
    public void ReLoadReward() { }

    public static WexoADAsset GetWexoADConfig()
    {
        // GetConfig returns the typed settings together with their text; the text is only logged
        // and the caller gets the typed half.
        var (asset, json) = GetConfig<WexoADAsset>("WexoADAsset");
        EngineLog.Info("==:" + json);
        return asset;
    }
}

public sealed class MintegralAdMgr : AdBase
{
    public static MintegralAdMgr Instance;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
}

public sealed class VIVOAdsMgr : AdBase
{
    public static VIVOAdsMgr Instance;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
}

public sealed class OPPOAdsMgr : AdBase
{
    public static OPPOAdsMgr Instance;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
    public void InterstitialClose(string text) => EventCenter.SendEvent(EventCenterName.InterstitialClose, null);

    /// <summary>The reward before the close, so the reward is paid before the close hooks run.</summary>
    public void RewardCallBack(string flag)
    {
        // One host message produces both events here, whereas TTAdsMgr has a separate callback for
        // each. Swapping the two lines would announce the close before the reward.
        EventCenter.SendEvent(EventCenterName.RewardComplete, null);
        EventCenter.SendEvent(EventCenterName.RewardClose, null);
    }

    public void InitCallBack(string text) => IsInitOk = true;
}

public sealed class M4399Ads : AdBase
{
    public static M4399Ads Instance;
    public static void Create(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) { }
}

/// <summary>
/// A network driven through static methods of a host class by name. This build carries no such host class, and
/// off Android every operation answers false or does nothing; nothing creates one.
/// </summary>
public sealed class AdAndroid : IAdInterface
{
    public string javaClass = "";

    /// <summary>
    /// A static factory that shares its name with the parameterless instance method required by
    /// IAdInterface; the argument list decides which one a call reaches.
    /// </summary>
    public static AdAndroid Init(string jsonConfig, string androidJavaClass)
    {
        var bridge = new AdAndroid { javaClass = androidJavaClass };
        // The object is built on every platform but handed out only on Android. Elsewhere the
        // result is null, so the caller has to test it before using it as an adapter.
        return SdkPlatform.IsAndroid ? bridge : null;
    }

    public void Init() { }
    public void RetryInitSdk() { }
    public bool IsBannerReady(ADTYPE type) => false;
    public void ShowBannerAd(ADTYPE type) { }
    public void HideBannerAd() { }
    public bool IsCubeReady(ADTYPE type) => false;
    public void ShowClueAd(ADTYPE type) { }
    public void HideClueAd() { }
    /// <summary>
    /// Like the other readiness queries here, it answers false on Android as well, so a caller that
    /// asks before showing does not get as far as the empty Show methods.
    /// </summary>
    public bool IsInterAdReady(ADTYPE type) => false;
    public bool IsInterAd_WaitTimeReady(ADTYPE type) => false;
    public void ShowInterstitialAd_WaitTime(ADTYPE type) { }
    public void ShowInterstitialAd(ADTYPE type) { }
    public bool IsRewardAdReady(ADTYPE type) => false;
    public void ShowRewardAd(ADTYPE type) { }
    public void ShowRewardAdConfig() { }
    public void ShowRewardAd2() { }
    public bool IsFullScreenVideoAdReady() => false;
    public void ShowFullScreenVideoAd() { }
    public void ShowExpressFeedAd(ADTYPE type) { }
    public void HideExpressFeedAd() { }
    public bool IsExpressFeedReady(ADTYPE type) => false;
    public void OnExitGame() { }
}

// The per-channel settings of the networks above; every text defaults to empty.
public sealed class AdmobAsset { public string AdMobAppId = "", BannerCodeID = "", CubeCodeID = "", InterteristalCodeID = "", RewardVideoCodeID = ""; }
/// <summary>
/// The settings are public fields, not properties, so whatever loads them must be able to fill
/// fields. TestDeviceID starts as an empty list and can be enumerated on a new object without a
/// null test.
/// </summary>
public sealed class FBAdAsset { public string BannerCodeID = "", CubeCodeID = "", InterteristalCodeID = "", RewardVideoCodeID = ""; public List<string> TestDeviceID = new(); public string GameName = "", PackageName = ""; }
public sealed class GDTAdAsset { public string AdAppId = "", SplashCodeID = "", BannerCodeID = "", CubeCodeID = "", NativeExpressID = "", InterteristalCodeID = "", RewardVideoCodeID = "", GameName = "", PackageName = ""; }
public sealed class M4399Asset { public string AdAppId = "", BannerCodeID = "", CubeCodeID = "", InterteristalCodeID = "", InterteristalCodeID2 = "", RewardVideoCodeID = "", SplashCodeID = "", FullScreenVideoCodeID = ""; }
public sealed class MTGAdAsset { public string AdAppId = "", AppKey = "", BannerCodeID = "", CubeCodeID = "", InterteristalCodeID = "", RewardVideoCodeID = "", FullScreenVideoCodeID = "", SplashCodeID = "", GameName = "", PackageName = ""; }
public sealed class OppoAsset { public string AppSecret = "", AdAppId = "", BannerCodeID = "", InterteristalCodeID = "", InterteristalCodeID2 = "", RewardVideoCodeID = "", SplashCodeID = "", FullScreenVideoCodeID = ""; }
public sealed class TTAdAsset { public string AdAppId = "", AppName = "", BannerCodeID = "", CubeCodeID = "", InterteristalCodeID = "", RewardVideoCodeID = "", FullScreenVideoCodeID = "", SplashCodeID = "", FeedCodeID = "", GameName = "", PackageName = ""; }
public sealed class TovexAdAsset { public string AdId = ""; }
public sealed class VivoAsset { public string UnionAppId = "", AdAppId = "", BannerCodeID = "", InterteristalCodeID = "", InterteristalCodeID2 = "", RewardVideoCodeID = "", SplashCodeID = ""; }
public sealed class VungleAdAsset { public string AdId = "", DefaultID = "", RewardedID = ""; }
/// <summary>
/// On a new object isCheckUmeng is true, while the two Have flags are false by language default. A
/// loader that sets only the fields present in its source leaves those values standing, so omitting
/// a flag is a choice too.
/// </summary>
public sealed class WexoADAsset { public string UserId = "", AdAppId = "", AppKey = ""; public bool HaveInterteristalAd, HaveRecommendAd; public string AdmobID = ""; public bool isCheckUmeng = true; public string GameName = "", PackageName = ""; }

/// <summary>The first ad-attribution service: not carried; its start only checks that no ids are configured.</summary>
public static class GDTActionTrackAdapter
{
    /// <summary>
    /// The configuration is passed on exactly as GetConfig returns it. TopOnAdAdapter.Init allows
    /// for a null from the same call, so the check must be able to receive null.
    /// </summary>
    public static void Init() => AnalyzeAsset.CheckGDTAction(AnalyzeAsset.GetConfig());
    /// <summary>
    /// This and the tracking methods below have empty bodies, so they may be called in any order,
    /// with any arguments, and before Init.
    /// </summary>
    public static void StartWithAppId(string appId, string secretKey, string channel, bool debug) { }
    public static void OnRegister() { }
    public static void OnLogin() { }
    public static void OnBindAccount() { }
    public static void OnQuestFinish() { }
    public static void OnCreateRole() { }
    public static void OnUpdateLevel() { }
    public static void OnViewContent() { }
    public static void OnAddToCart() { }
    public static void OnCheckout() { }
    public static void OnPurchase() { }
    public static void OnAddPaymentChannel() { }
    public static void OnRate() { }
    public static void OnShare() { }
}

/// <summary>The second ad-attribution service: not carried; its start only checks that no ids are configured.</summary>
public static class BDTrackAdapter
{
    /// <summary>
    /// Same pattern as the first service but with its own check, so a change to one service's rule
    /// does not touch the other.
    /// </summary>
    public static void Init() => AnalyzeAsset.CheckBDAction(AnalyzeAsset.GetConfig());
    public static void Start(string appId, string appName, bool debug) { }
    public static void OnRegister() { }
    public static void OnLogin() { }
    public static void OnLevel() { }
    public static void OnQuest() { }
    public static void OnCheckout() { }
    public static void OnPurchase() { }
    /// <summary>
    /// Neither argument is read, so a null or empty parameter map makes no difference.
    /// </summary>
    public static void OnEvent(string name, IDictionary<string, string> parameters) { }
}
