using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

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
}
