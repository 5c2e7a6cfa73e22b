using System.Numerics;
using System.Text.Json;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.Assets;

/// <summary>
/// A named parameter bag for a kind of drawing the renderer knows: floats, vectors and textures by name.
/// A bundle hands out one shared instance per asset; <see cref="Clone"/> makes a private copy.
/// Stored as JSON: {"kind": "...", "floats": {"_A": 1}, "vectors": {"_B": [x, y, z, w]}, "textures": {"_MainTex": "name"}}.
/// </summary>
public sealed class Material : IMaterialParameters
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> textureNames = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    public Material(string kind = "") { Kind = kind ?? ""; }

    public string Name { get; set; }
    public string Kind { get; set; }

    public bool HasFloat(string name) => floats.ContainsKey(name);
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => floats[name] = value;

    public bool HasVector(string name) => vectors.ContainsKey(name);
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    /// <summary>The texture asset name stored for a slot; the renderer or UI resolves it.</summary>
    public string GetTextureName(string name) => textureNames.TryGetValue(name, out var v) ? v : null;
    public void SetTextureName(string name, string textureName) => textureNames[name] = textureName;

    public Texture GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture texture) => textures[name] = texture;

    public IEnumerable<string> FloatNames => floats.Keys;
    public IEnumerable<string> VectorNames => vectors.Keys;
    public IEnumerable<string> TextureSlots => textureNames.Keys.Union(textures.Keys);

    public Material Clone()
    {
        var m = new Material(Kind) { Name = Name };
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in vectors) m.vectors[kv.Key] = kv.Value;
        foreach (var kv in textureNames) m.textureNames[kv.Key] = kv.Value;
        foreach (var kv in textures) m.textures[kv.Key] = kv.Value;
        return m;
    }

    /// <summary>Reads the JSON form; throws <see cref="JsonException"/> or <see cref="FormatException"/> when it is malformed.</summary>
    public static Material FromJson(string json, string name = null)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a material must be a JSON object");
        var m = new Material(root.TryGetProperty("kind", out var kind) ? kind.GetString() : "") { Name = name };
        if (root.TryGetProperty("floats", out var fs))
            foreach (var p in fs.EnumerateObject()) m.floats[p.Name] = p.Value.GetSingle();
        if (root.TryGetProperty("vectors", out var vs))
        {
            foreach (var p in vs.EnumerateObject())
            {
                var a = p.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (a.Length is < 1 or > 4) throw new FormatException($"vector {p.Name} needs 1 to 4 numbers");
                m.vectors[p.Name] = new Vector4(a[0], a.Length > 1 ? a[1] : 0, a.Length > 2 ? a[2] : 0, a.Length > 3 ? a[3] : 0);
            }
        }
        if (root.TryGetProperty("textures", out var ts))
            foreach (var p in ts.EnumerateObject()) m.textureNames[p.Name] = p.Value.GetString();
        return m;
    }
}
