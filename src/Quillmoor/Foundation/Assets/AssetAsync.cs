/*
 * Turns callback-style bundle loading into the read of a single asset, offered either as an object
 * a routine can wait on or as a typed callback. Both go through AssetReader.Start, which sees to
 * the bundle, and their success callback then calls AssetReader.Read for the asset itself. When
 * the bundle is already loaded the device loader calls back at once, so the whole read can be over
 * before LoadRes returns.
 */
using System.Collections;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Foundation.Assets;

/// <summary>Loads a bundle (after any pending load of it ends), then one asset; a missing sprite becomes the transparent one.</summary>
static class AssetReader
{
    public const string TransparentSpriteName = "OmbrixMask_a";

    public static void Start(string abName, Action done, Action failed)
    {
        if (!Asset.IsLoading(abName))
        {
            Asset.LoadABAsync(abName, done, failed);
            return;
        }
        Asset.Instance.StartRoutine(AfterPending(abName, done, failed));
    }

    static IEnumerator AfterPending(string abName, Action done, Action failed)
    {
        while (Asset.IsLoading(abName)) yield return null;
        // The earlier request has ended by now. If it succeeded, the loader holds the bundle and
        // runs done at once; if it failed, this starts a fresh request instead of inheriting the
        // failure.
        Asset.LoadABAsync(abName, done, failed);
    }

    public static T Read<T>(string abName, string fileName) where T : class
    {
        var asset = Asset.LoadAsset<T>(abName, fileName);
        // Only a T named Sprite gets a substitute; for other types a missing asset comes back as
        // null.
        if (asset != null || typeof(T).Name != nameof(Sprite)) return asset;
        EngineLog.Warning("===未找到资源[" + fileName + "] int ABName[" + abName + "] 默认使用透明图片代替");
        var world = World.Current;
        // Without a current world there are no build resources to ask, so the built-in transparent
        // sprite is used, as it is when the named one is not found.
        var sprite = (world == null ? null : BuildResources.For(world).LoadSprite(TransparentSpriteName)) ?? Image.TransparentSprite;
        return sprite as T;
    }
}

/// <summary>A wait object for a routine: done once the asset has been read (or the bundle failed).</summary>
public sealed class AssetAsyncYieid : IAsyncOperation
{
    public string abName;
    public string fileName;
    AssetAsyncYieid self;
    public string tType;
    public object assetObj;
    public bool isLoadOk;

    public bool keepWaiting => !isLoadOk;
    public bool IsDone => isLoadOk;

    public static AssetAsyncYieid LoadRes<T>(string abName, string fileName) where T : class
    {
        var wait = new AssetAsyncYieid { abName = abName, fileName = fileName, tType = typeof(T).Name, isLoadOk = false };
        wait.self = wait;
        AssetReader.Start(abName, () => wait.Finish(AssetReader.Read<T>(abName, fileName)), () => wait.Finish(null));
        return wait;
    }

    void Finish(object asset)
    {
        // Stored before the flag, so whoever sees IsDone finds the result in place; null means a
        // failed bundle or a missing asset.
        assetObj = asset;
        isLoadOk = true;
        self = null;
    }
}

/// <summary>Reads one asset and hands it to a callback; a failed bundle calls nothing.</summary>
public sealed class AssetAsync<T> where T : class
{
    public Action<T> callBack;
    public string abName;
    public string fileName;
    AssetAsync<T> self;

    public static void LoadRes(string abName, string fileName, Action<T> callBack) => ILoadRes(abName, fileName, callBack);

    public static AssetAsync<T> ILoadRes(string abName, string fileName, Action<T> callBack)
    {
        var reader = new AssetAsync<T> { abName = abName, fileName = fileName, callBack = callBack };
        reader.self = reader;
        AssetReader.Start(abName, reader.Done, reader.Release);
        return reader;
    }

    void Done()
    {
        var asset = AssetReader.Read<T>(abName, fileName);
        var call = callBack;
        // Released before the call, so an exception from the callback cannot skip it.
        Release();
        call?.Invoke(asset);
    }

    void Release() => self = null;
}
