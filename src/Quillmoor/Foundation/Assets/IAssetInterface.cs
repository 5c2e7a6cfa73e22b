using Quillmoor.Engine.Assets;

namespace Quillmoor.Foundation.Assets;

/// <summary>A bundle loader: loads bundles by name, keeps them until unloaded, hands out typed assets.</summary>
public interface IAssetInterface
{
    void Init();
    bool IsAnyLoading();
    bool IsLoading(string name);
    bool HasAb(string name);
    void LoadABAsync(string name, Action onComplete, Action onFiald);
    void LoadAB(string name, Action onComplete, Action onFiald);
    T LoadAsset<T>(string name, string assetName) where T : class;
    void Unload(string name, bool unloadAll);
    void Update();
    List<string> GetLoadedABNames();
    void RegisterAB(string name, Bundle bundle);
}

/// <summary>The stand-by loader of web builds: every bundle counts as there, no asset is.</summary>
public sealed class AssetWebGL : IAssetInterface
{
    public void Init() { }
    public bool IsAnyLoading() => true;
    public bool IsLoading(string name) => false;
    public bool HasAb(string name) => true;
    public void LoadABAsync(string name, Action onComplete, Action onFiald) => onComplete?.Invoke();
    public void LoadAB(string name, Action onComplete, Action onFiald) => onComplete?.Invoke();
    public T LoadAsset<T>(string name, string assetName) where T : class => null;
    public void Unload(string name, bool unloadAll) { }
    public void Update() { }
    public List<string> GetLoadedABNames() => null;
    public void RegisterAB(string name, Bundle bundle) { }
}
