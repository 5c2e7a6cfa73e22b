using System.Buffers;
using System.Buffers.Text;
using System.Text.Json;
using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>
/// The bytes of a key/value record's file: the same compact JSON the JSON writer gives, Base64-encoded. Every
/// progress key rewrites a whole chapter file, so each entry's JSON is kept encoded until its value changes.
/// </summary>
internal sealed class RecordWriter
{
    static readonly JsonWriterOptions Options = new() { Encoder = RawTextEncoder.Instance, Indented = false, SkipValidation = true };
    static readonly byte[] Head = "{\"data\":{"u8.ToArray();
    static readonly byte[] Tail = "}}"u8.ToArray();

    readonly Dictionary<string, (string value, byte[] json)> entries = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> scratch = new(256);
    readonly ArrayBufferWriter<byte> json = new(4096);
    byte[] encoded = [];

    public bool Write(string fileName, Dictionary<string, DataBase.ValueItem> data, bool base64)
    {
        json.ResetWrittenCount();
        json.Write(Head);
        var first = true;
        foreach (var (key, item) in data)
        {
            if (!first) json.Write(","u8);
            first = false;
            json.Write(Entry(key, item.Value));
        }
        json.Write(Tail);
        // Entries of removed keys are dropped now and then.
        if (entries.Count > 2 * data.Count + 16)
            foreach (var stale in entries.Keys.Where(k => !data.ContainsKey(k)).ToList()) entries.Remove(stale);

        var path = FileManager.PathOf(fileName);
        if (!base64) return SaveFiles.Write(path, json.WrittenSpan);
        var length = Base64.GetMaxEncodedToUtf8Length(json.WrittenCount);
        if (encoded.Length < length) encoded = new byte[Math.Max(length, encoded.Length * 2)];
        Base64.EncodeToUtf8(json.WrittenSpan, encoded, out _, out var written);
        return SaveFiles.Write(path, encoded.AsSpan(0, written));
    }

    /// <summary>"key":{"Value":text} of one entry, encoded again only when the value changed.</summary>
    byte[] Entry(string key, string value)
    {
        if (entries.TryGetValue(key, out var known) && ReferenceEquals(known.value, value)) return known.json;
        scratch.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(scratch, Options))
        {
            writer.WriteStartObject();
            writer.WriteStartObject(key);
            if (value == null) writer.WriteNull("Value");
            else writer.WriteString("Value", value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // Without the enclosing braces the writer needed.
        var bytes = scratch.WrittenSpan[1..^1].ToArray();
        entries[key] = (value, bytes);
        return bytes;
    }
}
