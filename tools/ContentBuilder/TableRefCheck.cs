using System.Text;
using System.Text.Json;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// The table columns that name a row of another table or an asset: a chat paragraph's lines, clue, answers and bag
/// changes, a line's sound and speaker, an answer's chats, an item's chat, name, picture and parts, a report's clues and
/// pictures, a clue's report, pictures and achievement, a hint's chat, text and picture, a skip's hints, an
/// achievement's texts, an ending page's chat, pages and picture, and a consent row's icon (a build resource). A value
/// no row or asset has is refused at its own line and column; an empty value (a number 0) is unset.
/// </summary>
public static class TableRefCheck
{
    /// <summary>
    /// One column that names rows: the table ("@bundle" for assets) and column it names, the separator of a listed
    /// value, the form of the named key (<c>{0}</c> the value, <c>"{0}_On"</c> a name the game makes from it), and what
    /// a part names when it is more than a key (<see cref="BagChange"/>, <see cref="AnswerOf"/>, <see cref="NextChatOf"/>),
    /// and a column of the same row without which the game never looks the name up.
    /// </summary>
    public sealed record Reference(string Table, string Column, string Target, string TargetColumn, string Separator = null,
        string Form = "{0}", Func<string, Part> Pick = null, string When = null);

    /// <summary>What one part of a value names: the key at an offset in the part, none (null), or a problem with its form.</summary>
    public readonly record struct Part(string Key, int Offset, string Problem = null);

    /// <summary>"G_item" gets an item, "S_item" spends it.</summary>
    public static Part BagChange(string part) =>
        part.StartsWith("G_", StringComparison.Ordinal) || part.StartsWith("S_", StringComparison.Ordinal)
            ? new Part(part[2..], 2)
            : new Part(null, 0, $"\"{part}\" is neither \"G_<item>\" (get) nor \"S_<item>\" (spend)");

    /// <summary>"answer" or "answer:next" (and "answer:price"): the answer.</summary>
    public static Part AnswerOf(string part) => new(part.Split(':')[0], 0);

    /// <summary>"answer:next": the paragraph it leads to; none for a bare answer or "0", which ends the dialogue.</summary>
    public static Part NextChatOf(string part)
    {
        var colon = part.IndexOf(':');
        var next = colon < 0 ? "" : part[(colon + 1)..];
        return next is "" or "0" ? new Part(null, 0) : new Part(next, colon + 1);
    }

    private const string Textures = "@hv_textures", ChapterTextures = "@hv_textureschapter0", ChapterPrefabs = "@hv_prefabchapter0";

