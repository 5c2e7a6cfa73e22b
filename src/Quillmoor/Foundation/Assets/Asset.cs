using System.Collections;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Foundation.Assets;

/// <summary>
/// The bundle loader's facade. Every call forwards to <see cref="Loader"/>, which exists from the end of
/// <see cref="Init"/> on; before that, calls answer false or none and bundle requests are ignored. The
/// facade's component drives the loader every frame.
/// </summary>
public sealed class Asset : MonoSingleton<Asset>
{
    public const string PackName = "pack";

    static readonly RunLocal<IAssetInterface> _Loader = new();

    public static IAssetInterface Loader => _Loader.Value;

    /// <summary>The start routine: the facade's object, the asset pack of app-bundle builds, then the loader.</summary>
    public static IEnumerator Init()
    {
        _ = Instance;
        yield return LoadAssetPack();
        var loader = new AssetMobile();
        _Loader.Value = loader;
        loader.Init();
        yield return null;
    }

    static IEnumerator LoadAssetPack()
    {
        if (BuildSetting.IsAppBundle)
        {
            // No store delivers asset packs to the desktop, so the pack is never retrieved.
            EngineLog.Error(string.Format("==Couldn't load google bundle {0} : {1}", PackName, "Unavailable"));
        }
        yield return null;
    }

    public static bool IsAnyLoading() => Loader?.IsAnyLoading() ?? false;
    public static bool IsLoading(string name) => Loader?.IsLoading(name) ?? false;
    public static bool HasAb(string name) => Loader?.HasAb(name) ?? false;
    public static List<string> GetLoadedABNames() => Loader?.GetLoadedABNames();
    public static void RegisterAB(string name, Bundle bundle) => Loader?.RegisterAB(name, bundle);
    public static void Unload(string name, bool unloadAll) => Loader?.Unload(name, unloadAll);

    public static void LoadABAsync(string name, Action callback, Action onFiald) => Loader?.LoadABAsync(name, callback, onFiald);

    /// <summary>Loads every named bundle; <paramref name="callback"/> once all have loaded, <paramref name="onFiald"/> once at the first failure.</summary>
    public static void LoadABAsync(List<string> names, Action callback, Action onFiald) =>
        new MultipleAbLoad { abNames = names, onComplete = callback, onFiald = onFiald }.Load();

    /// <summary>The asset from the bundle of that name in lower case; an error line when there is none.</summary>
    public static T LoadAsset<T>(string abName, string assetName) where T : class
    {
        var loader = Loader;
        if (loader == null) return null;
        var name = abName?.ToLowerInvariant();
        var asset = loader.LoadAsset<T>(name, assetName);
        if (asset == null)
            EngineLog.Error("AssetBundle加载 " + typeof(T).Name + " [" + assetName + "]  in AB  [" + name + "]  失败");
        return asset;
    }

    public static void LoadAssetAsync<T>(string abName, string assetName, Action<T> callback) where T : class =>
        AssetAsync<T>.LoadRes(abName, assetName, callback);

    protected override void Update() => Loader?.Update();

    /// <summary>One list request.</summary>
    public sealed class MultipleAbLoad
    {
        public List<string> abNames;
        public Action onComplete;
        public Action onFiald;
        public int loadCout;

        public void Load()
        {
            // Empty names have nothing to load and count as done, so an empty list completes at once.
            loadCout = abNames?.Count(string.IsNullOrEmpty) ?? 0;
            if (abNames == null || loadCout == abNames.Count)
            {
                Complete();
                return;
            }
            foreach (var name in abNames.ToArray())
                if (!string.IsNullOrEmpty(name)) Asset.LoadABAsync(name, OneDone, OneFailed);
        }

        void OneDone()
        {
            loadCout++;
            if (loadCout == abNames.Count) Complete();
        }

        void Complete()
        {
            var done = onComplete;
            onComplete = null;
            done?.Invoke();
        }

        // A failed bundle never counts, so the list never completes after a failure.
        void OneFailed()
        {
            var failed = onFiald;
            onFiald = null;
            failed?.Invoke();
        }
    }
}
