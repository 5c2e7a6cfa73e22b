using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Assets;

/// <summary>One bundle being loaded, with the callbacks of every caller that asked for it meanwhile.</summary>
public sealed class AssetRequest
{
    readonly BundleRequest abRequest;
    Action onComplete;
    Action onFiald;
    public readonly string abName;

    /// <summary>Starts the load of the bundle file in the platform folder of the read-only data folder.</summary>
    public AssetRequest(string name, Action onComplete, Action onFiald)
    {
        abName = name;
        this.onComplete = onComplete;
        this.onFiald = onFiald;
        // The desktop has no store asset-pack delivery, so an app-bundle build never has a pack to load from:
        // its requests finish at once without a bundle.
        // The one line of a failure is the loader's, with the reason.
        if (!isGoogleAppBundle()) abRequest = BundleStore.For(World.Current).LoadAsync(name, logFailure: false);
    }

    public bool isDone() => abRequest == null || abRequest.IsDone;

    public Bundle assetBundle => abRequest?.Bundle;

    /// <summary>Why the load failed, naming the file; null when not known.</summary>
    public string error => abRequest?.Error;

    /// <summary>A later caller's callbacks, run with the first caller's when the load ends.</summary>
    internal void Attach(Action complete, Action failed)
    {
        onComplete += complete;
        onFiald += failed;
    }

    public void OnComplete() => Run(onComplete, "onComplete");
    public void OnFiald() => Run(onFiald, "onFiald");

    // One caller's failing callback must neither hide its failure nor keep the others from running.
    void Run(Action callbacks, string which)
    {
        if (callbacks == null) return;
        foreach (Action callback in callbacks.GetInvocationList())
        {
            try { callback(); }
            catch (Exception e) { EngineLog.Error("==AssetBundle [" + abName + "] " + which + " failed: " + e); }
        }
    }

    public bool isWeb() => false;
    public bool isGoogleAppBundle() => BuildSetting.IsAppBundle;
    public void ReLoad() { }
}