    public static readonly Reference[] References =
    [
        new("ChatData", "ChatIDS", "ChatTexts", "ID"),
        new("ChatData", "ClueID", "ClueData", "ID"),
        new("ChatData", "EndGetSetBagItem", "BagItem", "Name", ";", Pick: BagChange),
        new("ChatData", "ChooseGetSetItem", "BagItem", "Name", ";", Pick: BagChange),
        new("ChatData", "OverChoose", "AnswerData", "ID", Pick: AnswerOf),
        new("ChatData", "OverChoose", "LanguageText", "ID", Pick: AnswerOf), // the answer button's text
        new("ChatData", "OverChoose", "ChatData", "ID", Pick: NextChatOf),
        new("ChatData", "UnlockCondition", "AnswerData", "ID", Pick: AnswerOf),
        new("ChatData", "ChooseLeftTipText", "LanguageText", "ID"),
        new("ChatTexts", "SoundName", "@hv_sounds", "AudioClip"),
        new("ChatTexts", "RoleID", "LanguageText", "ID"),        // the speaker's name
        new("AnswerData", "ChatID", "ChatData", "ID"),
        new("AnswerData", "DeckYesChatID", "ChatData", "ID"),
        new("AnswerData", "DeckNoChatID", "ChatData", "ID"),
        new("AnswerData", "BackChatID", "ChatData", "ID"),
        new("AnswerData", "RoleID", "EndTexts", "ID", Form: "{0}A", When: "DeckYesChatID"), // the ending page of one sent to the deck
        new("ReportData", "ID", "ReportWord", "ID"),
        new("ReportData", "ClueID_1", "ClueData", "ID"),
        new("ReportData", "ClueID_2", "ClueData", "ID"),
        new("ReportData", "PicName1", Textures, "Sprite"),
        new("ReportData", "PicName2", Textures, "Sprite"),
        new("ReportData", "ID", Textures, "Sprite", Form: "{0}_Off"), // the report's slot, before and after
        new("ReportData", "ID", Textures, "Sprite", Form: "{0}_On"),
        new("ReportData", "AchievementID", "AchievementData", "ID"),
        new("ClueData", "ID", "ClueWord", "ID"),
        new("ClueData", "ReportID", "ReportData", "ID"),
        new("ClueData", "PicName", Textures, "Sprite"),
        new("ClueData", "TipPicName", Textures, "Sprite"),
        new("ClueData", "AchievementID", "AchievementData", "ID"),
        new("TipConfig", "ID", "Tipword", "ID"),
        new("TipConfig", "chatID", "ChatData", "ID"),
        new("TipConfig", "PicName", ChapterTextures, "Sprite"),   // the hint book's page
        new("TipConfig", "PicName", ChapterPrefabs, "Sprite"),    // the bought hints' list
        new("BagItem", "Name", "BagWord", "ID"),
        new("BagItem", "Name", ChapterTextures, "Sprite"),
        new("BagItem", "CompoundName", "BagItem", "Name"),
        new("BagItem", "SecondaryCompound", "BagItem", "Name"),
        new("BagItem", "ChatId", "ChatData", "ID"),
        new("NeedSkipTip", "CloseTips", "TipConfig", "ID", ","),
        new("AchievementData", "Title", "AchievementWord", "ID"),
        new("AchievementData", "Subtitlee", "AchievementWord", "ID"),
        new("EndTexts", "KeyChatID", "ChatData", "ID"),
        new("EndTexts", "PreID", "EndTexts", "ID"),
        new("EndTexts", "PostID", "EndTexts", "ID"),
        new("EndTexts", "ID", ChapterTextures, "Sprite", When: "KeyChatID"), // a page shown once its chat was played
        new("EndTexts", "PreID", ChapterTextures, "Sprite"),
        new("EndTexts", "PostID", ChapterTextures, "Sprite"),
        new("AnswerData", "RoleID", ChapterTextures, "Sprite", Form: "{0}A", When: "DeckYesChatID"),
        new("phoneChat", "ChatId", "ChatData", "ID"),
        new("PermissionCfg", "icon", "@" + ContentBuild.ResourcesFolder, "Sprite"), // a build resource: the consent pop's rows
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
    private static void Walk(string path, byte[] json, List<Reference> refs, ContentTables tables, List<ContentError> found)
    {
        var given = GivenColumns(json, refs.Where(r => r.When != null).Select(r => r.When).ToHashSet());
        var reader = new Utf8JsonReader(json, Options);
        string column = null;
        var row = -1;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.StartObject && reader.CurrentDepth == 2) row++;
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 3)
            {
                column = reader.GetString();
                continue;
            }

            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Number) || column == null || reader.CurrentDepth is < 3 or > 4) continue;
            var quoted = reader.TokenType == JsonTokenType.String;
            var value = quoted ? reader.GetString() : Encoding.UTF8.GetString(reader.ValueSpan);
            if (!quoted && value == "0") continue;
            foreach (var r in refs.Where(r => r.Column == column && (r.When == null || given.Contains((row, r.When)))))
            {
                var at = 0;
                foreach (var piece in r.Separator == null ? [value] : value.Split(r.Separator))
                {
                    var offset = at;
                    at += piece.Length + (r.Separator?.Length ?? 0);
                    if (piece.Length == 0) continue;
                    var part = r.Pick?.Invoke(piece) ?? new Part(piece, 0);
                    var key = part.Key == null ? null : r.Form.Replace("{0}", part.Key, StringComparison.Ordinal);
                    if (part.Problem == null && (string.IsNullOrEmpty(part.Key) || tables.Contains(r.Target, r.TargetColumn, key))) continue;
                    // At the value's opening quote; a part of a structured value at its own first character.
                    var (line, col) = Position(json, (int)reader.TokenStartIndex);
                    if (r.Separator != null || r.Pick != null) col += (quoted ? 1 : 0) + offset + part.Offset;
                    var what = part.Problem
                        ?? (r.Target.StartsWith('@') ? $"\"{key}\" is no {r.TargetColumn} of bundle \"{r.Target[1..]}\""
                            : $"\"{key}\" is in no row of {r.Target} ({r.TargetColumn})");
                    found.Add(new ContentError(path, line, col, $"{r.Table} {column} {what}"));
                }
            }
        }
    }

    /// <summary>Each part of each value of a column, with its line and column; nothing for a table that does not parse.</summary>
    public static List<(string Value, int Line, int Column)> ValuesOf(byte[] json, string column, string separator)
    {
        var found = new List<(string, int, int)>();
        var reader = new Utf8JsonReader(json, Options);
        string at = null;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 3) at = reader.GetString();
                else if (reader.TokenType == JsonTokenType.String && at == column && reader.CurrentDepth is 3 or 4)
                {
                    var value = reader.GetString();
                    var (line, col) = Position(json, (int)reader.TokenStartIndex);
                    var offset = 1;
                    foreach (var part in separator == null ? [value] : value.Split(separator))
                    {
                        if (part.Length > 0) found.Add((part, line, col + offset));
                        offset += part.Length + (separator?.Length ?? 0);
                    }
                }
            }
        }
        catch (JsonException)
        {
            // Refused on its own.
        }

        return found;
    }

    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The rows (by index) in which each of the columns has a value other than "" and 0.</summary>
    private static HashSet<(int Row, string Column)> GivenColumns(byte[] json, HashSet<string> columns)
    {
        var given = new HashSet<(int, string)>();
        if (columns.Count == 0) return given;
        var reader = new Utf8JsonReader(json, Options);
        string column = null;
        var row = -1;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.StartObject && reader.CurrentDepth == 2) row++;
            else if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 3) column = reader.GetString();
            else if (reader.CurrentDepth == 3 && column != null && columns.Contains(column)
                     && reader.TokenType is JsonTokenType.String or JsonTokenType.Number && reader.ValueSpan.Length > 0 && !reader.ValueSpan.SequenceEqual("0"u8))
            {
                given.Add((row, column));
            }
        }

        return given;
    }

    private static (int Line, int Column) Position(byte[] json, int offset)
    {
        var lineStart = Array.LastIndexOf(json, (byte)'\n', Math.Max(offset - 1, 0)) + 1;
        var line = 1 + json.AsSpan(0, lineStart).Count((byte)'\n');
        return (line, 1 + Encoding.UTF8.GetCharCount(json, lineStart, offset - lineStart));
    }
}
