using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// A named bag of parameters (floats, vectors, textures) with a kind the drawing code knows. Assets share one
/// material; a graphic can take a private copy. Effects and tweens drive the parameters by name.
/// </summary>
public sealed class Material
{
    /// <summary>Plain drawing: sprite, tint and alpha.</summary>
    public const string DefaultKind = "Default";
    /// <summary>A full-rect colour with a clear disc at "_Center".xy of radius "_Silder" (local units).</summary>
    public const string HoleKind = "Hole";
    /// <summary>Texture parameter an image shows in place of its sprite.</summary>
    public const string RenderTextureParameter = "_RendTex";

    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Vector4> vectors = new();
    readonly Dictionary<string, Texture> textures = new();

    public string Name { get; set; }
    public string Kind { get; set; } = DefaultKind;
    /// <summary>Bumped by every parameter change.</summary>
    public int Version { get; private set; }

    public Material(string kind = DefaultKind, string name = null)
    {
        Kind = kind ?? DefaultKind;
        Name = name ?? Kind;
    }

    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public bool HasVector(string name) => vectors.ContainsKey(name);

    public void SetTexture(string name, Texture value) { textures[name] = value; Version++; }
    public Texture GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    /// <summary>A private copy with the same kind and parameters.</summary>
    public Material Clone()
    {
        var m = new Material(Kind, Name);
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in vectors) m.vectors[kv.Key] = kv.Value;
        foreach (var kv in textures) m.textures[kv.Key] = kv.Value;
        return m;
    }
}
