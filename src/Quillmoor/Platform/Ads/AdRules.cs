using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Platform;

/// <summary>The ad kinds the registry answers for.</summary>
public enum AdKind { Reward, Interstitial, Banner, Cube, Feed }

/// <summary>
/// The readiness rule shared by every kind, and the preferred networks by device language. A network is ready for
/// a kind when its own readiness, asked with <see cref="ADTYPE.A_Auto"/>, says so; an interstitial also needs more
/// than 5 s of game clock since the last interstitial request.
/// </summary>
static class AdRule
{
    /// <summary>(any network ready, or the asked one when it names a network; the ready networks as "A_x,").</summary>
    public static (bool ok, string list) Ready(AdCtr ctr, AdKind kind, ADTYPE type)
    {
        if (ctr == null || ctr.m_AdDic.Count == 0) return (false, "");
        if (kind == AdKind.Interstitial && !(Tools.GetNowTimeStamp() - AdInterstitial.lastPlayTime > 5)) return (false, "");
        var list = "";
        var any = false;
        foreach (var ad in ctr.Networks)
        {
            if (!IsReady(ad, kind)) continue;
            any = true;
            list += ad.adType + ",";
        }
        if (type != ADTYPE.A_Auto && type != ADTYPE.A_Config)
            any = ctr.m_AdDic.TryGetValue(type, out var own) && IsReady(own, kind);
        return (any, list);
    }

    public static bool IsReady(AdBase ad, AdKind kind) => kind switch
    {
        AdKind.Reward => ad.IsRewardAdReady(ADTYPE.A_Auto),
        AdKind.Interstitial => ad.IsFullScreenVideoAdReady() || ad.IsInterAdReady(ADTYPE.A_Auto),
        AdKind.Banner => ad.IsBannerReady(ADTYPE.A_Auto),
        AdKind.Cube => ad.IsCubeReady(ADTYPE.A_Auto),
        _ => ad.IsExpressFeedReady(ADTYPE.A_Auto),
    };

    public static AdBase FirstReady(AdCtr ctr, AdKind kind) => ctr.Networks.FirstOrDefault(ad => IsReady(ad, kind));

    /// <summary>The system language is Simplified Chinese (plain and Traditional Chinese are not).</summary>
    public static bool IsSimplifiedChinese() => World.Current?.Device.Language == SystemLanguage.ChineseSimplified;

    /// <summary>The kind's preferred networks for the device language, then every registered one not yet in it.</summary>
    public static List<ADTYPE> Order(AdCtr ctr, AdKind kind)
    {
        var cn = IsSimplifiedChinese();
        List<ADTYPE> list = kind switch
        {
            AdKind.Reward => cn
                ? [ADTYPE.A_TTAd, ADTYPE.A_GDT, ADTYPE.A_Admob, ADTYPE.A_TovexAd, ADTYPE.A_VungleAd]
                : [ADTYPE.A_Admob, ADTYPE.A_FaceBook, ADTYPE.A_TovexAd, ADTYPE.A_MTGAD, ADTYPE.A_VungleAd],
            AdKind.Interstitial => cn
                ? [ADTYPE.A_TTAd, ADTYPE.A_Admob, ADTYPE.A_GDT, ADTYPE.A_TovexAd, ADTYPE.A_VungleAd]
                : [ADTYPE.A_Admob, ADTYPE.A_GDT, ADTYPE.A_TTAd, ADTYPE.A_TovexAd, ADTYPE.A_VungleAd],
            _ => cn
                ? [ADTYPE.A_TTAd, ADTYPE.A_GDT, ADTYPE.A_Admob, ADTYPE.A_MTGAD]
                : [ADTYPE.A_Admob, ADTYPE.A_GDT, ADTYPE.A_TTAd, ADTYPE.A_MTGAD],
        };
        foreach (var ad in ctr.Networks)
            if (!list.Contains(ad.adType)) list.Add(ad.adType);
        return list;
    }
}

/// <summary>Rewarded videos: a named network when it is ready, else the language list in two passes.</summary>
public static class AdReward
{
    public static (bool ok, string list) IsRewardAdReady(AdCtr ctr, ADTYPE type) => AdRule.Ready(ctr, AdKind.Reward, type);

    public static AdBase GetFirstReadyAd(AdCtr ctr) => AdRule.FirstReady(ctr, AdKind.Reward);

