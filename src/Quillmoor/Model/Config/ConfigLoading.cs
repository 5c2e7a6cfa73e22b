using System.Text.Json;
using Quillmoor.Engine.Assets;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>A configuration table that stops the start-up: a repeated key, an unreadable text or a missing required asset.</summary>
public sealed class ConfigTableException : Exception
{
    public ConfigTableException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>Reading the table assets of "hv_gamedatas".</summary>
internal static class ConfigLoading
{
    static readonly JsonSerializerOptions EngineMapping = new() { IncludeFields = true };

    /// <summary>The text of a table asset; null when there is none.</summary>
    public static string Text(string assetName) =>
        DataBase.Load<TextAsset>(AssetBundleNames.hv_gamedatas, assetName)?.Text;

    /// <summary>
    /// The engine's mapping of public fields (names matched exactly): a text that does not read as a T raises.
    /// </summary>
    public static T ReadE<T>(string text) where T : class
    {
        if (string.IsNullOrEmpty(text)) throw new ConfigTableException("empty text");
        try
        {
            return JsonSerializer.Deserialize<T>(text, EngineMapping) ?? throw new ConfigTableException("the text holds no object");
        }
        catch (JsonException e)
        {
            throw new ConfigTableException(e.Message, e);
        }
    }

    /// <summary>The object-mapping reader of a start-up table: the asset's text read as a T; null (logged) when missing or unreadable.</summary>
    public static T ReadM<T>(string fileName) where T : class
    {
        var text = Text(fileName);
        if (string.IsNullOrEmpty(text))
        {
            Log.e("==" + fileName + " : 加载失败!==");
            return null;
        }
        return JsonUtil.FromJson<T>(text, "");
    }

    /// <summary>Adds every row under its key; a repeated or missing key raises with <paramref name="message"/> + key.</summary>
    public static Dictionary<string, TRow> IndexStrict<TRow>(IEnumerable<TRow> rows, Func<TRow, string> key, string message)
    {
        var index = new Dictionary<string, TRow>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var id = row == null ? null : key(row);
            if (id == null || !index.TryAdd(id, row)) throw new ConfigTableException(message + id);
        }
        return index;
    }

    /// <summary>Adds the rows with a key; a repeated key is logged with <paramref name="message"/> + key and the first row stays.</summary>
    public static Dictionary<string, TRow> IndexFirstWins<TRow>(IEnumerable<TRow> rows, Func<TRow, string> key, string message, bool plainLog = false)
    {
        var index = new Dictionary<string, TRow>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var id = row == null ? null : key(row);
            if (string.IsNullOrEmpty(id)) continue;
            if (index.TryAdd(id, row)) continue;
            if (plainLog) Log.i(message + id, true);
            else Log.e(message + id);
        }
        return index;
    }

    /// <summary>The index of a manager table: rows with an empty key left out, a repeated key raises.</summary>
    public static Dictionary<TKey, TRow> IndexManaged<TKey, TRow>(IEnumerable<TRow> rows, Func<TRow, bool> hasKey, Func<TRow, TKey> key, string table)
    {
        var index = new Dictionary<TKey, TRow>();
        foreach (var row in rows ?? [])
        {
            if (row == null || !hasKey(row)) continue;
            if (!index.TryAdd(key(row), row)) throw new ConfigTableException(table + ": the key " + key(row) + " is repeated");
        }
        return index;
    }
}
