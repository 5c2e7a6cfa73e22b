using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.Animation;

/// <summary>Shows a sprite (an image); clip sprite tracks and frame animations swap it.</summary>
public interface ISpriteTarget
{
    Sprite Sprite { get; set; }
}

public enum ClipProperty
{
    AnchoredPosition,
    LocalPosition,
    Scale,
    /// <summary>Local Euler angles in degrees.</summary>
    Rotation,
    /// <summary>The alpha of the node's <see cref="IAlphaTarget"/>.</summary>
    Alpha,
    /// <summary>The sprite of the node's <see cref="ISpriteTarget"/>.</summary>
    Sprite,
    Active,
}

public sealed class ClipKey
{
    public float Time;
    public Vector3 Value;
    /// <summary>Sprite keys: the asset name ("bundle:name") and, once resolved, the sprite.</summary>
    public string SpriteName;
    public Sprite Sprite;
}

public sealed class ClipTrack
{
    /// <summary>Path below the player's node ("" is the node itself).</summary>
    public string Path = "";
    public ClipProperty Property;
    /// <summary>Holds each key's value until the next key instead of blending.</summary>
    public bool Step;
    public readonly List<ClipKey> Keys = new();

    internal bool IsStep => Step || Property is ClipProperty.Sprite or ClipProperty.Active;
}

/// <summary>A named call at a time of a clip, sent to the player node's components by method name.</summary>
public sealed class ClipEvent
{
    public float Time;
    public string Function;
    public string StringArg;
    public int IntArg;
    public float FloatArg;
}

