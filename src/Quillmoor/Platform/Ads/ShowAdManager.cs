using Quillmoor.Engine.Runtime;
using Quillmoor.Model;
using Quillmoor.Ports;
using SdkPlatform = Quillmoor.Foundation.Sdk.Platform;

namespace Quillmoor.Platform;

/// <summary>
/// The interstitials placed at progress keys ("ShowAdData"), each at most once for the chapter's save: a shown
/// placement marks its key followed by "_AD" as done in the chapter store.
/// </summary>
public sealed class ShowAdManager : SelfMadeManager<ShowAdManager>
{
    public const string TableName = "ShowAdData";
    public const string MarkSuffix = "_AD";

    public ShowAdData m_ShowAdData;

    /// <summary>Loads the table; a missing or unreadable table or a repeated condition stops the start-up.</summary>
    public void Init() => m_ShowAdData = ShowAdData.Load(TableName);

    public ShowAdInfo GetShowAdInfoByID(string condition) => m_ShowAdData?.GetShowAdInfo(condition);

    public int GetPlayState(string condition) => GetShowAdInfoByID(condition)?.isPay ?? -1;

    /// <summary>The placement of <paramref name="key"/>: none in the publisher edition, for a key without a row or an ads-off player.</summary>
    public void ShowAd(string key)
    {
        if (SdkPlatform.IsVelk) return;
        if (GetShowAdInfoByID(key) == null) return;
        if (GameDataManager.IsBuyAd()) return;
        EngineLog.Info("ShowAd" + key);
        ShowInterstitialAd(key);
    }

    public void ShowInterstitialAd(string key)
    {
        if (DataMgr.IsDo(key + MarkSuffix)) return;
        var ads = AdManager.Instance;
        if (ads != null && ads.IsInterAdOk(ADTYPE.A_Auto))
        {
            SoundManager.Instance?.PauseBGM();
            ads.ShowInterstitialAd(ADTYPE.A_Auto);
            DataMgr.SaveDo(key + MarkSuffix);
            GameAnalysis.Umeng_Event("Fullscreen_video_advertising_display");
            EngineLog.Info("播放插页~~~~~~~~~~");
            return;
        }
        GameAnalysis.Umeng_Event("Number_of_AD_failures");
        EngineLog.Info("未准备好~~~~~~~~~");
    }
}
