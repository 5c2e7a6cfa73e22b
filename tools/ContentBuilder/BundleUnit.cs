/*
 * Turns one bundle folder's prepared assets into a single zip at OutputPath. ContentBuild makes
 * one unit per folder, calls Write once the content has passed its checks, and calls DeleteOutput
 * when the content is refused. Write puts the manifest in first, then the assets in ordinal path
 * order, and swaps the finished file into place. WriteManifest lists root assets with their parts
 * nested below them, so a part has its own zip entry but no manifest record.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// Packs <c>content/&lt;bundle&gt;/</c> into <c>&lt;data&gt;/Desktop/&lt;bundle&gt;.bundle</c>: a zip with
/// <c>manifest.json</c> and the built files at their paths inside the folder. A folder template is one manifest
/// entry, its root file's, with its parts' paths in "parts".
/// </summary>
public sealed class BundleUnit : ContentUnit
{
    public const string ManifestEntry = "manifest.json";

    // Fixed entry times keep a bundle's bytes the same for the same sources.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The third base argument has the same shape as the key ContentBuild.RemoveStaleBundles builds
    /// for a deleted bundle, such as "Desktop/ui.bundle" for the folder "ui". Change both together,
    /// or stale stamp entries will stay behind.
    /// </summary>
    public BundleUnit(string sourceDir, string dataDir, string name)
        : base(sourceDir, Path.Combine(dataDir, ContentBuild.PlatformFolder, name + ContentBuild.BundleExtension),
            ContentBuild.PlatformFolder + "/" + name + ContentBuild.BundleExtension)
    {
        Name = name;
    }

    public string Name { get; }

    public override bool OutputExists => File.Exists(OutputPath);

    /// <summary>
    /// Two assets may share a name as long as their types differ, because the type is part of the
    /// key.
    /// </summary>
    public override string ClashKey(SourceFile file) => file.Type + ":" + file.AssetName;

    public override void Write(IReadOnlyList<(SourceFile Source, byte[] Bytes)> assets)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(OutputPath));
        var temp = TempPathBeside(OutputPath);
        try
        {
            // The zip's central directory is written when the archive is disposed, so this block
            // has to end before the move below.
            using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
            {
                AddEntry(zip, ManifestEntry, WriteManifest(assets), CompressionLevel.Optimal);
                foreach (var (source, bytes) in assets.OrderBy(a => a.Source.OutputPath, StringComparer.Ordinal))
                {
                    var level = AssetPreparer.IsStored(source.OutputPath) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                    AddEntry(zip, source.OutputPath, bytes, level);
                }
            }

            File.Move(temp, OutputPath, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left to delete and the call does nothing; after a
            // failure it clears the half-written zip, while the previous bundle stays in place.
            File.Delete(temp);
        }
    }

    public override void DeleteOutput()
    {
        // File.Delete ignores a missing file but throws when the folder is missing, as it can be
        // before a first build.
        if (File.Exists(OutputPath))
        {
            File.Delete(OutputPath);
        }
    }

    private byte[] WriteManifest(IReadOnlyList<(SourceFile Source, byte[] Bytes)> assets)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("bundle", Name);
            json.WriteStartArray("assets");
            // Parts are grouped by their root record, so the root in the list must equal the one
            // PartOf refers to.
            var parts = assets.Select(a => a.Source).Where(s => s.PartOf != null).ToLookup(s => s.PartOf);
            foreach (var (source, bytes) in assets
                         .Where(a => a.Source.PartOf == null)
                         .OrderBy(a => a.Source.Type, StringComparer.Ordinal)
                         .ThenBy(a => a.Source.AssetName, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteString("name", source.AssetName);
                json.WriteString("type", source.Type);
                json.WriteString("path", source.OutputPath);
                if (source.Readable) json.WriteBoolean("readable", true);
                json.WriteNumber("size", bytes.Length);
                if (parts.Contains(source))
                {
                    json.WriteStartArray("parts");
                    foreach (var part in parts[source].OrderBy(p => p.OutputPath, StringComparer.Ordinal))
                    {
                        json.WriteStringValue(part.OutputPath);
                    }

                    json.WriteEndArray();
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        // Read only after the writer is disposed, since disposing flushes the last JSON into the
        // buffer.
        return buffer.ToArray();
    }

    private static void AddEntry(ZipArchive zip, string path, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(path, level);
        // Must be set before Open: an archive in create mode refuses a new time once the entry has
        // been opened for writing.
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
