namespace Quillmoor.Platform;

/// <summary>The placement kinds of the ad-mediation SDK.</summary>
public enum PlacementKind { Rewarded, Interstitial }

/// <summary>
/// The ad-mediation SDK, a platform component: started with an app id and key, it keeps one ad of each placement
/// loaded by itself and reports to the placement's listener, on any thread.
/// </summary>
public interface IMediationSdk
{
    void SetDebugLog(bool on);
    void SetChannel(string channel);
    void Init(string appId, string appKey);
    /// <summary>Keeps an ad of <paramref name="placementId"/> loaded from now on.</summary>
    void AddAutoLoad(PlacementKind kind, string placementId, IMediationListener listener);
    bool IsReady(string placementId);
    string StatusText(string placementId);
    void Show(string placementId, IReadOnlyDictionary<string, string> extra);
}

/// <summary>What the SDK reports of one placement: the placement id, an error code and message, a callback JSON.</summary>
public interface IMediationListener
{
    void OnLoaded(string placementId);
    void OnLoadFailed(string placementId, string code, string message);
    void OnPlayStart(string placementId, string json);
    void OnPlayEnd(string placementId, string json);
    void OnPlayFailed(string placementId, string code, string message);
    void OnClicked(string placementId, string json);
    /// <summary>The viewer earned the reward (rewarded placements only).</summary>
    void OnReward(string placementId, string json);
    void OnClosed(string placementId, string json);
}
