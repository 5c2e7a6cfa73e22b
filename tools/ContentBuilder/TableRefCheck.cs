using System.Text;
using System.Text.Json;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// The table columns that name a row of another table or an asset: a chat paragraph's lines and clue, a line's sound,
/// an answer's chats, an item's chat, a report's clues, a clue's report and picture, a hint's chat and picture, a
/// skip's hints. A value no row or asset has is refused at its own line and column; an empty value is unset.
/// </summary>
public static class TableRefCheck
{
    /// <summary>Table, column, the table ("@bundle" for assets) and column it names, and the separator of a listed value.</summary>
    public static readonly (string Table, string Column, string Target, string TargetColumn, string Separator)[] References =
    [
        ("ChatData", "ChatIDS", "ChatTexts", "ID", null),
        ("ChatData", "ClueID", "ClueData", "ID", null),
        ("ChatTexts", "SoundName", "@hv_sounds", "AudioClip", null),
        ("AnswerData", "ChatID", "ChatData", "ID", null),
        ("AnswerData", "DeckYesChatID", "ChatData", "ID", null),
        ("AnswerData", "DeckNoChatID", "ChatData", "ID", null),
        ("AnswerData", "BackChatID", "ChatData", "ID", null),
        ("ReportData", "ClueID_1", "ClueData", "ID", null),
        ("ReportData", "ClueID_2", "ClueData", "ID", null),
        ("ClueData", "ReportID", "ReportData", "ID", null),
        ("TipConfig", "chatID", "ChatData", "ID", null),
        ("BagItem", "ChatId", "ChatData", "ID", null),
        ("NeedSkipTip", "CloseTips", "TipConfig", "ID", ","),
        ("ClueData", "PicName", "@hv_textures", "Sprite", null),
        ("TipConfig", "PicName", "@hv_textureschapter0", "Sprite", null),
    ];

    public static IEnumerable<ContentError> Check(string path, byte[] json, ContentTables tables)
    {
        var table = Path.GetFileNameWithoutExtension(path);
        var refs = References.Where(r => r.Table.Equals(table, StringComparison.OrdinalIgnoreCase)).ToList();
        if (refs.Count == 0) yield break;

        var found = new List<ContentError>();
        try
        {
            Walk(path, json, refs, tables, found);
        }
        catch (JsonException)
        {
            // A table that does not parse is refused on its own.
        }

        foreach (var error in found) yield return error;
    }

    // Values sit at depth 3 (root object, rows array, row object) or, in a list column, one deeper.
    private static void Walk(string path, byte[] json, List<(string Table, string Column, string Target, string TargetColumn, string Separator)> refs,
        ContentTables tables, List<ContentError> found)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        string column = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 3)
            {
                column = reader.GetString();
                continue;
            }

            if (reader.TokenType != JsonTokenType.String || column == null || reader.CurrentDepth is < 3 or > 4) continue;
            var value = reader.GetString();
            foreach (var r in refs.Where(r => r.Column == column))
            {
                var at = 0;
                foreach (var key in r.Separator == null ? [value] : value.Split(r.Separator))
                {
                    var offset = at;
                    at += key.Length + (r.Separator?.Length ?? 0);
                    if (key.Length == 0 || tables.Contains(r.Target, r.TargetColumn, key)) continue;
                    // At the value's opening quote; a part of a listed value at its own first character.
                    var (line, col) = Position(json, (int)reader.TokenStartIndex);
                    if (r.Separator != null) col += 1 + offset;
                    var what = r.Target.StartsWith('@') ? $"no {r.TargetColumn} of bundle \"{r.Target[1..]}\"" : $"in no row of {r.Target} ({r.TargetColumn})";
                    found.Add(new ContentError(path, line, col, $"{r.Table} {column} \"{key}\" is {what}"));
                }
            }
        }
    }

    private static (int Line, int Column) Position(byte[] json, int offset)
    {
        var lineStart = Array.LastIndexOf(json, (byte)'\n', Math.Max(offset - 1, 0)) + 1;
        var line = 1 + json.AsSpan(0, lineStart).Count((byte)'\n');
        return (line, 1 + Encoding.UTF8.GetCharCount(json, lineStart, offset - lineStart));
    }
}
