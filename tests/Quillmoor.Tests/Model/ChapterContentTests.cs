/*
 * Reads the shipped JSON tables out of the hv_gamedatas bundle and cross-checks them with set
 * lookups. Rows supplies a table's rows, while Text and Strings read a column leniently, so an
 * absent optional column simply counts as blank. The two table tests gather each broken reference
 * in a list and assert at the end that it is empty, so one run reports them together. The portrait
 * test instead asserts speaker by speaker on the templates themselves.
 */
using System.Text.Json;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Tests.Model;

/// <summary>
/// The shipped chapter's tables against each other and against its art: every item has its picture, every speaker with a
/// portrait has its template, and every id a dialogue row names (speaker, next paragraph, clue, item, tip text) has
/// its row.
/// </summary>
public class ChapterContentTests : IDisposable
{
    readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    Bundle Load(string name)
    {
        var bundle = BundleStore.For(game.World).Load(name);
        Assert.NotNull(bundle);
        return bundle;
    }

    /// <summary>
    /// Parses a table and returns the array held under the given root member; a wrong member name
    /// throws. Each row is cloned, and the list built at once, because the elements would otherwise
    /// be unusable after the document is disposed on return.
    /// </summary>
    List<JsonElement> Rows(string table, string member)
    {
        using var doc = JsonDocument.Parse(Load("hv_gamedatas").LoadAsset<TextAsset>(table).Bytes);
        return doc.RootElement.GetProperty(member).EnumerateArray().Select(r => r.Clone()).ToList();
    }

    /// <summary>
    /// A missing or non-string column gives "". Optional references are therefore skipped by their
    /// length, while a required one, such as RoleID, fails its lookup because "" is not among the
    /// ids.
    /// </summary>
    static string Text(JsonElement row, string column) =>
        row.TryGetProperty(column, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";

    [Fact]
    public void Every_item_and_every_product_has_a_sprite_of_its_name_and_a_display_name()
    {
        var textures = Load("hv_textureschapter0");
        var items = Rows("BagItem", "bagItem");
        var words = Rows("BagWord", "bagWord").Select(r => Text(r, "ID")).ToHashSet();
        var names = items.Select(r => Text(r, "Name")).ToHashSet();
        var problems = new List<string>();
        foreach (var row in items)
        {
            var name = Text(row, "Name");
            if (!textures.Contains(name)) problems.Add(name + ": no sprite");
            if (!words.Contains(name)) problems.Add(name + ": no display name");
            var product = Text(row, "CompoundName");
            // CompoundName is optional, but when present it must be the Name of another row, not
            // its ID; the same goes for each entry of SecondaryCompound.
            if (product.Length > 0 && !names.Contains(product)) problems.Add(name + ": makes " + product + ", which has no row");
            if (row.TryGetProperty("SecondaryCompound", out var parts))
                foreach (var part in parts.EnumerateArray())
                    if (!names.Contains(part.GetString())) problems.Add(name + ": part " + part.GetString() + " has no row");
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// A non-string element becomes "" and is not dropped, so callers have to ignore blanks. An
    /// absent or non-array column gives an empty sequence.
    /// </summary>
    static IEnumerable<string> Strings(JsonElement row, string column) =>
        row.TryGetProperty(column, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : "")
            : [];

    [Fact]
    public void Every_id_a_dialogue_row_names_has_its_row()
    {
        var paragraphs = Rows("ChatData", "chatData");
        var lines = Rows("ChatTexts", "chatTexts");
        var chatIds = paragraphs.Select(r => Text(r, "ID")).ToHashSet();
        var textIds = Rows("LanguageText", "languageText").Select(r => Text(r, "ID")).ToHashSet();
        var clueIds = Rows("ClueData", "clueData").Select(r => Text(r, "ID")).ToHashSet();
        var items = Rows("BagItem", "bagItem").Select(r => Text(r, "Name")).ToHashSet();
        var problems = new List<string>();
        void Need(bool present, string what) { if (!present) problems.Add(what); }

        foreach (var p in paragraphs)
        {
            var id = Text(p, "ID");
            var next = Text(p, "BreakID");
            // A BreakID of a single character is not looked up; only longer values have to name a
            // paragraph.
            if (next.Length > 1) Need(chatIds.Contains(next), $"{id}: no paragraph {next}");
            var clue = Text(p, "ClueID");
            if (clue.Length > 0) Need(clueIds.Contains(clue), $"{id}: no clue {clue}");
            // One entry can hold several changes split by semicolons. "G_M1Matches;S_M1Wrench"
            // yields two lookups, M1Matches and M1Wrench, after the two-character prefix is cut;
            // pieces without either prefix are ignored.
            foreach (var change in Strings(p, "ChooseGetSetItem").Append(Text(p, "EndGetSetBagItem")).SelectMany(c => c.Split(';')))
                if (change.StartsWith("G_") || change.StartsWith("S_")) Need(items.Contains(change[2..]), $"{id}: no item {change[2..]}");
            foreach (var tip in Strings(p, "ChooseLeftTipText").Where(t => t.Length > 0))
                Need(textIds.Contains(tip), $"{id}: no text {tip}");
            foreach (var condition in Strings(p, "UnlockCondition").Where(c => c.Length > 0))
            {
                var parts = condition.Split(':');
                // The price is the second part after a colon: "x:50" passes, while "x", "x:abc"
                // and "x:0" are reported.
                Need(parts.Length > 1 && int.TryParse(parts[1], out var price) && price > 0, $"{id}: the price in \"{condition}\" is not a number of gold");
            }
        }
        foreach (var a in Rows("AnswerData", "answerData"))
            foreach (var column in new[] { "ChatID", "DeckYesChatID", "DeckNoChatID", "BackChatID" })
            {
                var next = Text(a, column);
                if (next.Length > 0) Need(chatIds.Contains(next), $"{Text(a, "ID")}: no paragraph {next} ({column})");
            }
        // This checks the other direction: a line that no paragraph lists in ChatIDS could never
        // be shown, so it is reported as well.
        var used = paragraphs.SelectMany(p => Strings(p, "ChatIDS")).ToHashSet();
        foreach (var line in lines)
        {
            var id = Text(line, "ID");
            Need(used.Contains(id), $"{id}: no paragraph shows this line");
            Need(textIds.Contains(Text(line, "RoleID")), $"{id}: the speaker {Text(line, "RoleID")} has no name");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_speaker_who_shows_a_portrait_has_a_template_whose_first_image_is_their_bust()
    {
        Load("hv_textureschapter0");
        var prefabs = Load("hv_prefabs");
        // The player shows on the left; the right side looks a template up for numbers up to 30009.
        var speakers = Rows("ChatTexts", "chatTexts").Select(r => Text(r, "RoleID"))
            .Where(id => int.TryParse(id, out var n) && n <= 30009).Distinct().Order().ToList();
        // Pins the speakers to exactly 30000 to 30009. The ids are sorted as strings, which
        // matches numeric order because they have the same length. A new speaker in this range, or
        // one who loses their last line, fails here first.
        Assert.Equal(Enumerable.Range(30000, 10).Select(n => n.ToString()), speakers);
        foreach (var id in speakers)
        {
            var template = prefabs.LoadAsset<Template>(id);
            Assert.True(template?.IsValid, id + ": no portrait template");
            var bust = template.Root.GetComponentInChildren<Image>(true);
            Assert.Equal(id, bust?.Sprite?.Name, StringComparer.OrdinalIgnoreCase);
        }
    }
}
