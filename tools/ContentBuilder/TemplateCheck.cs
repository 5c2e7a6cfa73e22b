using System.Reflection;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// Loads a template the way the game does, strictly: an unknown component type, field, method or node path, an
/// asset the content does not hold, or a text id, chat id or item name that no table has, is refused with its file
/// and line. The engine's components are always known;
/// the game's are registered from its assembly.
/// </summary>
public static class TemplateCheck
{
    public const string GameAssembly = "Quillmoor";

    private static readonly Lazy<Assembly> Game = new(() =>
    {
        var game = Assembly.Load(new AssemblyName(GameAssembly));
        TypeRegistry.RegisterAssembly(game);
        return game;
    });

    /// <summary>Changes whenever the code that decides what a template may name changes.</summary>
    public static string CodeIdentity =>
        typeof(Template).Assembly.ManifestModule.ModuleVersionId + ";" + Game.Value.ManifestModule.ModuleVersionId;

    public static IEnumerable<ContentError> Check(string path, string text, IAssetIndex assets, ITableKeyIndex tables = null) =>
        Check([(path, text)], assets, tables);

    /// <summary>The files of one template in the order it reads them, its root file first; each error names its own file.</summary>
    public static IEnumerable<ContentError> Check(IReadOnlyList<(string Path, string Text)> files, IAssetIndex assets,
        ITableKeyIndex tables = null)
    {
        _ = Game.Value;
        return Template.Validate(files, assets, tables).Select(e => new ContentError(e.File, e.Line, e.Column, e.Message));
    }
}

/// <summary>The assets the content folder will ship, by bundle, kind and lower-case name, as bundles look them up.</summary>
public sealed class ContentCatalog : IAssetIndex
{
    private readonly Dictionary<string, HashSet<(string Kind, string Name)>> bundles = new(StringComparer.Ordinal);

    /// <summary>Changes when an asset comes or goes, so the templates that name assets are checked again.</summary>
    public string Identity
    {
        get
        {
            var names = bundles.SelectMany(b => b.Value.Select(a => b.Key + ":" + a.Kind + ":" + a.Name)).Order(StringComparer.Ordinal);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", names))));
        }
    }

    public void Add(string bundle, SourceFile file) => Add(bundle, file.Type, file.AssetName);

    /// <summary>An asset of a kind by the name it is looked up by.</summary>
    public void Add(string bundle, string kind, string name)
    {
        bundle = bundle.ToLowerInvariant();
        if (!bundles.TryGetValue(bundle, out var assets))
        {
            bundles[bundle] = assets = new HashSet<(string, string)>();
        }

        assets.Add((kind, name.ToLowerInvariant()));
    }

    public bool Contains(string bundle, string name, Type type)
    {
        if (!bundles.TryGetValue(bundle.ToLowerInvariant(), out var assets))
        {
            return false;
        }

        name = name.ToLowerInvariant();
        var kinds = KindsOf(type);
        return kinds == null ? assets.Any(a => a.Name == name) : kinds.Any(k => assets.Contains((k, name)));
    }

    /// <summary>The asset kinds a bundle makes a type from; null for a type added by the game, which may use any.</summary>
    private static string[] KindsOf(Type type)
    {
        if (type == typeof(Sprite) || type == typeof(Texture)) return [AssetKinds.Sprite];
        if (type == typeof(Template)) return [AssetKinds.Template];
        if (type == typeof(TextAsset)) return [AssetKinds.Text, AssetKinds.Template, AssetKinds.Material];
        if (type == typeof(SoundClipData) || type == typeof(AudioClip)) return [AssetKinds.Sound];
        if (type == typeof(Material)) return [AssetKinds.Material];
        if (type == typeof(AnimationClip) || type == typeof(StateMachineDefinition)) return [AssetKinds.Text];
        // Fonts come from the system, never from a bundle.
        if (type == typeof(Engine.UI.Font)) return [];
        return null;
    }
}
