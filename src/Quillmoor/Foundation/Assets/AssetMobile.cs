using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Assets;

/// <summary>
/// The device loader. A name is absent, pending (one request) or loaded (its bundle kept until unloaded).
/// Requests finish in the frame update, on the main thread, after the load has ended.
/// </summary>
public sealed class AssetMobile : IAssetInterface
{
    readonly OrderedDictionary<string, AssetRequest> _AssetRequests = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, Bundle> _ABLoaded = new(StringComparer.Ordinal);
    readonly List<string> removeTempList = new();

    public void Init() { }
    public void EditorReLoadShader(Bundle bundle) { }

    public bool IsAnyLoading() => _AssetRequests.Count > 0;
    public bool IsLoading(string name) => _AssetRequests.ContainsKey(name ?? "");
    public bool HasAb(string name) => _ABLoaded.ContainsKey(name ?? "");

    /// <summary>Loaded: <paramref name="onComplete"/> now. Pending: both callbacks join the running request. Absent: a new request.</summary>
    public void LoadABAsync(string name, Action onComplete, Action onFiald)
    {
        name ??= "";
        if (_ABLoaded.ContainsKey(name))
        {
            onComplete?.Invoke();
            return;
        }
        if (_AssetRequests.TryGetValue(name, out var pending))
        {
            EngineLog.Info("==" + name + " 正在加载中...");
            pending.Attach(onComplete, onFiald);
            return;
        }
        _AssetRequests[name] = new AssetRequest(name, onComplete, onFiald);
    }

    /// <summary>As <see cref="LoadABAsync"/>, except that a pending name fails at once.</summary>
    public void LoadAB(string name, Action onComplete, Action onFiald)
    {
        name ??= "";
        if (_ABLoaded.ContainsKey(name))
        {
            onComplete?.Invoke();
            return;
        }
        if (_AssetRequests.ContainsKey(name))
        {
            EngineLog.Info("==" + name + " 正在加载中...");
            onFiald?.Invoke();
            return;
        }
        _AssetRequests[name] = new AssetRequest(name, onComplete, onFiald);
    }

    /// <summary>The asset from the named bundle, else from the first loaded bundle that has it.</summary>
    public T LoadAsset<T>(string name, string assetName) where T : class
    {
        name ??= "";
        try
        {
            if (string.IsNullOrEmpty(assetName))
            {
                EngineLog.Error("==加载的资源名称为[空]");
                return null;
            }
            if (_ABLoaded.TryGetValue(name, out var bundle))
            {
                if (bundle == null || bundle.IsUnloaded)
                {
                    EngineLog.Error("==缓存的AB资源[" + name + "]为空");
                    return null;
                }
                return bundle.LoadAsset<T>(assetName) ?? FromAnyLoaded<T>(assetName);
            }
            var found = FromAnyLoaded<T>(assetName);
            if (found == null) EngineLog.Error("==AB 资源[" + name + "]还未加载!");
            return found;
        }
        catch (Exception e)
        {
            EngineLog.Error("==LoadAsset ABName:[" + name + "] AssetName:[" + assetName + "]  Error:" + e.Message);
            return null;
        }
    }

    T FromAnyLoaded<T>(string assetName) where T : class
    {
        foreach (var (_, bundle) in _ABLoaded)
        {
            if (bundle == null || bundle.IsUnloaded) continue;
            var asset = bundle.LoadAsset<T>(assetName);
            if (asset != null) return asset;
        }
        return null;
    }

    public void Unload(string name, bool unloadAll)
    {
        if (name == null || !_ABLoaded.Remove(name, out var bundle)) return;
        var store = BundleStore.For(World.Current);
        if (bundle != null && ReferenceEquals(store.GetLoaded(bundle.Name), bundle)) store.Unload(bundle.Name, unloadAll);
    }

    /// <summary>Finishes every request whose load has ended, in request order.</summary>
    public void Update()
    {
        if (_AssetRequests.Count == 0) return;
        removeTempList.Clear();
        foreach (var (name, request) in _AssetRequests)
            if (request.isDone()) removeTempList.Add(name);
        foreach (var name in removeTempList)
        {
            if (!_AssetRequests.Remove(name, out var request)) continue;
            // Forgotten before the callbacks run, so a callback that asks again starts afresh.
            var bundle = request.assetBundle;
            if (bundle != null)
            {
                _ABLoaded[name] = bundle;
                request.OnComplete();
            }
            else
            {
                EngineLog.Error("==AssetBundle [" + name + "] 未能加载成功!" + (request.error == null ? "" : " " + request.error));
                request.OnFiald();
            }
        }
    }

    public List<string> GetLoadedABNames() => new(_ABLoaded.Keys);

    public void RegisterAB(string name, Bundle bundle) => _ABLoaded[name ?? ""] = bundle;
}
