using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// The rows of the JSON tables in the bundles (a table is <c>{"member": [row, ...]}</c>, found by its file name), by
/// column, for the template values that name a row. A table is read when first asked for.
/// </summary>
public sealed class ContentTables : ITableKeyIndex
{
    private readonly Dictionary<string, List<string>> filesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Table, string Column), HashSet<string>> keys = new();
    private readonly object gate = new();

    /// <summary>A table file, found by its file name or by <paramref name="name"/> when given.</summary>
    public void Add(string fullPath, string name = null)
    {
        if (!fullPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || fullPath.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        name = (name ?? Path.GetFileNameWithoutExtension(fullPath)).ToLowerInvariant();
        if (!filesByName.TryGetValue(name, out var files))
        {
            filesByName[name] = files = new List<string>();
        }

        files.Add(fullPath);
    }

    /// <summary>Changes when a table file does, so the templates that name its rows are checked again.</summary>
    public string Identity
    {
        get
        {
            var text = new StringBuilder();
            foreach (var file in filesByName.Values.SelectMany(f => f).Order(StringComparer.Ordinal))
            {
                var info = new FileInfo(file);
                text.Append(file).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
            }

            return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        }
    }

    /// <summary>The assets the bundles will hold, for a table named "@bundle" (its column names the asset type).</summary>
    public IAssetIndex Assets { get; set; }

    public bool Contains(string table, string column, string key) =>
        table.StartsWith('@') ? Assets != null && Assets.Contains(table[1..], key, AssetType(column)) : Values(table, column).Contains(key);

    private static Type AssetType(string column) => column switch
    {
        "AudioClip" => typeof(Quillmoor.Engine.Audio.AudioClip),
        "Sprite" => typeof(Quillmoor.Engine.Rendering.Sprite),
        _ => throw new ArgumentException("no asset type " + column, nameof(column)),
    };

    /// <summary>Every value of one column of a table, as text.</summary>
    public IReadOnlySet<string> Values(string table, string column)
    {
        lock (gate)
        {
            if (!keys.TryGetValue((table, column), out var known))
            {
                keys[(table, column)] = known = Read(table, column);
            }

            return known;
        }
    }

    private HashSet<string> Read(string table, string column)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (!filesByName.TryGetValue(table.ToLowerInvariant(), out var files))
        {
            return found;
        }

        foreach (var file in files)
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(file));
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                foreach (var rows in document.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Array))
                {
                    foreach (var row in rows.Value.EnumerateArray())
                    {
                        if (row.ValueKind == JsonValueKind.Object && row.TryGetProperty(column, out var value))
                        {
                            found.Add(value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText());
                        }
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                // A table that does not parse is refused on its own; it names no rows.
            }
        }

        return found;
    }
}
