using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Assets;

/// <summary>
/// A loaded bundle. Assets are looked up by lower-cased name and the type asked for; one object per asset is
/// shared by every caller. A miss gives null, and callers log their own message.
/// </summary>
public sealed class Bundle
{
    /// <summary>The most bytes one asset of a bundle may inflate to.</summary>
    public const long MaxEntryBytes = 64L << 20;

    static readonly string[] anyOrder = ["sprite", "template", "text", "sound", "material"];

    readonly Dictionary<string, List<BundleEntry>> entries = new(StringComparer.Ordinal);
    readonly Dictionary<(string, Type), object> cache = new();
    readonly IAssetResolver resolver;

    internal Bundle(string name, BundleContents contents, IAssetResolver resolver)
    {
        Name = name;
        this.resolver = resolver;
        foreach (var e in contents.Entries)
        {
            if (!entries.TryGetValue(e.Name, out var list)) entries[e.Name] = list = new List<BundleEntry>();
            list.Add(e);
        }
    }

    public string Name { get; }
    public bool IsUnloaded { get; private set; }
    /// <summary>Finds assets of other bundles for assets that name them.</summary>
    internal IAssetResolver Resolver => resolver;

    public bool Contains(string name) => name != null && entries.ContainsKey(name.ToLowerInvariant());

    public string[] GetAllAssetNames() => entries.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    public T LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name as a <paramref name="type"/>: Sprite, Texture, Template, TextAsset, SoundClipData, Material, a registered asset type, or object for whatever the name holds.</summary>
    public object LoadAsset(string name, Type type)
    {
        if (string.IsNullOrEmpty(name) || type == null || IsUnloaded) return null;
        var key = (name.ToLowerInvariant(), type);
        if (cache.TryGetValue(key, out var known)) return known;
        var made = Make(key.Item1, type);
        if (made != null) cache[key] = made;
        return made;
    }

    /// <summary>Assets are decoded with the bundle, so the request is done at once.</summary>
    public AssetRequest<T> LoadAssetAsync<T>(string name) where T : class => new(LoadAsset<T>(name));

    object Make(string name, Type type)
    {
        if (type == typeof(Sprite))
        {
            var t = (Texture)LoadAsset(name, typeof(Texture));
            return t != null ? new Sprite(t, name: name) : null;
        }
        if (type == typeof(Texture)) return Find(name, "sprite")?.Texture;
        if (type == typeof(Template))
        {
            var e = Find(name, "template");
            if (e == null) return null;
            return e.Parts != null ? Template.FromParts(e.Parts, resolver) : Template.FromParsed(e.Yaml, Name + "/" + e.Path, e.YamlError, resolver);
        }
        if (type == typeof(TextAsset))
        {
            var e = Find(name, "text") ?? Find(name, "template") ?? Find(name, "material");
            return e != null ? new TextAsset(name, e.Bytes) : null;
        }
        if (type == typeof(SoundClipData))
        {
            var e = Find(name, "sound");
            if (e == null) return null;
            var kind = e.Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? SoundFileKind.Ogg : SoundFileKind.Wav;
            return e.Region != null ? new SoundClipData(name, e.Region, kind) : new SoundClipData(name, e.Bytes, kind);
        }
        if (type == typeof(Material)) return Find(name, "material")?.Material;
        if (type == typeof(object))
        {
            foreach (var kind in anyOrder)
            {
                if (Find(name, kind) == null) continue;
                return kind switch
                {
                    "sprite" => LoadAsset(name, typeof(Sprite)),
                    "template" => LoadAsset(name, typeof(Template)),
                    "text" => LoadAsset(name, typeof(TextAsset)),
                    "sound" => LoadAsset(name, typeof(SoundClipData)),
                    _ => LoadAsset(name, typeof(Material)),
                };
            }
            return null;
        }
        return AssetTypes.ConverterFor(type)?.Invoke(this, name);
    }

    BundleEntry Find(string name, string kind)
    {
        if (!entries.TryGetValue(name, out var list)) return null;
        foreach (var e in list) if (e.Kind == kind) return e;
        return null;
    }

    /// <summary>
    /// Drops the bundle's assets. With <paramref name="unloadAssets"/> its pictures are freed too (in memory and on
    /// the device), even where still shown; without, objects already handed out stay usable.
    /// </summary>
    internal void Unload(bool unloadAssets)
    {
        IsUnloaded = true;
        if (unloadAssets)
            foreach (var list in entries.Values)
                foreach (var e in list)
                    e.Texture?.Unload();
        entries.Clear();
        cache.Clear();
    }

    public override string ToString() => $"Bundle {Name}";
}

/// <summary>A finished asset load, for code that yields on it.</summary>
public sealed class AssetRequest<T> : IAsyncOperation where T : class
{
    internal AssetRequest(T asset) { Asset = asset; }

    public bool IsDone => true;
    public T Asset { get; }
}
