using System.Text.Json;
using Quillmoor.Engine.Assets;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>A configuration table that stops the start-up: a repeated key, an unreadable text or a missing required asset.</summary>
public sealed class ConfigTableException : Exception
{
    public ConfigTableException(string message, Exception inner = null) : base(message, inner) { }

    /// <summary>The table asset at fault; null when not known.</summary>
    public string Table { get; init; }
    /// <summary>Where in the text the fault is, such as "$.bagItem[0].HostCompound"; null when not known.</summary>
    public string JsonPath { get; init; }
    /// <summary>The line and column of the fault, from 1; 0 when not known.</summary>
    public int Line { get; init; }
    public int Column { get; init; }

    /// <summary>A text that does not parse, or holds a value its row class cannot: named by table, path, line and column.</summary>
    internal static ConfigTableException Unreadable(string table, JsonException e)
    {
        int line = (int)(e.LineNumber ?? -1) + 1, column = (int)(e.BytePositionInLine ?? -1) + 1;
        var text = e.Message;
        var cut = text.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) text = text[..cut];
        var at = line > 0 ? $" (line {line}, column {column})" : "";
        return new ConfigTableException($"{GameTables.Bundle}/{table}: {e.Path ?? "$"}{at}: {text}", e)
        {
            Table = table,
            JsonPath = e.Path,
            Line = line,
            Column = column,
        };
    }

    /// <summary>The same fault with <paramref name="prefix"/> before its message.</summary>
    internal ConfigTableException Prefixed(string prefix) =>
        new(prefix + Message, this) { Table = Table, JsonPath = JsonPath, Line = Line, Column = Column };
}

/// <summary>Reading the table assets of "hv_gamedatas".</summary>
internal static class ConfigLoading
{
    static readonly JsonSerializerOptions EngineMapping = new() { IncludeFields = true };

    /// <summary>The text of a table asset; null when there is none.</summary>
    public static string Text(string assetName) =>
        DataBase.Load<TextAsset>(AssetBundleNames.hv_gamedatas, assetName)?.Text;

    /// <summary>
    /// The engine's mapping of public fields (names matched exactly): a text that does not read as a T raises,
    /// naming <paramref name="table"/> and the place of the fault.
    /// </summary>
    public static T ReadE<T>(string text, string table) where T : class
    {
        GameTables.Expect(table, typeof(T), objectMapping: false);
        return (T)Parse(typeof(T), text, table, objectMapping: false);
    }

    /// <summary>The object-mapping reader of a start-up table: the asset's text read as a T; null (logged) when missing or unreadable.</summary>
    public static T ReadM<T>(string fileName) where T : class
    {
        var table = TryReadM<T>(fileName, out var fault);
        if (fault != null) Log.e(fault.Message);
        return table;
    }

    /// <summary>
    /// <see cref="ReadM{T}"/> that hands an unreadable text's fault to the caller instead of logging it; a missing
    /// asset is logged all the same.
    /// </summary>
    public static T TryReadM<T>(string fileName, out ConfigTableException fault) where T : class
    {
        fault = null;
        GameTables.Expect(fileName, typeof(T), objectMapping: true);
        var text = Text(fileName);
        if (string.IsNullOrEmpty(text))
        {
            Log.e("==" + fileName + " : 加载失败!==");
            return null;
        }
        try { return (T)Parse(typeof(T), text, fileName, objectMapping: true); }
        catch (ConfigTableException e)
        {
            fault = e;
            return null;
        }
    }

    /// <summary>
    /// The text read as a <paramref name="type"/> with one of the two mappings; any fault raises <see cref="ConfigTableException"/>.
    /// A read the start-up's warm-up made of the same text is taken instead of parsing again.
    /// </summary>
    internal static object Parse(Type type, string text, string table, bool objectMapping) =>
        GameTables.TakeWarm(table, type, objectMapping, text, out var warm) ? warm : ParseFresh(type, text, table, objectMapping);

    /// <summary><see cref="Parse"/> without the warm-up's reads; safe on any thread.</summary>
    internal static object ParseFresh(Type type, string text, string table, bool objectMapping)
    {
        if (string.IsNullOrEmpty(text)) throw new ConfigTableException($"{GameTables.Bundle}/{table}: empty text") { Table = table };
        try
        {
            var value = objectMapping ? JsonUtil.ReadAs(type, text) : JsonSerializer.Deserialize(text, type, EngineMapping);
            return value ?? throw new ConfigTableException($"{GameTables.Bundle}/{table}: the text holds no object") { Table = table, Line = 1, Column = 1 };
        }
        catch (JsonException e)
        {
            throw ConfigTableException.Unreadable(table, e);
        }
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