/// <summary>
/// A keyframe clip. JSON form:
/// <code>
/// { "name": "open", "length": 1.5, "loop": false,
///   "tracks": [ { "path": "Lid", "property": "anchoredPosition", "step": false,
///                 "keys": [ { "t": 0, "v": [0, 0] }, { "t": 1, "v": [0, 40] } ] },
///               { "path": "Lid/Icon", "property": "sprite", "keys": [ { "t": 0.5, "sprite": "bundle:name" } ] },
///               { "path": "Glow", "property": "active", "keys": [ { "t": 0, "v": [0] }, { "t": 1, "v": [1] } ] } ],
///   "events": [ { "t": 0.2, "function": "PlaySound", "string": "Du" }, { "t": 1.5, "function": "AnimEnd" } ] }
/// </code>
/// Properties: anchoredPosition (x, y), localPosition, scale and rotation (x, y, z; rotation in degrees), alpha,
/// sprite and active (0 or 1). The length defaults to the last key or event.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Length;
    public bool Loop;
    public readonly List<ClipTrack> Tracks = new();
    /// <summary>Sorted by time.</summary>
    public readonly List<ClipEvent> Events = new();

    /// <summary>Sorts keys and events; sets the length from them when none is given.</summary>
    public AnimationClip Seal()
    {
        var last = 0f;
        foreach (var t in Tracks)
        {
            t.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
            if (t.Keys.Count > 0) last = Math.Max(last, t.Keys[^1].Time);
        }
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        if (Events.Count > 0) last = Math.Max(last, Events[^1].Time);
        if (Length <= 0) Length = last;
        return this;
    }

    /// <summary>Looks up the sprite of every sprite key; a name the resolver misses keeps its key inert.</summary>
    public void ResolveSprites(Func<string, Sprite> resolver)
    {
        foreach (var t in Tracks)
        {
            if (t.Property != ClipProperty.Sprite) continue;
            foreach (var k in t.Keys)
            {
                if (k.Sprite != null || string.IsNullOrEmpty(k.SpriteName)) continue;
                k.Sprite = resolver(k.SpriteName);
                if (k.Sprite == null) EngineLog.Warning($"Clip {Name}: no sprite {k.SpriteName}.");
            }
        }
    }

    /// <summary>Shows the clip at <paramref name="time"/> on the nodes below <paramref name="root"/>.</summary>
    public void Sample(Node root, float time)
    {
        if (root == null) return;
        foreach (var track in Tracks)
        {
            if (track.Keys.Count == 0) continue;
            var node = string.IsNullOrEmpty(track.Path) ? root : root.Find(track.Path);
            if (node == null) continue;
            try { Apply(track, node, time); }
            catch (Exception e) { EngineLog.Error($"Clip {Name} track {track.Path}/{track.Property}: {e.Message}"); }
        }
    }

    static void Apply(ClipTrack track, Node node, float time)
    {
        var keys = track.Keys;
        var i = 0;
        while (i + 1 < keys.Count && keys[i + 1].Time <= time) i++;
        var key = keys[i];
        var value = key.Value;
        if (!track.IsStep && time > key.Time && i + 1 < keys.Count)
        {
            var next = keys[i + 1];
            var span = next.Time - key.Time;
            var f = span <= 0 ? 1 : (time - key.Time) / span;
            value = Vector3.Lerp(key.Value, next.Value, f);
        }
        else if (time < key.Time) value = keys[0].Value;
        var r = node.Rect;
        switch (track.Property)
        {
            case ClipProperty.AnchoredPosition: r.AnchoredPosition = new Vector2(value.X, value.Y); break;
            case ClipProperty.LocalPosition: r.LocalPosition = value; break;
            case ClipProperty.Scale: r.LocalScale = value; break;
            case ClipProperty.Rotation: r.LocalEulerAngles = value; break;
            case ClipProperty.Alpha:
                if (node.GetComponent<IAlphaTarget>() is { } a) a.Alpha = value.X;
                break;
            case ClipProperty.Sprite:
            {
                var k = time < keys[0].Time ? keys[0] : key;
                if (k.Sprite != null && node.GetComponent<ISpriteTarget>() is { } s) s.Sprite = k.Sprite;
                break;
            }
            case ClipProperty.Active: node.SetActive(value.X >= 0.5f); break;
        }
    }

    // ---- JSON ----

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    sealed class ClipDto
    {
        [JsonPropertyName("name")] public string Name { get; set; }
        [JsonPropertyName("length")] public float Length { get; set; }
        [JsonPropertyName("loop")] public bool Loop { get; set; }
        [JsonPropertyName("tracks")] public List<TrackDto> Tracks { get; set; }
        [JsonPropertyName("events")] public List<EventDto> Events { get; set; }
    }

    sealed class TrackDto
    {
        [JsonPropertyName("path")] public string Path { get; set; }
        [JsonPropertyName("property")] public string Property { get; set; }
        [JsonPropertyName("step")] public bool Step { get; set; }
        [JsonPropertyName("keys")] public List<KeyDto> Keys { get; set; }
    }

    sealed class KeyDto
    {
        [JsonPropertyName("t")] public float T { get; set; }
        [JsonPropertyName("v")] public float[] V { get; set; }
        [JsonPropertyName("sprite")] public string Sprite { get; set; }
    }

    sealed class EventDto
    {
        [JsonPropertyName("t")] public float T { get; set; }
        [JsonPropertyName("function")] public string Function { get; set; }
        [JsonPropertyName("string")] public string String { get; set; }
        [JsonPropertyName("int")] public int Int { get; set; }
        [JsonPropertyName("float")] public float Float { get; set; }
    }

    /// <summary>Reads a clip; throws <see cref="FormatException"/> on a malformed one.</summary>
    public static AnimationClip FromJson(string json)
    {
        ClipDto dto;
        try { dto = JsonSerializer.Deserialize<ClipDto>(json, Json); }
        catch (JsonException e) { throw new FormatException("Clip JSON: " + e.Message, e); }
        if (dto == null) throw new FormatException("Clip JSON is empty.");
        var clip = new AnimationClip { Name = dto.Name ?? "", Length = dto.Length, Loop = dto.Loop };
        foreach (var t in dto.Tracks ?? new())
        {
            if (!Enum.TryParse<ClipProperty>(t.Property, true, out var prop))
                throw new FormatException($"Clip {clip.Name}: unknown property \"{t.Property}\".");
            var track = new ClipTrack { Path = t.Path ?? "", Property = prop, Step = t.Step };
            foreach (var k in t.Keys ?? new())
            {
                var v = k.V ?? Array.Empty<float>();
                track.Keys.Add(new ClipKey
                {
                    Time = k.T,
                    Value = new Vector3(v.Length > 0 ? v[0] : 0, v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0),
                    SpriteName = k.Sprite,
                });
            }
            clip.Tracks.Add(track);
        }
        foreach (var e in dto.Events ?? new())
        {
            if (string.IsNullOrEmpty(e.Function)) throw new FormatException($"Clip {clip.Name}: an event without a function.");
            clip.Events.Add(new ClipEvent { Time = e.T, Function = e.Function, StringArg = e.String, IntArg = e.Int, FloatArg = e.Float });
        }
        return clip.Seal();
    }
}
