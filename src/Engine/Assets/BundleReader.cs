using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Quillmoor.Engine.Assets;

/// <summary>One asset of a bundle, decoded as far as can be done off the main thread.</summary>
sealed class BundleEntry
{
    public string Name, Kind, Path;
    public byte[] Bytes;
    /// <summary>A sound stored uncompressed, read where it lies in the bundle file as it plays; its bytes are not loaded.</summary>
    public FileRegion Region;
    public Texture Texture;
    public YamlStream Yaml;
    public TemplateError YamlError;
    /// <summary>A template made of several files: every file in order, the root file first; null for one file.</summary>
    public List<TemplatePart> Parts;
    public Material Material;
}

sealed class BundleContents
{
    public readonly List<BundleEntry> Entries = new();
    /// <summary>Problems with single assets, logged when the bundle arrives on the main thread.</summary>
    public readonly List<string> Problems = new();
}

sealed class BundleReadException : Exception
{
    public BundleReadException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads a bundle file: a zip with <c>manifest.json</c>, {"bundle": name, "assets": [{"name", "type", "path",
/// "size"}]}, types text, template, sprite, sound and material. A sound stored uncompressed is left in the file, to be
/// read from there as it plays. A template of several files lists the others after
/// its root file in "parts": [path, ...]; a sprite whose pixels the game reads has "readable": true. An entry that
/// inflates past its declared size or <see cref="Bundle.MaxEntryBytes"/> is refused with a line. Safe on any thread.
/// </summary>
static class BundleReader
{
    public const string ManifestEntry = "manifest.json";

    public static BundleContents Read(string filePath, string bundleName)
    {
        if (!File.Exists(filePath)) throw new BundleReadException($"the file {filePath} does not exist");
        ZipArchive zip;
        try { zip = ZipFile.OpenRead(filePath); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new BundleReadException($"{filePath} is not a readable zip: {e.Message}", e);
        }
        using (zip)
        {
            var manifest = zip.GetEntry(ManifestEntry) ?? throw new BundleReadException($"{filePath} has no {ManifestEntry}");
            JsonDocument doc;
            try { doc = JsonDocument.Parse(ReadAll(manifest, Bundle.MaxEntryBytes)); }
            catch (EntryTooLargeException e) { throw new BundleReadException($"{filePath}: {ManifestEntry} {e.Message}", e); }
            catch (JsonException e) { throw new BundleReadException($"{filePath}: {ManifestEntry} does not parse: {e.Message}", e); }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("assets", out var assets)
                    || assets.ValueKind != JsonValueKind.Array)
                    throw new BundleReadException($"{filePath}: {ManifestEntry} has no \"assets\" list");
                var contents = new BundleContents();
                Dictionary<string, FileRegion> stored = null;
                Func<string, FileRegion> region = path => (stored ??= FileRegion.StoredZipEntries(filePath)).GetValueOrDefault(path);
                foreach (var a in assets.EnumerateArray())
                {
                    var entry = ReadEntry(zip, a, bundleName, contents.Problems, region);
                    if (entry != null) contents.Entries.Add(entry);
                }
                return contents;
            }
        }
    }

    static BundleEntry ReadEntry(ZipArchive zip, JsonElement a, string bundleName, List<string> problems, Func<string, FileRegion> storedRegion)
    {
        string name = null, kind = null, path = null;
        if (a.ValueKind == JsonValueKind.Object)
        {
            name = Text(a, "name");
            kind = Text(a, "type");
            path = Text(a, "path");
        }
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(kind) || string.IsNullOrEmpty(path))
        {
            problems.Add($"Bundle \"{bundleName}\": a manifest entry lacks its name, type or path.");
            return null;
        }
        var zipEntry = zip.GetEntry(path);
        if (zipEntry == null)
        {
            problems.Add($"Bundle \"{bundleName}\": asset \"{name}\" names {path}, which is not in the bundle.");
            return null;
        }
        var entry = new BundleEntry { Name = name.ToLowerInvariant(), Kind = kind, Path = path };
        var cap = a.TryGetProperty("size", out var size) && size.TryGetInt64(out var declared) && declared >= 0
            ? Math.Min(declared, Bundle.MaxEntryBytes)
            : Bundle.MaxEntryBytes;
        try
        {
            // A sound stored as it stands streams from the file; nothing of it is read now.
            if (kind == "sound" && storedRegion(path) is { } region && region.Length <= cap)
            {
                entry.Region = region;
                return entry;
            }
            entry.Bytes = ReadAll(zipEntry, cap);
            switch (kind)
            {
                case "sprite":
                    // Only the header now: the picture is decoded when first drawn or read.
                    entry.Texture = Texture.FromEncoded(entry.Bytes, entry.Name, readable: Flag(a, "readable"));
                    break;
                case "template":
                    entry.Yaml = Template.ParseDocument(Encoding.UTF8.GetString(entry.Bytes), bundleName + "/" + path, out entry.YamlError);
                    if (a.TryGetProperty("parts", out var parts)) entry.Parts = ReadParts(zip, entry, parts, bundleName);
                    break;
                case "material":
                    entry.Material = Material.FromJson(Encoding.UTF8.GetString(entry.Bytes), entry.Name);
                    break;
                case "text":
                case "sound":
                    break;
                default:
                    problems.Add($"Bundle \"{bundleName}\": asset \"{name}\" has the unknown type \"{kind}\".");
                    return null;
            }
        }
        catch (EntryTooLargeException e)
        {
            problems.Add($"Bundle \"{bundleName}\": asset \"{name}\" ({path}) {e.Message}: refused.");
            return null;
        }
        catch (Exception e)
        {
            problems.Add($"Bundle \"{bundleName}\": asset \"{name}\" ({path}) cannot be decoded: {e.Message}");
            return null;
        }
        return entry;
    }

    static bool Flag(JsonElement o, string property) =>
        o.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.True;
    static List<TemplatePart> ReadParts(ZipArchive zip, BundleEntry root, JsonElement parts, string bundleName)
    {
        if (parts.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"parts\" is not a list of paths");
        var list = new List<TemplatePart> { new(bundleName + "/" + root.Path, root.Yaml, root.YamlError) };
        foreach (var p in parts.EnumerateArray())
        {
            var path = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            var zipEntry = string.IsNullOrEmpty(path) ? null : zip.GetEntry(path);
            if (zipEntry == null) throw new InvalidDataException($"its part {path ?? p.GetRawText()} is not in the bundle");
            var file = bundleName + "/" + path;
            var yaml = Template.ParseDocument(Encoding.UTF8.GetString(ReadAll(zipEntry, Bundle.MaxEntryBytes)), file, out var error);
            list.Add(new TemplatePart(file, yaml, error));
        }
        return list;
    }

    static string Text(JsonElement o, string property) =>
        o.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    sealed class EntryTooLargeException(long cap) : Exception($"inflates past {cap} bytes");

    /// <summary>The entry's bytes, counted as they inflate: past <paramref name="cap"/> it is refused.</summary>
    static byte[] ReadAll(ZipArchiveEntry entry, long cap)
    {
        using var s = entry.Open();
        // The size in the zip's header only sizes the first buffer, never past 1 MiB.
        using var m = new MemoryStream((int)Math.Min(Math.Max(entry.Length, 0), Math.Min(cap, 1 << 20)));
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (m.Length + n > cap) throw new EntryTooLargeException(cap);
            m.Write(buffer, 0, n);
        }
        return m.ToArray();
    }
}
