/*
 * Turns resource paths into text, JSON objects, sprites and templates read from the device's
 * resources folder. Each loader looks in its own dictionary first, then asks FindFile for the
 * file, reads it and stores the result under the path as the caller wrote it. LoadJson goes
 * through LoadText, so it shares that cache. Nothing is evicted, so a file changed on disk after
 * its first successful load is not read again by the same instance. The dictionaries are used
 * without a lock, so calls must not overlap across threads.
 */
using System.Text;
using System.Text.Json;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Assets;

/// <summary>
/// The read-only resources folder beside the program. Loads by path without the ending ("OSDK/OSDKSetting");
/// a miss gives null, is not cached and logs nothing (callers decide); hits are cached.
/// </summary>
public sealed class BuildResources
{
    static readonly JsonSerializerOptions caseInsensitive = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };
    static readonly JsonSerializerOptions exactCase = new() { IncludeFields = true };

    readonly World world;
    /// <summary>
    /// Keys are ordinal while FindFile may ignore case, so "UI/Star" and "ui/star" can reach one
    /// file yet hold separate entries.
    /// </summary>
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public BuildResources(World world) { this.world = world ?? throw new ArgumentNullException(nameof(world)); }

    public static BuildResources For(World world) => world.GetOrAddService(static w => new BuildResources(w));

    public string Folder => world.Device.ResourcesFolder;

    /// <summary>The text of path.json, else path.txt.</summary>
    public string LoadText(string path)
    {
        // The null test comes first because a dictionary lookup throws on a null key; FindFile
        // then turns null into a miss.
        if (path != null && texts.TryGetValue(path, out var known)) return known;
        // Both the exact and the case-blind search for .json run before .txt is tried, so a
        // loosely matched .json beats an exact .txt.
        var file = FindFile(path, ".json") ?? FindFile(path, ".txt");
        if (file == null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Resources/{path}: {e.Message}");
            return null;
        }
        // GetString keeps a byte order mark as a character, which the JSON parser would reject, so
        // its three bytes are cut off here.
        var text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
        texts[path] = text;
        return text;
    }

    /// <summary>path.json (or .txt) read into a new <typeparamref name="T"/>: fields included, names matched ignoring case; default when missing or malformed.</summary>
    public T LoadJson<T>(string path)
    {
        // Only the text is cached: each call deserializes again, so callers may change their
        // object without affecting others.
        var text = LoadText(path);
        if (text == null) return default;
        try { return JsonSerializer.Deserialize<T>(text, caseInsensitive); }
        catch (InvalidOperationException)
        {
            // Members that differ only in case cannot be matched loosely.
            try { return JsonSerializer.Deserialize<T>(text, exactCase); }
            catch (Exception e) { EngineLog.Error($"Resources/{path}: {e.Message}"); }
        }
        catch (Exception e) { EngineLog.Error($"Resources/{path}: {e.Message}"); }
        return default;
    }

    public Sprite LoadSprite(string path)
    {
        if (path != null && sprites.TryGetValue(path, out var known)) return known;
        var file = FindFile(path, ".png");
        if (file == null) return null;
        try
        {
            // The last path segment names both texture and sprite: "ui/icons/star" gives "star".
            var name = path.Split('/')[^1];
            var sprite = new Sprite(Texture.FromEncoded(File.ReadAllBytes(file), name), name: name);
            sprites[path] = sprite;
            return sprite;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Resources/{path}.png cannot be decoded: {e.Message}");
            return null;
        }
    }

    public Template LoadTemplate(string path)
    {
        if (path != null && templates.TryGetValue(path, out var known)) return known;
        var file = FindFile(path, ".yaml");
        if (file == null) return null;
        string yaml;
        try { yaml = File.ReadAllText(file, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Resources/{path}.yaml: {e.Message}");
            return null;
        }
        // Parsing sits outside the try, so an exception from it reaches the caller and nothing is
        // cached.
        var template = Template.Parse(yaml, "Resources/" + path + ".yaml", BundleStore.For(world).Resolver);
        templates[path] = template;
        return template;
    }

    /// <summary>The file for a resource path, matched exactly, else ignoring case; null when missing or outside the folder.</summary>
    string FindFile(string path, string ending)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\')) return null;
        var parts = (path + ending).Split('/');
        // Refuses "a//b" and "../a", which keeps the combined path below the folder.
        if (parts.Any(p => p.Length == 0 || p == "." || p == "..")) return null;
        var folder = Folder;
        var exact = Path.Combine(folder, Path.Combine(parts));
        if (File.Exists(exact)) return exact;
        if (!Directory.Exists(folder)) return null;
        var dir = folder;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            // Follows just the first folder that matches at each level; there is no going back to
            // try a sibling differing in case.
            dir = Directory.EnumerateDirectories(dir).FirstOrDefault(d => string.Equals(Path.GetFileName(d), parts[i], StringComparison.OrdinalIgnoreCase));
            if (dir == null) return null;
        }
        return Directory.EnumerateFiles(dir).FirstOrDefault(f => string.Equals(Path.GetFileName(f), parts[^1], StringComparison.OrdinalIgnoreCase));
    }
}
