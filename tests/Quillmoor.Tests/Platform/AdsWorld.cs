using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;
using Quillmoor.Tests.Foundation;

namespace Quillmoor.Tests.Platform;

/// <summary>The ad side started as the SDK facade starts it, over a mediation SDK the test drives.</summary>
public sealed class AdsWorld : IDisposable
{
    public const string TopOn = """{"ios":{"appId":"a","appKey":"k","RewardVideoCodeID":"r","InterteristalCodeID":"i"}}""";
    public const string Weights = """{"cn":{"key":["A_Auto"],"value":[1]},"other":{"key":["A_Auto"],"value":[1]}}""";

    public FoundationWorld T { get; } = new();
    public FakeMediation Sdk { get; } = new();
    public AdManager Ads { get; }
    public int Closes;

    public AdsWorld()
    {
        File.WriteAllText(Path.Combine(T.ReadOnlyPath, "Resources", "TopOnAsset.json"), TopOn);
        File.WriteAllText(Path.Combine(T.ReadOnlyPath, "Resources", "adsdkconfig.json"), Weights);
        SdkServices.For(T.World).Mediation = Sdk;
        _ = OSDK.Instance;
        TopOnRegister.Register();
        AdManager.Create();
        Ads = AdManager.Instance;
        AdManager.OnAdClose = () => Closes++;
        // The placements start loading 1 s and 2 s after the adapter starts.
        T.Frames(150);
    }

    public void Dispose() => T.Dispose();
}

/// <summary>A mediation SDK that is ready on demand, records its shows and lets the test report its events.</summary>
public sealed class FakeMediation : IMediationSdk
{
    public bool Ready = true;
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, IMediationListener> Listeners = new();
    public Action<string> OnShow;

    public void SetDebugLog(bool on) => Calls.Add("debug " + on);
    public void SetChannel(string channel) => Calls.Add("channel " + channel);
    public void Init(string appId, string appKey) => Calls.Add("init " + appId);
    public void AddAutoLoad(PlacementKind kind, string placementId, IMediationListener listener) => Listeners[placementId] = listener;
    public bool IsReady(string placementId) => Ready && Listeners.ContainsKey(placementId);
    public string StatusText(string placementId) => Ready ? "ready" : "loading";

    public void Show(string placementId, IReadOnlyDictionary<string, string> extra)
    {
        Calls.Add("show " + placementId);
        OnShow?.Invoke(placementId);
    }

    public IMediationListener Rewarded => Listeners["r"];
    public IMediationListener Interstitial => Listeners["i"];
}
