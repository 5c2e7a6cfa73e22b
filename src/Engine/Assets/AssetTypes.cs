using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Assets;

/// <summary>
/// The types a template field fills from a "bundle:name" text and a copy keeps by reference. Helpers add their own
/// (a font, a decoded sound clip) together with how a bundle makes one.
/// </summary>
public static class AssetTypes
{
    static readonly object gate = new();
    static readonly Dictionary<Type, Func<Bundle, string, object>> converters = new();
    static readonly HashSet<Type> builtIn =
    [
        typeof(Sprite), typeof(Texture), typeof(Template), typeof(TextAsset), typeof(SoundClipData), typeof(Material),
    ];

    static AssetTypes() => EngineAssetTypes.Register();

    /// <summary>Adds an asset type that bundles make with <paramref name="fromBundle"/> (given the bundle and the lower-case asset name; null when missing).</summary>
    public static void Register<T>(Func<Bundle, string, T> fromBundle) where T : class
    {
        ArgumentNullException.ThrowIfNull(fromBundle);
        lock (gate) converters[typeof(T)] = (b, n) => fromBundle(b, n);
    }

    public static bool IsAssetType(Type type)
    {
        if (type == null) return false;
        if (builtIn.Contains(type)) return true;
        lock (gate) return converters.ContainsKey(type);
    }

    internal static Func<Bundle, string, object> ConverterFor(Type type)
    {
        lock (gate) return converters.TryGetValue(type, out var c) ? c : null;
    }
}

/// <summary>Finds the asset a template names as "bundle:name".</summary>
public interface IAssetResolver
{
    /// <summary>The asset of <paramref name="type"/> called <paramref name="name"/> in <paramref name="bundle"/>, or null when there is none.</summary>
    object Resolve(string bundle, string name, Type type);
}

/// <summary>Tells whether an asset exists without loading it, for templates checked when content is built.</summary>
public interface IAssetIndex
{
    /// <summary>Whether <paramref name="bundle"/> holds an asset called <paramref name="name"/> that loads as a <paramref name="type"/>.</summary>
    bool Contains(string bundle, string name, Type type);
}

/// <summary>Lets an index stand where a resolver is expected; nothing is ever loaded through it.</summary>
sealed class IndexOnlyResolver(IAssetIndex index) : IAssetResolver, IAssetIndex
{
    public object Resolve(string bundle, string name, Type type) => null;
    public bool Contains(string bundle, string name, Type type) => index.Contains(bundle, name, type);
}
