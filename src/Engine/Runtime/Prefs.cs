using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmoor.Engine.Runtime;

/// <summary>
/// Preferences: integers, floats and texts by key, in one file of the persistent data folder.
/// Changes are written at the end of the frame they were made in, or at once by <see cref="Save"/>; inside a frame
/// the write joins the frame's other writes (<see cref="FileBatch"/>), so a kill keeps all of them or none.
/// </summary>
public sealed class Prefs
{
    public const string FileName = "prefs.json";

    enum Kind { Int, Float, String }

    readonly Dictionary<string, (Kind kind, string value)> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly string path;
    readonly FileBatch batch;
    bool dirty;

    public Prefs(string folder, FileBatch batch = null)
    {
        this.batch = batch;
        path = folder == null ? null : Path.Combine(folder, FileName);
        if (folder != null) AtomicFile.RemoveStaleTemporaries(folder);
        Load();
    }

    public string FilePath => path;

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            Read(path, values);
        }
        catch (Exception e)
        {
            // Keep the unreadable file for inspection instead of overwriting it with an empty set.
            EngineLog.Error($"Prefs: cannot read {path}: {e.Message}");
            try { File.Move(path, path + ".broken", overwrite: true); } catch { /* best effort */ }
        }
    }

    static void Read(string file, Dictionary<string, (Kind kind, string value)> into)
    {
        if (JsonNode.Parse(File.ReadAllText(file)) is not JsonObject root) return;
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject o) continue;
            var kind = (string)o["t"] switch { "i" => Kind.Int, "f" => Kind.Float, _ => Kind.String };
            into[key] = (kind, (string)o["v"] ?? "");
        }
    }

    /// <summary>
    /// One text of the preferences in <paramref name="folder"/>, read before any world has them: the file is only
    /// read, and a missing or unreadable one gives <paramref name="fallback"/>. A plain token walk, so that a look
    /// on the way to the first frame costs little.
    /// </summary>
    public static string PeekString(string folder, string key, string fallback = "")
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path.Combine(folder, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return fallback; }
        try
        {
            var r = new Utf8JsonReader(bytes);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return fallback;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var match = r.ValueTextEquals(key);
                r.Read();
                if (!match || r.TokenType != JsonTokenType.StartObject)
                {
                    r.Skip();
                    continue;
                }
                string kind = null, value = null;
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    var field = r.GetString();
                    r.Read();
                    if (r.TokenType != JsonTokenType.String) r.Skip();
                    else if (field == "t") kind = r.GetString();
                    else if (field == "v") value = r.GetString();
                }
                return kind is "i" or "f" ? fallback : value ?? "";
            }
            return fallback;
        }
        catch (JsonException) { return fallback; }
    }

    public bool HasKey(string key) { lock (gate) return key != null && values.ContainsKey(key); }

    public int GetInt(string key, int fallback = 0)
    {
        lock (gate)
        {
            if (key == null || !values.TryGetValue(key, out var v) || v.kind != Kind.Int) return fallback;
            // The file can be edited by hand.
            return int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;
        }
    }

    public float GetFloat(string key, float fallback = 0)
    {
        lock (gate)
        {
            if (key == null || !values.TryGetValue(key, out var v) || v.kind != Kind.Float) return fallback;
            return float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        lock (gate)
        {
            if (key == null || !values.TryGetValue(key, out var v) || v.kind != Kind.String) return fallback;
            return v.value;
        }
    }

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    void Set(string key, Kind kind, string value)
    {
        if (key == null) return;
        lock (gate) { values[key] = (kind, value); dirty = true; }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate) { if (values.Remove(key)) dirty = true; }
    }

    public void DeleteAll()
    {
        lock (gate) { values.Clear(); dirty = true; }
    }

    /// <summary>Writes the file now if anything changed.</summary>
    public void Save()
    {
        string text;
        lock (gate)
        {
            if (!dirty || path == null) return;
            var root = new JsonObject();
            foreach (var (k, (kind, v)) in values)
                root[k] = new JsonObject { ["t"] = kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" }, ["v"] = v };
            text = root.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            dirty = false;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        if (batch != null && batch.TryStage(path, bytes, keepBackup: false, (_, error) => { if (error != null) Failed(error); })) return;
        try { AtomicFile.WriteAllBytes(path, bytes); }
        catch (Exception e) { Failed(e); }
    }

    void Failed(Exception e)
    {
        lock (gate) dirty = true;
        EngineLog.Error($"Prefs: cannot write {path}: {e.Message}");
    }
}
