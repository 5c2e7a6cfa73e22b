using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quillmoor.Foundation;

/// <summary>
/// The one JSON mapping of the game: public fields and properties plus private fields marked
/// [JsonInclude], base class members first, each class in declaration order; enumerations as numbers; text
/// beyond ASCII written as it is; missing members keep their initial values; names read exactly, else ignoring
/// case. No type names are ever read or written.
/// </summary>
internal static class JsonMapping
{
    internal static readonly JsonSerializerOptions Compact = Make(indented: false, caseInsensitive: false);
    internal static readonly JsonSerializerOptions Indented = Make(indented: true, caseInsensitive: false);
    internal static readonly JsonSerializerOptions Reading = Make(indented: false, caseInsensitive: true);
    /// <summary>For types whose member names differ only in case, where a case-blind lookup cannot be built.</summary>
    internal static readonly JsonSerializerOptions ReadingExact = Make(indented: false, caseInsensitive: false);

    static JsonSerializerOptions Make(bool indented, bool caseInsensitive)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNameCaseInsensitive = caseInsensitive,
            Encoder = RawTextEncoder.Instance,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
        };
        options.MakeReadOnly();
        return options;
    }

    static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var sorted = info.Properties.OrderBy(p => DeclarationKey(info.Type, p.AttributeProvider as MemberInfo)).ToList();
        info.Properties.Clear();
        for (var i = 0; i < sorted.Count; i++)
        {
            sorted[i].Order = i;
            info.Properties.Add(sorted[i]);
        }
    }

    static (int depth, int group, int token) DeclarationKey(Type type, MemberInfo member)
    {
        if (member == null) return (int.MaxValue, 0, 0);
        var depth = 0;
        for (var t = member.DeclaringType?.BaseType; t != null; t = t.BaseType) depth++;
        switch (member)
        {
            case FieldInfo f:
                return (depth, 0, f.MetadataToken);
            case PropertyInfo p:
                // An auto-property's backing field sits among the fields in declaration order.
                var backing = p.DeclaringType?.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
                return backing != null ? (depth, 0, backing.MetadataToken) : (depth, 1, p.MetadataToken);
            default:
                return (depth, 2, member.MetadataToken);
        }
    }
}

/// <summary>Escapes only what JSON requires: quotes, backslashes and control characters.</summary>
internal sealed unsafe class RawTextEncoder : JavaScriptEncoder
{
    internal static readonly RawTextEncoder Instance = new();

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            var c = text[i];
            if (c < 0x20 || c == '"' || c == '\\') return i;
            if (char.IsHighSurrogate(c) && i + 1 < textLength && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            // A lone surrogate cannot be written as it is.
            if (char.IsSurrogate(c)) return i;
        }
        return -1;
    }

    public override bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var text = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            < 0x20 => $"\\u{unicodeScalar:x4}",
            _ when unicodeScalar is >= 0xD800 and <= 0xDFFF => $"\\u{unicodeScalar:x4}",
            _ => char.ConvertFromUtf32(unicodeScalar),
        };
        if (text.Length > bufferLength)
        {
            numberOfCharactersWritten = 0;
            return false;
        }
        for (var i = 0; i < text.Length; i++) buffer[i] = text[i];
        numberOfCharactersWritten = text.Length;
        return true;
    }
}
