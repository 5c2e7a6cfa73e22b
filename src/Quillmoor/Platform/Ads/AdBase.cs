using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Platform;

/// <summary>
/// One registered ad network: each operation asks the network's adapter, and answers false or does nothing while
/// it has none. A rewarded or interstitial show first tells the SDK facade which network plays.
/// </summary>
public class AdBase : IAdInterface
{
    /// <summary>Set by two stubs from their host's init message; nothing reads it.</summary>
    public bool IsInitOk;
    public IAdInterface m_IAd;
    public string AppID = "";
    public ADTYPE adType;

    public virtual void Init() { }
    /// <summary>Run once by the registry at its start-up; a network attaches its adapter here.</summary>
    public virtual void RegisterInit() { }
    public virtual void RetryInitSdk() { }
    /// <summary>Called by the registry every frame.</summary>
    public virtual void Update() { }

    public virtual bool IsBannerReady(ADTYPE type) => m_IAd != null && m_IAd.IsBannerReady(ADTYPE.A_Auto);
    public virtual void ShowBannerAd(ADTYPE type) => m_IAd?.ShowBannerAd(ADTYPE.A_Auto);
    public virtual void HideBannerAd() => m_IAd?.HideBannerAd();
    public virtual bool IsCubeReady(ADTYPE type) => m_IAd != null && m_IAd.IsCubeReady(ADTYPE.A_Auto);
    public virtual void ShowClueAd(ADTYPE type) => m_IAd?.ShowClueAd(ADTYPE.A_Auto);
    public virtual void HideClueAd() => m_IAd?.HideClueAd();
    public virtual bool IsInterAdReady(ADTYPE type) => m_IAd != null && m_IAd.IsInterAdReady(ADTYPE.A_Auto);
    public virtual bool IsInterAd_WaitTimeReady(ADTYPE type) => m_IAd != null && m_IAd.IsInterAd_WaitTimeReady(type);
    public virtual void ShowInterstitialAd_WaitTime(ADTYPE type) => m_IAd?.ShowInterstitialAd_WaitTime(type);

    public virtual void ShowInterstitialAd(ADTYPE type)
    {
        EventCenter.SendEvent(EventCenterName.PlayInterstitialName, adType.ToString());
        m_IAd?.ShowInterstitialAd(type);
    }

    public virtual bool IsRewardAdReady(ADTYPE type) => m_IAd != null && m_IAd.IsRewardAdReady(type);

    public virtual void ShowRewardAd(ADTYPE type)
    {
        EventCenter.SendEvent(EventCenterName.PlayVideoName, adType.ToString());
        m_IAd?.ShowRewardAd(type);
    }

    public virtual void ShowRewardAdConfig() => m_IAd?.ShowRewardAdConfig();
    public virtual void ShowRewardAd2() => m_IAd?.ShowRewardAd2();
    public virtual bool IsFullScreenVideoAdReady() => m_IAd != null && m_IAd.IsFullScreenVideoAdReady();

    public virtual void ShowFullScreenVideoAd()
    {
        EventCenter.SendEvent(EventCenterName.PlayInterstitialName, adType.ToString());
        m_IAd?.ShowFullScreenVideoAd();
    }

    public virtual bool IsExpressFeedReady(ADTYPE type) => m_IAd != null && m_IAd.IsExpressFeedReady(type);
    public virtual void ShowExpressFeedAd(ADTYPE type) => m_IAd?.ShowExpressFeedAd(type);
    public virtual void HideExpressFeedAd() => m_IAd?.HideExpressFeedAd();
    public virtual void OnExitGame() => m_IAd?.OnExitGame();

    /// <summary>Makes a <typeparamref name="T"/> for <paramref name="type"/> and runs its <see cref="Init"/>.</summary>
    public static T CreateObj<T>(ADTYPE type) where T : AdBase, new()
    {
        var ad = new T { adType = type };
        ad.Init();
        return ad;
    }

    /// <summary>The same, added to <paramref name="dic"/>; none (with a warning) when the type is taken.</summary>
    public static T CreateObj<T>(ADTYPE type, Dictionary<ADTYPE, AdBase> dic) where T : AdBase, new()
    {
        if (dic.ContainsKey(type))
        {
            EngineLog.Warning("== 已经创建过了:" + type);
            return null;
        }
        var ad = CreateObj<T>(type);
        dic[type] = ad;
        return ad;
    }

    /// <summary>
    /// The network settings asset <paramref name="assetName"/> of the channel, with its JSON ("{}" without one);
    /// a missing asset or channel is told in a native alert.
    /// </summary>
    public static (T config, string json) GetConfig<T>(string assetName) where T : class
    {
        var json = "{}";
        var folder = "OSDK/" + Tools.GetPlatformName();
        var channel = OSDK.ChannelName;
        string message;
        T config = null;
        if (string.IsNullOrEmpty(channel)) message = "未发现" + typeof(T).Name + "配置 对应的渠道名称";
        else if (channel == "IOS") message = "渠道选择错误,当前为安卓渠道,但是你选择的是IOS渠道配置";
        else
        {
            var path = folder + "/" + channel + "/" + assetName;
            config = SettingsResource.Load<T>(path);
            if (config != null)
            {
                json = Foundation.JsonUtil.ToJson(config);
                return (config, json);
            }
            message = "没找到广告配置文件: Resources/" + path;
        }
        Tools.ShowNativeAlert("警告", message, "确定", "");
        return (null, json);
    }

    /// <summary>One native alert when any of <paramref name="ids"/> is empty.</summary>
    public static void CheckID(ADTYPE type, IList<string> ids)
    {
        if (ids == null || ids.Count == 0) return;
        if (ids.Any(string.IsNullOrEmpty)) Tools.ShowNativeAlert("警告", "未配置 " + type + " 相关ID", "确定", "");
    }
}
