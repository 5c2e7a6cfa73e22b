/*
 * Checks the shipped help content against the bundles that have to supply its pictures: hints
 * against two chapter bundles, clues and reports against the shared textures. It also compares the
 * clues with the buttons of the report window, and the wheel's prize table with its built-in copy.
 * The hint rules sit in HintProblems, which takes plain rows and two lookup functions, so one test
 * can run it on shipped data and another on invented rows.
 */
using System.Globalization;
using System.Text.Json;
using Quillmoor.Engine.Assets;

namespace Quillmoor.Tests.Model;

/// <summary>The shipped hint, clue and report tables against the pictures they name and the rules the windows rely on.</summary>
public class HelpContentTests : IDisposable
{
    readonly GameWorld game = new();
    public void Dispose() => game.Dispose();

    Bundle Load(string name) => BundleStore.For(game.World).Load(name);

    /// <summary>
    /// Each row is cloned because the document is disposed on return, after which its own elements
    /// could no longer be read.
    /// </summary>
    List<JsonElement> Rows(string table, string member)
    {
        using var doc = JsonDocument.Parse(Load("hv_gamedatas").LoadAsset<TextAsset>(table).Bytes);
        return doc.RootElement.GetProperty(member).EnumerateArray().Select(r => r.Clone()).ToList();
    }

    /// <summary>
    /// A missing column and a value that is not a string both give "", so a picture left out of a
    /// row is looked up as "" by the checks.
    /// </summary>
    static string S(JsonElement row, string column) => row.TryGetProperty(column, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";

    /// <summary>
    /// A hint id is a role 30000 to 30009 or a chapter number below them, "_" and its place in two digits; each
    /// chain counts up from 01 without a gap; each picture is in both chapter bundles.
    /// </summary>
    public static List<string> HintProblems(IEnumerable<(string id, string pic)> rows, Func<string, bool> inTextures, Func<string, bool> inTemplates)
    {
        var problems = new List<string>();
        // Holds the place expected next for each prefix, starting at 1, so chains may be
        // interleaved in the table.
        var next = new Dictionary<int, int>();
        foreach (var (id, pic) in rows)
        {
            // NumberStyles.None takes digits only, so signs and spaces fail. "0_1" fails on
            // length, and "oddly named" has no second part.
            var parts = id.Split('_');
            if (parts.Length != 2 || parts[1].Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var prefix)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var place))
            {
                problems.Add($"hint {id}: not \"prefix_nn\"");
                continue;
            }
            // Chapters may run from 0 to 99. A bad prefix is reported but the row is still checked
            // further, so one row can give several problems.
            if (prefix >= 30010 || (prefix > 99 && prefix < 30000)) problems.Add($"hint {id}: {prefix} is no role 30000 to 30009 and no chapter");
            var expected = next.GetValueOrDefault(prefix, 1);
            if (place != expected) problems.Add($"hint {id}: expected place {expected:d2} of its chain");
            // Counts on from the place found, not the one expected, so a gap is reported once: 01,
            // 03, 04 complains about 03 only.
            next[prefix] = place + 1;
            if (!inTextures(pic)) problems.Add($"hint {id}: no picture {pic} in the chapter textures");
            if (!inTemplates(pic)) problems.Add($"hint {id}: no picture {pic} in the chapter templates");
        }
        return problems;
    }

    [Fact]
    public void Every_hint_row_names_a_role_or_the_chapter_in_chain_order_and_has_its_picture_in_both_bundles()
    {
        var textures = Load("hv_textureschapter0");
        var templates = Load("hv_prefabchapter0");
        var rows = Rows("TipConfig", "tipConfig").Select(r => (S(r, "ID"), S(r, "PicName"))).ToList();
        // An exact count: adding or removing a shipped hint means changing this number.
        Assert.Equal(52, rows.Count);
        Assert.Empty(HintProblems(rows, textures.Contains, templates.Contains));
        // Each role has a chain for its card.
        for (var role = 30000; role < 30010; role++) Assert.Contains(rows, r => r.Item1 == role + "_01");
    }

    [Fact]
    public void The_hint_check_names_a_stray_role_a_gap_and_a_missing_picture()
    {
        // 30010_01 breaks only the prefix rule, 30001_03 skips 02, and "b" is unknown to the first
        // lookup; the second lookup accepts everything, so no template problem appears.
        var problems = HintProblems([("30010_01", "a"), ("30001_01", "a"), ("30001_03", "a"), ("0_01", "b")], n => n == "a", n => true);
        Assert.Equal(["hint 30010_01: 30010 is no role 30000 to 30009 and no chapter", "hint 30001_03: expected place 02 of its chain",
            "hint 0_01: no picture b in the chapter textures"], problems);
    }

    [Fact]
    public void Every_clue_and_report_has_its_pictures_and_the_dossier_has_a_button_per_clue()
    {
        var textures = Load("hv_textures");
        var problems = new List<string>();
        void Need(string row, string name)
        {
            if (!textures.Contains(name)) problems.Add($"{row}: no picture {name}");
        }
        var clues = Rows("ClueData", "clueData");
        foreach (var clue in clues)
        {
            Need(S(clue, "ID"), S(clue, "PicName"));
            Need(S(clue, "ID"), S(clue, "TipPicName"));
        }
        foreach (var report in Rows("ReportData", "reportData"))
        {
            var id = S(report, "ID");
            // Two names come from columns; the other two are built from the report's own id.
            foreach (var name in new[] { S(report, "PicName1"), S(report, "PicName2"), id + "_Off", id + "_On" }) Need(id, name);
        }
        Assert.Empty(problems);

        Engine.Scene.TypeRegistry.RegisterAssembly(typeof(Quillmoor.Screens.Window_Report).Assembly);
        var dossier = Load("hv_prefabs").LoadAsset<Engine.Scene.Template>("Window_Report").Instantiate();
        var buttons = dossier.GetComponent<Quillmoor.Screens.Window_Report>().m_Clues.Select(b => b.Name).ToList();
        // Compares sequences, so the buttons must carry the clue ids in table order, with none
        // missing or extra.
        Assert.Equal(clues.Select(c => S(c, "ID")), buttons);
        Engine.Scene.Node.Destroy(dossier);
    }

    [Fact]
    public void The_shipped_wheel_prizes_add_up_and_are_the_wheels_own()
    {
        var text = Load("hv_gamedatas").LoadAsset<TextAsset>(Quillmoor.Screens.LuckyPrizeTable.TableName).Text;
        var rows = Quillmoor.Model.ConfigLoading.ReadE<Quillmoor.Model.LuckyPrizeData>(text, "LuckyPrize").luckyPrize;
        Assert.Empty(Quillmoor.Model.LuckyPrizeData.Problems(rows));
        // Compares these five values pair by pair and in order, so reordering the shipped rows
        // fails too.
        Assert.Equal(Quillmoor.Screens.LuckyPrizeTable.Builtin.Select(p => (p.ID, p.Chance, p.MinAngle, p.MaxAngle, p.Gold)),
            rows.Select(p => (p.ID, p.Chance, p.MinAngle, p.MaxAngle, p.Gold)));
    }
}
