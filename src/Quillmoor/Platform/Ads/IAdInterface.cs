/*
 * Sets the contract through which an ad network is started, asked whether an ad format is ready
 * and told to show or hide it; an implementer answers false or does nothing for a format it lacks,
 * as TopOnAdAdapter does for banners.
 */
using Quillmoor.Ports;

namespace Quillmoor.Platform;

/// <summary>The adapter of one ad network's SDK.</summary>
public interface IAdInterface
{
    void Init();
    void RetryInitSdk();
    bool IsBannerReady(ADTYPE type);
    void ShowBannerAd(ADTYPE type);
    void HideBannerAd();
    bool IsCubeReady(ADTYPE type);
    void ShowClueAd(ADTYPE type);
    void HideClueAd();
    bool IsInterAdReady(ADTYPE type);
    bool IsInterAd_WaitTimeReady(ADTYPE type);
    void ShowInterstitialAd_WaitTime(ADTYPE type);
    void ShowInterstitialAd(ADTYPE type);
    bool IsRewardAdReady(ADTYPE type);
    void ShowRewardAd(ADTYPE type);
    void ShowRewardAdConfig();
    void ShowRewardAd2();
    bool IsFullScreenVideoAdReady();
    void ShowFullScreenVideoAd();
    void ShowExpressFeedAd(ADTYPE type);
    void HideExpressFeedAd();
    bool IsExpressFeedReady(ADTYPE type);
    void OnExitGame();
}
