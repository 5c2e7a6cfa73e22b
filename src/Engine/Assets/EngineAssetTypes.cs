using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Assets;

/// <summary>
/// The engine's asset types beyond the built-in ones: sound clips from sound files, keyframe clips and state
/// machines from JSON texts, and fonts (never in a bundle, but kept by reference in copies).
/// </summary>
static class EngineAssetTypes
{
    public static void Register()
    {
        AssetTypes.Register(AudioClipOf);
        AssetTypes.Register(AnimationClipOf);
        AssetTypes.Register(StateMachineOf);
        // Fonts come from the system font chain, so a bundle never holds one.
        AssetTypes.Register<Font>((_, _) => null);
    }

    static AudioClip AudioClipOf(Bundle bundle, string name)
    {
        var data = bundle.LoadAsset<SoundClipData>(name);
        if (data == null) return null;
        try
        {
            return data.ToClip();
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            EngineLog.Error($"Bundle \"{bundle.Name}\": sound \"{name}\" cannot be read: {e.Message}");
            return null;
        }
    }

    static AnimationClip AnimationClipOf(Bundle bundle, string name)
    {
        var text = bundle.LoadAsset<TextAsset>(name);
        if (text == null) return null;
        AnimationClip clip;
        try { clip = AnimationClip.FromJson(text.Text); }
        catch (FormatException e)
        {
            EngineLog.Error($"Bundle \"{bundle.Name}\": clip \"{name}\" cannot be read: {e.Message}");
            return null;
        }
        if (string.IsNullOrEmpty(clip.Name)) clip.Name = name;
        clip.ResolveSprites(key => SpriteOf(bundle, key));
        return clip;
    }

    /// <summary>A sprite key is "bundle:name", or a bare name in the clip's own bundle.</summary>
    static Rendering.Sprite SpriteOf(Bundle bundle, string key)
    {
        var colon = key.IndexOf(':');
        if (colon < 0) return bundle.LoadAsset<Rendering.Sprite>(key);
        return bundle.Resolver?.Resolve(key[..colon], key[(colon + 1)..], typeof(Rendering.Sprite)) as Rendering.Sprite;
    }

    static StateMachineDefinition StateMachineOf(Bundle bundle, string name)
    {
        var text = bundle.LoadAsset<TextAsset>(name);
        if (text == null) return null;
        try { return StateMachineDefinition.FromJson(text.Text); }
        catch (FormatException e)
        {
            EngineLog.Error($"Bundle \"{bundle.Name}\": state machine \"{name}\" cannot be read: {e.Message}");
            return null;
        }
    }
}
