using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Platform;

/// <summary>
/// The SDK layer behind the platform port: the SDK facade, analytics, the ad facade and the placement
/// interstitials. The game's hosts install it before the scene, with the SDKs their device carries.
/// </summary>
public sealed class GamePlatform : IPlatform
{
    /// <summary>Installs the SDK layer in <paramref name="world"/> and the mediation network's start hook.</summary>
    public static void Install(World world)
    {
        GamePorts.Install<IPlatform>(world, new GamePlatform());
        TopOnRegister.InstallStartHook(world);
    }

    public Node SdkObject => OSDK.Instance?.Node;
    public string ChannelName => OSDK.ChannelName;
    public string TalkingDataChannel => AnalyzeAsset.GetConfig()?.TalkingDataChannel;
    public void OsdkInit(bool isDebug) => OSDK.Instance?.Init(isDebug);
    public void OnEvent(string actionId, IDictionary<string, object> parameters) => AnalyticsGA.OnEvent(actionId, parameters);
    public void SaveData(string key) => GameAnalysis.SaveData(key);
    public void InitPlacementAds() => ShowAdManager.Instance?.Init();
    public void ShowAd(string key) => ShowAdManager.Instance?.ShowAd(key);
    public Action OnAdClose { get => AdManager.OnAdClose; set => AdManager.OnAdClose = value; }
    /// <summary>A page in the system browser, through the host: only absolute http(s) addresses open.</summary>
    public void OpenURL(string url) => AndroidJavaClassMgr.Instance.ShowPrivacyWeb(url);
    public bool IsRewardAdOk(ADTYPE type) => AdManager.Instance != null && AdManager.Instance.IsRewardAdOk(type);

    public void ShowRewardAd(Action<bool> callback, ADTYPE type)
    {
        var ads = AdManager.Instance;
        if (ads == null) callback?.Invoke(false);
        else ads.ShowRewardAd(callback, type);
    }

    public void Umeng_Event(string eventName) => GameAnalysis.Umeng_Event(eventName);

    public Action<string> OnAlertCallBack
    {
        get => OSDK.Instance?.OnAlertCallBack;
        set
        {
            var facade = OSDK.Instance;
            if (facade != null) facade.OnAlertCallBack = value;
        }
    }

    public string AnalyticsDeviceId => SdkServices.Current.Analytics?.DeviceId ?? "";
}
