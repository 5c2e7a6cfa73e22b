using System.Collections;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>The start-up bundles, loaded in this order; the value's name is the bundle's name.</summary>
public enum AssetBundleNames
{
    hv_gamedatas = 0,
    hv_textures = 1,
    hv_sounds = 2,
    hv_others = 3,
    hv_prefabs = 4,
}

/// <summary>The game's facade over the asset-bundle library: bundles by name, typed assets by bundle and name.</summary>
public sealed class AssetBundleManager : MonoSingleton<AssetBundleManager>
{
    static IAssetLoader Loader => BundleStoreAssetLoader.Current;

    /// <summary>The library's start routine; from its end on the library serves every load.</summary>
    public static IEnumerator Init()
    {
        var registered = World.Current?.GetService<IAssetLoader>();
        yield return registered != null ? registered.Init() : Foundation.Assets.Asset.Init();
    }

    public static void LoadAssetBundleAsync(IList<string> assetBundleNames, Action callback, Action onFiald) =>
        Loader?.LoadABAsync(assetBundleNames, callback, onFiald);

    public static void LoadAssetBundleAsync(IList<AssetBundleNames> assetBundleNames, Action callback, Action onFiald) =>
        LoadAssetBundleAsync(assetBundleNames.Select(n => n.ToString()).ToList(), callback, onFiald);

    public static void LoadAssetBundleAsync(AssetBundleNames assetBundleName, Action callback, Action onFiald) =>
        LoadAssetBundleAsync([assetBundleName.ToString()], callback, onFiald);

    public static T LoadAsset<T>(AssetBundleNames AssetBundleName, string AssetName) where T : class =>
        LoadAsset<T>(AssetBundleName.ToString(), AssetName);

    /// <summary>The asset or null (the library logs the miss); the bundle name is looked up in lower case.</summary>
    public static T LoadAsset<T>(string AssetBundleName, string AssetName) where T : class =>
        Loader?.LoadAsset<T>(AssetBundleName, AssetName);

    public static void LoadAssetAsync<T>(AssetBundleNames AssetBundleName, string AssetName, Action<T> CallBack) where T : class =>
        Loader?.LoadAssetAsync(AssetBundleName.ToString(), AssetName, CallBack);

    public static AudioClip GetAudioClip(string soundName) => LoadAsset<AudioClip>(AssetBundleNames.hv_sounds, soundName);
    public static Sprite GetSprite(string spriteName) => LoadAsset<Sprite>(AssetBundleNames.hv_textures, spriteName);
    public static Template GetPrefabs(string name) => LoadAsset<Template>(AssetBundleNames.hv_prefabs, name);

    public static void UnloadUnusedAssets()
    {
        var world = World.Current;
        if (world != null) Engine.Assets.BundleStore.For(world).FreeUnused();
    }

    /// <summary>Unloads every loaded chapter bundle with its assets, then frees what nothing uses.</summary>
    public static void UnloadMission()
    {
        var names = Loader?.GetLoadedABNames();
        if (names != null)
        {
            EngineLog.Info("UnloadMission");
            var chapter = new List<string>();
            foreach (var name in names)
            {
                if (!name.Contains("chapter")) continue;
                chapter.Add(name);
                EngineLog.Info("add======" + name);
            }
            foreach (var name in chapter) Loader.Unload(name, true);
        }
        UnloadUnusedAssets();
    }
}

/// <summary>The names of a chapter's two bundles.</summary>
public static class AssetBundleLoad
{
    public static string GetTexturesName(int nowChapter) => "hv_textureschapter" + nowChapter.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string GetPrefabName(int nowChapter) => "hv_prefabchapter" + nowChapter.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string GetNowTexturesName() => GetTexturesName(GameDataManager.NowChapter);
    public static string GetNowPrefabName() => GetPrefabName(GameDataManager.NowChapter);

    /// <summary>Loads the chapter's textures, then its templates; <paramref name="call"/> once both are in. There is no failure action.</summary>
    public static void AssetBundleLoadByChapter(int chapter, Action call) =>
        AssetBundleManager.LoadAssetBundleAsync([GetTexturesName(chapter), GetPrefabName(chapter)], call, null);
}
