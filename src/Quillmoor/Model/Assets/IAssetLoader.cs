using System.Collections;

namespace Quillmoor.Model;

/// <summary>
/// The asset-bundle library the facade sits on: one member per operation of its static facade <c>Asset</c>
/// (<c>Asset.Init</c>, <c>Asset.LoadABAsync</c> of a list, <c>Asset.LoadAsset&lt;T&gt;</c>,
/// <c>Asset.LoadAssetAsync&lt;T&gt;</c>, <c>Asset.GetLoadedABNames</c>, <c>Asset.Unload</c>). Once the library's start
/// routine has run it serves (<see cref="LibraryAssetLoader"/>); before that <see cref="BundleStoreAssetLoader"/>
/// answers. Tests register their own as a world service.
/// </summary>
public interface IAssetLoader
{
    /// <summary>The start routine; loads made before it ended are not served.</summary>
    IEnumerator Init();

    /// <summary><paramref name="callback"/> once every named bundle has loaded; <paramref name="onFiald"/> once at the first failure.</summary>
    void LoadABAsync(IList<string> names, Action callback, Action onFiald);

    /// <summary>The asset, or null with the error "AssetBundle加载 T [name]  in AB  [bundle]  失败".</summary>
    T LoadAsset<T>(string abName, string assetName) where T : class;

    /// <summary>Loads the bundle when needed, then hands the asset to <paramref name="callBack"/> on the main thread.</summary>
    void LoadAssetAsync<T>(string abName, string assetName, Action<T> callBack) where T : class;

    List<string> GetLoadedABNames();

    void Unload(string name, bool unloadAll);
}
