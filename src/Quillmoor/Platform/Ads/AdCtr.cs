using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Platform;

/// <summary>
/// The registry of ad networks, one per key, answering for all of them together. Networks are added before
/// <see cref="Init"/> and never removed; "registration order" is the order they were added. Main thread only.
/// </summary>
public sealed class AdCtr : IAdInterface
{
    public LookCount lookCount, lookInterstitialCount;
    public readonly Dictionary<ADTYPE, AdBase> m_AdDic = new();
    readonly List<ADTYPE> order = new();

    AdBase[] networks = [];

    /// <summary>The networks in registration order; kept until one more is added, so a frame's walk allocates nothing.</summary>
    internal AdBase[] Networks
    {
        get
        {
            if (networks.Length != order.Count) networks = order.Select(t => m_AdDic[t]).ToArray();
            return networks;
        }
    }

    public void RegisterAd(AdBase ad)
    {
        if (ad == null) return;
        if (m_AdDic.ContainsKey(ad.adType))
        {
            EngineLog.Warning("==  已经创建过了:" + ad.adType);
            return;
        }
        Add(ad);
    }

    void Add(AdBase ad)
    {
        m_AdDic[ad.adType] = ad;
        order.Add(ad.adType);
    }

    /// <summary>Start-up, once: the streak counters, the stub networks, the attribution checks, each network's attach.</summary>
    public void Init()
    {
        lookCount = new LookCount();
        lookInterstitialCount = new LookCount();
        StubNetworks.Offer(m_AdDic);
        // A stub that did add itself still counts in registration order.
        foreach (var t in m_AdDic.Keys.Where(t => !order.Contains(t)).ToList()) order.Add(t);
        GDTActionTrackAdapter.Init();
        BDTrackAdapter.Init();
        var names = "";
        foreach (var ad in Networks)
        {
            ad.RegisterInit();
            names += ad.adType + "  ";
        }
        Log.i("===使用了的广告:" + names);
    }

    public void RetryInitSdk() { }

    public void Update()
    {
        // A network added during the walk goes into a new array; this one stays as it was.
        var all = Networks;
        for (var i = 0; i < all.Length; i++) all[i].Update();
    }

    public bool IsBannerReady(ADTYPE type) => LoggedWhenReady(AdBanner.IsBannerReady(this, type), "======准备好了的Banner广告======:");
    public void ShowBannerAd(ADTYPE type)
    {
        if (IsBannerReady(type)) AdBanner.ShowBannerAd(this, type);
    }
    public void HideBannerAd() { foreach (var ad in Networks) ad.HideBannerAd(); }

    public bool IsCubeReady(ADTYPE type) => LoggedWhenReady(AdBanner.IsCubeBannerReady(this, type), "======准备好了的 中间方形 Banner广告======:");
    public void ShowClueAd(ADTYPE type) => AdBanner.ShowCubeBannerAd(this, type);
    public void HideClueAd() { foreach (var ad in Networks) ad.HideClueAd(); }

    public bool IsInterAdReady(ADTYPE type) => Logged(AdInterstitial.IsInterAdReady(this, type), "======准备好了的插页广告======:");
    public bool IsInterAd_WaitTimeReady(ADTYPE type) => false;
    public void ShowInterstitialAd_WaitTime(ADTYPE type) { }

    public void ShowInterstitialAd(ADTYPE type) => TryShowInterstitialAd(type);

    /// <summary>The interstitial request; whether a network was asked to show one.</summary>
    internal bool TryShowInterstitialAd(ADTYPE type) => type == ADTYPE.A_Config
        ? AdInterstitial.ShowInterstitialAdConfig(lookInterstitialCount, this)
        : AdInterstitial.ShowInterstitialAd(this, type);

    public bool IsRewardAdReady(ADTYPE type) => Logged(AdReward.IsRewardAdReady(this, type), "======准备好了的激励广告======:");
    public bool IsRewardAdOk2(ADTYPE type) => AdReward.IsRewardAdReady(this, type).ok;

    public void ShowRewardAd(ADTYPE type) => TryShowRewardAd(type);

    /// <summary>The rewarded request; whether a network was asked to show one.</summary>
    internal bool TryShowRewardAd(ADTYPE type) => type == ADTYPE.A_Config
        ? AdReward.ShowRewardAdConfig(lookCount, this)
        : AdReward.ShowRewardAd(this, lookCount, type);

    public void ShowRewardAdConfig() => TryShowRewardAdConfig();
    internal bool TryShowRewardAdConfig() => AdReward.ShowRewardAdConfig(lookCount, this);
    public void ShowRewardAd2() => TryShowRewardAd2();
    internal bool TryShowRewardAd2() => AdReward.ShowRewardAd(this, lookCount, ADTYPE.A_Auto);

    public bool IsFullScreenVideoAdReady() => false;
    public void ShowFullScreenVideoAd() { }

    public bool IsExpressFeedReady(ADTYPE type) => LoggedWhenReady(AdBanner.IsExpressFeedReady(this, type), "======准备好了的 信息流广告======:");
    public void ShowExpressFeedAd(ADTYPE type) => AdBanner.ShowExpressFeedAd(this, type);
    public void HideExpressFeedAd() { foreach (var ad in Networks) ad.HideExpressFeedAd(); }

    public void OnExitGame() { foreach (var ad in Networks) ad.OnExitGame(); }

    static bool Logged((bool ok, string list) r, string line)
    {
        if (r.list.Length > 0) Log.i(line + r.list);
        return r.ok;
    }

    static bool LoggedWhenReady((bool ok, string list) r, string line) => r.ok ? Logged(r, line) : false;

    void IAdInterface.Init() => Init();
}
