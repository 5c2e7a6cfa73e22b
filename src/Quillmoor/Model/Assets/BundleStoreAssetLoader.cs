using System.Collections;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Assets;

namespace Quillmoor.Model;

/// <summary>
/// The bundle loader before the library has started: the engine's bundle store of the world, with the library's
/// rules for typed loads (the named bundle first, then every loaded one; a miss logged once here).
/// </summary>
public sealed class BundleStoreAssetLoader : IAssetLoader
{
    /// <summary>
    /// Starts empty; Current fills it on first need with a loader bound to the world running then.
    /// </summary>
    static readonly RunLocal<BundleStoreAssetLoader> standIn = new();
    static readonly IAssetLoader library = new LibraryAssetLoader();

    readonly World world;

    public BundleStoreAssetLoader(World world)
    {
        this.world = world;
        RegisterClips();
    }

    internal static void RegisterClips() => AssetTypes.Register(ClipFromBundle);

    /// <summary>
    /// The loader of the running world: one registered as its service, else the library once its start routine
    /// has run, else this stand-in.
    /// </summary>
    public static IAssetLoader Current
    {
        // Null when no world runs. The choice is made anew on each read, so a caller that keeps
        // the result would miss the change to the library once Asset.Loader is set.
        get
        {
            var w = World.Current;
            if (w == null) return null;
            var registered = w.GetService<IAssetLoader>();
            if (registered != null) return registered;
            if (Asset.Loader != null) return library;
            return standIn.Value ??= new BundleStoreAssetLoader(w);
        }
    }

    BundleStore Store => BundleStore.For(world);

    public IEnumerator Init()
    {
        yield return null;
    }

    /// <summary>
    /// A null list, or one with only empty names, calls back at once. Otherwise the callback waits
    /// for all names, and one failure rules it out.
    /// </summary>
    public void LoadABAsync(IList<string> names, Action callback, Action onFiald)
    {
        var wanted = names?.Where(n => !string.IsNullOrEmpty(n)).ToList() ?? new List<string>();
        if (wanted.Count == 0)
        {
            callback?.Invoke();
            return;
        }
        // Shared by the completion handlers below. With three names of which the second fails,
        // onFiald runs once and the third result is dropped at the failed check; its load is not
        // cancelled.
        var done = 0;
        var failed = false;
        foreach (var name in wanted)
        {
            Store.LoadAsync(name, logFailure: false).Completed += r =>
            {
                if (failed) return;
                if (r.Bundle == null)
                {
                    failed = true;
                    EngineLog.Error("==AssetBundle [" + name.ToLowerInvariant() + "] 未能加载成功!" + (r.Error == null ? "" : " " + r.Error));
                    onFiald?.Invoke();
                    return;
                }
                if (++done == wanted.Count) callback?.Invoke();
            };
        }
    }

    public T LoadAsset<T>(string abName, string assetName) where T : class
    {
        var bundleName = abName?.ToLowerInvariant() ?? "";
        T asset = null;
        if (!string.IsNullOrEmpty(assetName))
        {
            asset = Store.GetLoaded(bundleName)?.LoadAsset<T>(assetName);
            if (asset == null)
            {
                // The first loaded bundle with a match wins, so an asset name held by several
                // bundles depends on the store's order.
                foreach (var name in Store.GetLoadedBundleNames())
                {
                    asset = Store.GetLoaded(name)?.LoadAsset<T>(assetName);
                    if (asset != null) break;
                }
            }
        }
        else EngineLog.Error("==加载的资源名称为[空]");
        if (asset == null)
            EngineLog.Error("AssetBundle加载 " + typeof(T).Name + " [" + assetName + "]  in AB  [" + bundleName + "]  失败");
        return asset;
    }

    /// <summary>
    /// If the bundle fails to load, callBack never runs, as no failure action is passed. If only
    /// the asset is missing, callBack gets null.
    /// </summary>
    public void LoadAssetAsync<T>(string abName, string assetName, Action<T> callBack) where T : class =>
        LoadABAsync([abName], () => callBack?.Invoke(LoadAsset<T>(abName, assetName)), null);

    public List<string> GetLoadedABNames() => Store.GetLoadedBundleNames().ToList();

    public void Unload(string name, bool unloadAll) => Store.Unload(name, unloadAll);

    /// <summary>Sound clips come out of a bundle as their encoded bytes with the header read.</summary>
    internal static AudioClip ClipFromBundle(Bundle bundle, string name)
    {
        // Absent sound data gives null without a log entry here; unreadable data is logged and
        // also gives null. Other exception types reach the caller.
        var data = bundle.LoadAsset<SoundClipData>(name);
        if (data == null) return null;
        try
        {
            return data.ToClip();
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            EngineLog.Error("Sound \"" + name + "\" in " + bundle.Name + " cannot be read: " + e.Message);
            return null;
        }
    }
}

/// <summary>The foundation's asset-bundle library (<see cref="Asset"/>), as the facade asks for it.</summary>
internal sealed class LibraryAssetLoader : IAssetLoader
{
    public LibraryAssetLoader() => BundleStoreAssetLoader.RegisterClips();

    public IEnumerator Init() => Asset.Init();
    public void LoadABAsync(IList<string> names, Action callback, Action onFiald) => Asset.LoadABAsync(names?.ToList(), callback, onFiald);
    public T LoadAsset<T>(string abName, string assetName) where T : class => Asset.LoadAsset<T>(abName, assetName);
    public void LoadAssetAsync<T>(string abName, string assetName, Action<T> callBack) where T : class => Asset.LoadAssetAsync(abName, assetName, callBack);
    public List<string> GetLoadedABNames() => Asset.GetLoadedABNames();
    public void Unload(string name, bool unloadAll) => Asset.Unload(name, unloadAll);
}
