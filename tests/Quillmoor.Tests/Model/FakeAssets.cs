/*
 * Stands in for the bundle loader in tests, answering from two in-memory dictionaries keyed by
 * asset name. Text, Asset and Without return the same object, so a set-up can be chained, and
 * later calls change what the next load finds. Callbacks run before the asynchronous methods
 * return.
 */
using System.Collections;
using System.Text;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

/// <summary>A bundle loader that serves text assets from memory; anything else is a miss, logged as the library logs it.</summary>
public sealed class FakeAssets : IAssetLoader
{
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> others = new(StringComparer.Ordinal);

    public FakeAssets Text(string name, string json)
    {
        texts[name] = json;
        return this;
    }

    public FakeAssets Asset(string name, object asset)
    {
        others[name] = asset;
        return this;
    }

    /// <summary>
    /// Removes only a text; an object registered under the same name through Asset stays and can
    /// still be found.
    /// </summary>
    public FakeAssets Without(string name)
    {
        texts.Remove(name);
        return this;
    }

    public IEnumerator Init() { yield break; }

    public void LoadABAsync(IList<string> names, Action callback, Action onFiald) => callback?.Invoke();

    /// <summary>
    /// The bundle name serves only the log line. Texts are tried first for TextAsset, then the
    /// other objects; one of the wrong type fails the cast and is logged as a miss.
    /// </summary>
    public T LoadAsset<T>(string abName, string assetName) where T : class
    {
        object asset = null;
        if (typeof(T) == typeof(TextAsset) && assetName != null && texts.TryGetValue(assetName, out var text))
            asset = new TextAsset(assetName, Encoding.UTF8.GetBytes(text));
        else if (assetName != null && others.TryGetValue(assetName, out var other)) asset = other;
        if (asset is T t) return t;
        EngineLog.Error("AssetBundle加载 " + typeof(T).Name + " [" + assetName + "]  in AB  [" + abName?.ToLowerInvariant() + "]  失败");
        return null;
    }

    public void LoadAssetAsync<T>(string abName, string assetName, Action<T> callBack) where T : class => callBack?.Invoke(LoadAsset<T>(abName, assetName));

    public List<string> GetLoadedABNames() => new();

    public void Unload(string name, bool unloadAll) { }
}