    /// <summary>One attempt on <paramref name="type"/>; whether a network was asked to show.</summary>
    public static bool RewardVideoShow(AdCtr ctr, ADTYPE type)
    {
        AdBase ad;
        if (type == ADTYPE.A_Auto || type == ADTYPE.A_Config) ad = GetFirstReadyAd(ctr);
        else ad = IsRewardAdReady(ctr, type).ok ? ctr.m_AdDic[type] : null;
        if (ad == null) return false;
        ad.ShowRewardAd(type);
        EventCenter.SendEvent(EventCenterName.PlayAd, null);
        return true;
    }

    /// <summary>
    /// The rewarded request: a ready named network at once; else, while any is ready, the list twice: first
    /// skipping the network on a streak above 1, then without skipping.
    /// </summary>
    public static bool ShowRewardAd(AdCtr ctr, LookCount lookCount, ADTYPE type)
    {
        if (ctr == null || ctr.m_AdDic.Count == 0) return false;
        if (type != ADTYPE.A_Auto && IsRewardAdReady(ctr, type).ok) return RewardVideoShow(ctr, type);
        if (!IsRewardAdReady(ctr, ADTYPE.A_Auto).ok) return false;
        var list = AddAdTypeToListAndShow(ctr);
        foreach (var t in list)
        {
            if (lookCount != null && t == lookCount.type && lookCount.count > 1) continue;
            if (RewardVideoShow(ctr, t)) return true;
        }
        foreach (var t in list)
            if (RewardVideoShow(ctr, t)) return true;
        return false;
    }

    public static List<ADTYPE> AddAdTypeToListAndShow(AdCtr ctr) => AdRule.Order(ctr, AdKind.Reward);

    /// <summary>The weighted rewarded request: one attempt on the drawn network.</summary>
    public static bool ShowRewardAdConfig(LookCount lookCount, AdCtr ctr)
    {
        var cn = AdRule.IsSimplifiedChinese();
        EngineLog.Info(cn ? "======CN 随机=======" : "======Other 随机=======");
        var rows = cn ? AdRandomCtr.cn : AdRandomCtr.other;
        var target = AdRandomCtr.WeightedTarget(rows, AdRandomCtr.oneAdPlayMaxCount, lookCount,
            t => IsRewardAdReady(ctr, t).ok, t => GetRewardOkExclude(t, ctr), "  观看广告类型:", "   即将播放广告: ");
        return RewardVideoShow(ctr, target);
    }

    public static ADTYPE GetRewardOkExclude(ADTYPE type, AdCtr ctr) =>
        AdRandomCtr.ExclusionDraw(type, t => IsRewardAdReady(ctr, t).ok);

    public static int GetAdLoacWeight(ADTYPE type) => AdRandomCtr.ExclusionWeight(type);
}

/// <summary>Interstitials: at least 6 s of game clock between two requests, whoever asks.</summary>
public static class AdInterstitial
{
    static readonly RunLocal<long> last = new();

    /// <summary>Game-clock seconds of the last interstitial request (0 at start, not saved).</summary>
    public static long lastPlayTime { get => last.Value; set => last.Value = value; }

    public static (bool ok, string list) IsInterAdReady(AdCtr ctr, ADTYPE type) => AdRule.Ready(ctr, AdKind.Interstitial, type);

    public static AdBase GetFirstReadyAd(AdCtr ctr) => AdRule.FirstReady(ctr, AdKind.Interstitial);

    /// <summary>One attempt: the full-screen video when ready, else the interstitial; whether one was asked for.</summary>
    public static bool InterstitialShow(AdCtr ctr, ADTYPE type)
    {
        AdBase ad;
        if (type == ADTYPE.A_Auto || type == ADTYPE.A_Config) ad = GetFirstReadyAd(ctr);
        else ad = IsInterAdReady(ctr, type).ok && ctr.m_AdDic.TryGetValue(type, out var own) ? own : null;
        if (ad == null) return false;
        var now = Tools.GetNowTimeStamp();
        if (now - lastPlayTime < 6) return false;
        lastPlayTime = now;
        if (ad.IsFullScreenVideoAdReady()) ad.ShowFullScreenVideoAd();
        else if (ad.IsInterAdReady(ADTYPE.A_Auto)) ad.ShowInterstitialAd(type);
        EventCenter.SendEvent(EventCenterName.PlayAd, null);
        return true;
    }

    public static bool ShowInterstitialAd(AdCtr ctr, ADTYPE type)
    {
        if (ctr == null || ctr.m_AdDic.Count == 0) return false;
        if (type != ADTYPE.A_Auto && IsInterAdReady(ctr, type).ok) return InterstitialShow(ctr, type);
        if (!IsInterAdReady(ctr, ADTYPE.A_Auto).ok) return false;
        foreach (var t in AddAdTypeToListAndShow(ctr))
            if (InterstitialShow(ctr, t)) return true;
        return false;
    }

