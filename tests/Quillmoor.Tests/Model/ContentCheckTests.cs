/*
 * Checks the shipped "hv_gamedatas" bundle from three sides: the shape of each listed table, the
 * translations of its localised rows, and the ids by which rows point at rows of other tables. The
 * tests read tables as raw JSON and collect faults as strings in one list that must end up empty,
 * so a single run reports the lot. The shape rules live in ShapeProblems, which gets table text
 * through a lookup function; one test feeds it the shipped bundle, another the same bundle with a
 * few tables swapped for broken ones to prove the rules do fire.
 */
using System.Reflection;
using System.Text.Json;
using Quillmoor.Engine.Assets;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

/// <summary>Loads every configuration table of the built "hv_gamedatas" and checks its shape against the row types.</summary>
public class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test gets its own world and
    /// temporary folder, and Dispose removes them.
    /// </summary>
    readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Every table: its rows' member, row type and key column.</summary>
    static readonly (string asset, string member, Type row, string key)[] Tables =
    [
        ("AnswerData", "answerData", typeof(Config_AnswerData.AnswerDataInfo), "ID"),
        ("BagItem", "bagItem", typeof(Config_BagData.Config_BagInfo), "Name"),
        ("BagWord", "bagWord", typeof(BagWordInfo), "ID"),
        ("ChatData", "chatData", typeof(Config_ChatData.ChatDataInfo), "ID"),
        ("ChatTexts", "chatTexts", typeof(Config_ChatTextData.ChatText), "ID"),
        ("EndTexts", "endTexts", typeof(Config_EndTextData.EndText), "ID"),
        ("LanguageText", "languageText", typeof(LanguageInfo), "ID"),
        ("TipConfig", "tipConfig", typeof(TipsInfo), "ID"),
        ("Tipword", "tipWord", typeof(TipWord), "ID"),
        ("NeedSkipTip", "needSkipTip", typeof(SkipTip), "ID"),
        ("SkipConsume", "skipConsume", typeof(SkipInfo), "lockName"),
        ("statisticsLevel", "statisticsLevel", typeof(LevelInfo), "condition"),
        ("StatisticsMission", "statisticsMission", typeof(StatisticsMissionInfo), "ID"),
        ("phoneChat", "phoneChat", typeof(PhoneChatInfo), "ChatId"),
        ("ShowAdData", "showAdData", typeof(ShowAdInfo), "condition"),
        ("AchievementData", "achievementData", typeof(AchievementInfo), "ID"),
        ("AchievementWord", "achievementWord", typeof(TransformationWordInfo), "ID"),
        ("ClueData", "clueData", typeof(ClueInfo), "ID"),
        ("ClueWord", "clueWord", typeof(ClueWord), "ID"),
        ("ReportData", "reportData", typeof(ReportInfo), "ID"),
        ("ReportWord", "reportWord", typeof(ReportWord), "ID"),
    ];

    /// <summary>
    /// GameWorld's constructor has already asked for this bundle; the assertion makes a missing one
    /// fail here, and not as a null reference inside a test.
    /// </summary>
    Bundle GameDatas()
    {
        var bundle = BundleStore.For(game.World).Load("hv_gamedatas");
        Assert.NotNull(bundle);
        return bundle;
    }

    /// <summary>
    /// The elements are views into the document, so they may be read only until it is disposed. An
    /// absent member throws, which is why ShapeProblems checks the root before calling this.
    /// </summary>
    static List<JsonElement> Rows(JsonDocument doc, string member) => doc.RootElement.GetProperty(member).EnumerateArray().ToList();

    /// <summary>
    /// Gives a string without its quotes and other values as raw JSON, so 5 becomes "5". An absent
    /// column gives "", which callers take as "no value"; a JSON null gives "null" and so counts as
    /// one.
    /// </summary>
    static string KeyOf(JsonElement row, string key) =>
        row.TryGetProperty(key, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()) : "";

    /// <summary>What is wrong with the tables that <paramref name="textOf"/> gives (null for a missing asset).</summary>
    static List<string> ShapeProblems(Func<string, byte[]> textOf)
    {
        var problems = new List<string>();
        foreach (var (asset, member, rowType, key) in Tables)
        {
            var text = textOf(asset);
            if (text == null)
            {
                problems.Add(asset + ": missing");
                continue;
            }
            // Malformed JSON throws here and ends the test instead of becoming a listed problem.
            using var doc = JsonDocument.Parse(text);
            var members = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            // The name must match in case as well. Without the skip below, Rows would throw on a
            // root that lacks the member.
            if (members.Count != 1 || members[0] != member)
            {
                problems.Add($"{asset}: the root holds [{string.Join(", ", members)}], not the one member \"{member}\"");
                continue;
            }
            // Row types declare their columns as public fields, and GetFields includes inherited
            // ones, so a type derived from LanguageInfo accepts its columns too. Properties do not
            // count, and the match is case-sensitive.
            var columns = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var rows = Rows(doc, member);
            // Needs its own check, because the loop below passes an empty table without complaint.
            if (rows.Count == 0) problems.Add(asset + ": no rows");
            foreach (var row in rows)
            {
                foreach (var p in row.EnumerateObject())
                    if (!columns.Contains(p.Name)) problems.Add($"{asset}: unknown column \"{p.Name}\"");
                // The first row with a key enters the set quietly and each later one is reported,
                // so a key found in three rows gives two problems.
                var k = KeyOf(row, key);
                // Rows without a key are left out of their index by the loaders.
                if (k.Length > 0 && !keys.Add(k)) problems.Add($"{asset}: the key \"{k}\" is repeated");
            }
        }
        return problems;
    }

    [Fact]
    public void Every_table_is_there_with_one_rows_member_known_columns_and_no_repeated_key()
    {
        // A missing asset reaches ShapeProblems as null through the "?." and is reported by name.
        var bundle = GameDatas();
        Assert.Empty(ShapeProblems(asset => bundle.LoadAsset<TextAsset>(asset)?.Bytes));
    }

    [Fact]
    public void The_check_names_a_missing_table_an_unknown_column_a_repeated_key_and_a_stray_member()
    {
        var bundle = GameDatas();
        // Each table carries one fault. The two SkipConsume rows differ in useGold but share
        // lockName, the key column; ShowAdData is also empty, yet only its stray member is
        // expected, since that check skips the rest of the table.
        var broken = new Dictionary<string, string>
        {
            ["SkipConsume"] = "{\"skipConsume\":[{\"lockName\":\"A\",\"useGold\":1},{\"lockName\":\"A\",\"useGold\":2}]}",
            ["ClueData"] = "{\"clueData\":[{\"ID\":\"C0001\",\"cost\":2}]}",
            ["ShowAdData"] = "{\"showAdData\":[],\"extra\":1}",
        };
        // The tables not broken here come from the bundle, so a fault in a shipped one fails this
        // test as well.
        var problems = ShapeProblems(asset => asset == "phoneChat" ? null
            : broken.TryGetValue(asset, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : bundle.LoadAsset<TextAsset>(asset).Bytes);
        // Sorting by position in Tables fixes the expected order: SkipConsume, phoneChat,
        // ShowAdData, ClueData. The ":" in the prefix stops one table's name from matching a
        // longer one.
        Assert.Equal(
        [
            "SkipConsume: the key \"A\" is repeated",
            "phoneChat: missing",
            "ShowAdData: the root holds [showAdData, extra], not the one member \"showAdData\"",
            "ClueData: unknown column \"cost\"",
        ], problems.OrderBy(p => Array.FindIndex(Tables, t => p.StartsWith(t.asset + ":"))).ToList());
    }

    [Fact]
    public void Every_localised_row_has_simplified_and_traditional_Chinese_and_English()
    {
        var bundle = GameDatas();
        var problems = new List<string>();
        // Picks the tables whose row type is LanguageInfo or derives from it, so a new localised
        // table is covered once it is listed in Tables.
        foreach (var (asset, member, rowType, _) in Tables.Where(t => typeof(LanguageInfo).IsAssignableFrom(t.row)))
        {
            using var doc = JsonDocument.Parse(bundle.LoadAsset<TextAsset>(asset).Bytes);
            foreach (var row in Rows(doc, member))
                foreach (var column in new[] { "Ch", "Ch_TW", "En" })
                    if (KeyOf(row, column).Length == 0) problems.Add($"{asset} {KeyOf(row, "ID")}: no {column}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_ids_the_tables_name_exist()
    {
        var bundle = GameDatas();
        JsonDocument Doc(string asset) => JsonDocument.Parse(bundle.LoadAsset<TextAsset>(asset).Bytes);
        using var achievements = Doc("AchievementData");
        using var clues = Doc("ClueData");
        using var reports = Doc("ReportData");
        using var chats = Doc("ChatData");
        using var lines = Doc("ChatTexts");
        using var answers = Doc("AnswerData");
        using var language = Doc("LanguageText");
        // Achievements are referred to by position from 1, not by their ID column: with 20 rows, 1
        // to 20 pass while 0 and 21 are reported.
        var achievementCount = Rows(achievements, "achievementData").Count;
        var problems = new List<string>();
        foreach (var row in Rows(clues, "clueData").Concat(Rows(reports, "reportData")))
        {
            // The column is required: a clue or report without it, or with a value that is no
            // integer, throws here.
            var id = row.GetProperty("AchievementID").GetInt32();
            if (id < 1 || id > achievementCount) problems.Add($"{KeyOf(row, "ID")}: achievement {id} is not a row");
        }
        var lineIds = Rows(lines, "chatTexts").Select(r => KeyOf(r, "ID")).ToHashSet();
        var answerIds = Rows(answers, "answerData").Select(r => KeyOf(r, "ID")).ToHashSet();
        var textIds = Rows(language, "languageText").Select(r => KeyOf(r, "ID")).ToHashSet();
        foreach (var chat in Rows(chats, "chatData"))
        {
            // ChatIDS must be present on every paragraph, while OverChoose below is optional and
            // its absence just ends the checks for that paragraph.
            foreach (var line in chat.GetProperty("ChatIDS").EnumerateArray())
                if (!lineIds.Contains(line.GetString())) problems.Add($"{KeyOf(chat, "ID")}: no line {line.GetString()}");
            if (!chat.TryGetProperty("OverChoose", out var choose)) continue;
            foreach (var answer in choose.EnumerateArray())
            {
                // An answer id is used twice, as a row of AnswerData and as a row of LanguageText,
                // so an id unknown to both gives two problems.
                if (!answerIds.Contains(answer.GetString())) problems.Add($"{KeyOf(chat, "ID")}: no answer row {answer.GetString()}");
                if (!textIds.Contains(answer.GetString())) problems.Add($"{KeyOf(chat, "ID")}: no text for {answer.GetString()}");
            }
        }
        var chatIds = Rows(chats, "chatData").Select(r => KeyOf(r, "ID")).ToHashSet();
        foreach (var answer in Rows(answers, "answerData"))
        {
            // An absent or empty column means the answer leads nowhere that way and is accepted;
            // only a filled one has to name a paragraph.
            foreach (var column in new[] { "ChatID", "DeckYesChatID", "DeckNoChatID", "BackChatID" })
                if (KeyOf(answer, column) is { Length: > 0 } id && !chatIds.Contains(id)) problems.Add($"{KeyOf(answer, "ID")}: no paragraph {id}");
            // The range starts at 30001, so 30000 is refused here although the hint table may use
            // it.
            var role = answer.GetProperty("RoleID").GetInt32();
            if (role < 30001 || role > 30009) problems.Add($"{KeyOf(answer, "ID")}: role {role} is not a character");
        }
        using var ends = Doc("EndTexts");
        // Collected before the loop because PreID and PostID may name a page that comes later in
        // the table.
        var pageIds = Rows(ends, "endTexts").Select(r => KeyOf(r, "ID")).ToHashSet();
        foreach (var page in Rows(ends, "endTexts"))
        {
            if (KeyOf(page, "KeyChatID") is { Length: > 0 } key && !chatIds.Contains(key)) problems.Add($"{KeyOf(page, "ID")}: no paragraph {key}");
            foreach (var column in new[] { "PreID", "PostID" })
                if (KeyOf(page, column) is { Length: > 0 } id && !pageIds.Contains(id)) problems.Add($"{KeyOf(page, "ID")}: no page {id}");
        }
        Assert.Empty(problems);
    }
}
