using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

/// <summary>The ad networks by key (<c>ADTYPE</c>); <c>A_Auto</c> asks for any ready one.</summary>
public enum ADTYPE
{
    A_Auto = 0, A_OPPO = 1, A_VIVO = 2, A_GDT = 3, A_M4399 = 4, A_TTAd = 5, A_Admob = 6, A_TovexAd = 7,
    A_VungleAd = 8, A_VELK = 9, A_FaceBook = 10, A_MTGAD = 11, A_WexoAD = 12, A_Config = 100,
}

/// <summary>What the lower layers ask of the SDK layer: the SDK facade, analytics, ads and the host's links.</summary>
public interface IPlatform
{
    /// <summary>The facade's kept scene object "O_SDK".</summary>
    Node SdkObject { get; }
    /// <summary>The channel name of the running platform from the SDK settings.</summary>
    string ChannelName { get; }
    /// <summary><c>AnalyzeAsset.GetConfig().TalkingDataChannel</c>; null without a settings record.</summary>
    string TalkingDataChannel { get; }
    /// <summary><c>OSDK.Init</c>.</summary>
    void OsdkInit(bool isDebug);
    /// <summary>Sends one analytics event; no failure reaches the caller.</summary>
    void OnEvent(string actionId, IDictionary<string, object> parameters);
    /// <summary><c>GameAnalysis.SaveData</c>: runs after every chapter-store save, also when nothing was stored.</summary>
    void SaveData(string key);
    /// <summary><c>ShowAdManager.Init</c>: loads the placement table at start-up; a bad table throws.</summary>
    void InitPlacementAds();
    /// <summary><c>ShowAdManager.ShowAd</c>.</summary>
    void ShowAd(string key);
    /// <summary><c>AdManager.OnAdClose</c>: run after every rewarded or interstitial ad closes.</summary>
    Action OnAdClose { get; set; }
    void OpenURL(string url);
    /// <summary><c>AdManager.IsRewardAdOk</c>: a rewarded video of that network is ready.</summary>
    bool IsRewardAdOk(ADTYPE type);
    /// <summary><c>AdManager.ShowRewardAd</c>: the callback gets true on the reward; a video closed without one leaves it uncalled.</summary>
    void ShowRewardAd(Action<bool> callback, ADTYPE type);
    /// <summary><c>GameAnalysis.Umeng_Event</c>: one event of the second analytics service.</summary>
    void Umeng_Event(string eventName);
    /// <summary><c>OSDK.OnAlertCallBack</c>: the handler of the host alert's pressed button ("1" or "2").</summary>
    Action<string> OnAlertCallBack { get; set; }
    /// <summary>The main analytics service's device id, whose MD5 is the player key; empty without one.</summary>
    string AnalyticsDeviceId { get; }
}