    public static List<ADTYPE> AddAdTypeToListAndShow(AdCtr ctr) => AdRule.Order(ctr, AdKind.Interstitial);

    /// <summary>The weighted interstitial request: a full request on the drawn network.</summary>
    public static bool ShowInterstitialAdConfig(LookCount lookCount, AdCtr ctr)
    {
        var cn = AdRule.IsSimplifiedChinese();
        EngineLog.Info(cn ? "======插页 CN 随机=======" : "======插页 Other 随机=======");
        var rows = cn ? AdRandomCtr.cnInterstitialAd : AdRandomCtr.otherInterstitialAd;
        var target = AdRandomCtr.WeightedTarget(rows, AdRandomCtr.oneAdPlayMaxCountInterstitialAd, lookCount,
            t => IsInterAdReady(ctr, t).ok, t => GetInterstitialOkExclude(t, ctr), "  插页广告类型:", "   即将播放插页广告: ");
        return ShowInterstitialAd(ctr, target);
    }

    public static ADTYPE GetInterstitialOkExclude(ADTYPE type, AdCtr ctr) =>
        AdRandomCtr.ExclusionDraw(type, t => IsInterAdReady(ctr, t).ok);

    public static int GetAdLoacWeight(ADTYPE type) => AdRandomCtr.ExclusionWeight(type);
}

/// <summary>Banners, the square banner and the feed ad: a named network when ready, else the shuffled list.</summary>
public static class AdBanner
{
    public static (bool ok, string list) IsBannerReady(AdCtr ctr, ADTYPE type) => AdRule.Ready(ctr, AdKind.Banner, type);
    public static (bool ok, string list) IsCubeBannerReady(AdCtr ctr, ADTYPE type) => AdRule.Ready(ctr, AdKind.Cube, type);
    public static (bool ok, string list) IsExpressFeedReady(AdCtr ctr, ADTYPE type) => AdRule.Ready(ctr, AdKind.Feed, type);

    public static bool BannerShow(AdCtr ctr, ADTYPE type) => Attempt(ctr, type, AdKind.Banner, " Banner", ad => ad.ShowBannerAd(ADTYPE.A_Auto));
    public static bool CubeBannerShow(AdCtr ctr, ADTYPE type) => Attempt(ctr, type, AdKind.Cube, "中间方形 Banner", ad => ad.ShowClueAd(ADTYPE.A_Auto));
    public static bool ExpressFeedShow(AdCtr ctr, ADTYPE type) => Attempt(ctr, type, AdKind.Feed, "信息流广告", ad => ad.ShowExpressFeedAd(ADTYPE.A_Auto));

    public static void ShowBannerAd(AdCtr ctr, ADTYPE type) => Request(ctr, type, AdKind.Banner, BannerShow);
    public static void ShowCubeBannerAd(AdCtr ctr, ADTYPE type) => Request(ctr, type, AdKind.Cube, CubeBannerShow);
    public static void ShowExpressFeedAd(AdCtr ctr, ADTYPE type) => Request(ctr, type, AdKind.Feed, ExpressFeedShow);

    public static void HideBannerAd(AdCtr ctr) => ctr?.HideBannerAd();
    public static void HideCubeBannerAd(AdCtr ctr) => ctr?.HideClueAd();
    public static void HideExpressFeedAd(AdCtr ctr) => ctr?.HideExpressFeedAd();

    public static List<ADTYPE> AddAdTypeToList(AdCtr ctr) => AdRule.Order(ctr, AdKind.Banner);

    static void Request(AdCtr ctr, ADTYPE type, AdKind kind, Func<AdCtr, ADTYPE, bool> attempt)
    {
        if (ctr == null || ctr.m_AdDic.Count == 0) return;
        if (type != ADTYPE.A_Auto && AdRule.Ready(ctr, kind, type).ok)
        {
            attempt(ctr, type);
            return;
        }
        if (!AdRule.Ready(ctr, kind, ADTYPE.A_Auto).ok) return;
        foreach (var t in Tools.RandomSortList(AddAdTypeToList(ctr)))
            if (attempt(ctr, t)) return;
    }

    static bool Attempt(AdCtr ctr, ADTYPE type, AdKind kind, string what, Action<AdBase> show)
    {
        if (!ctr.m_AdDic.TryGetValue(type, out var ad) || !AdRule.IsReady(ad, kind)) return false;
        EngineLog.Info("======显示 " + type + what);
        show(ad);
        return true;
    }
}
