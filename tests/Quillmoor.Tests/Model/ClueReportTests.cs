/*
 * Checks how unlocked clues and reports are recorded, saved, reloaded and shown. ClueManager and
 * ReportManager each combine a data table and a word table with a list of unlocked ids kept in its
 * own save file. The constructor opens the records and chapter 0's mission data, then each test
 * sets up the managers it needs, usually through Clues or Reports. Since that set-up also reads
 * the saved list, a test that starts from an existing file has to write it first.
 */
using System.Text;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class ClueReportTests : IDisposable
{
    readonly GameWorld game = new();

    public ClueReportTests()
    {
        game.OpenRecords();
        GameDataManager.GetMissionDatas(0);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Files the managers write are Base64 over UTF-8 JSON. Decoding one that is still plain JSON
    /// throws, so this also proves that a file was rewritten.
    /// </summary>
    static string Json(string file) => Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(file)));

    /// <summary>
    /// Loads both tables and the saved unlock list into the singleton, so save files must be in
    /// place before this is called.
    /// </summary>
    static ClueManager Clues()
    {
        var clues = ClueManager.Instance;
        clues.Init("ClueData", "ClueWord", GameDataManager.m_ClueName);
        return clues;
    }

    static ReportManager Reports()
    {
        var reports = ReportManager.Instance;
        reports.Init("ReportData", "ReportWord", GameDataManager.m_ReportName);
        return reports;
    }

    /// <summary>
    /// The second unlock also returns true, so the return value says that the clue is unlocked, not
    /// that it is new. Only the log line tells the two calls apart.
    /// </summary>
    [Fact]
    public void Unlocking_a_clue_twice_keeps_one_entry_and_saves_its_key_once()
    {
        var clues = Clues();
        Assert.True(clues.AddUnLock("C0005"));
        Assert.True(clues.AddUnLock("C0005"));

        Assert.Equal("[{\"ID\":\"C0005\"}]", Json(game.SavePath("Quillmoor_ClueInfo")));
        Assert.Single(game.Hooks.Saved, k => k == "UnlockClue C0005");
        Assert.True(DataMgr.IsDo("UnlockClue C0005"));
        Assert.True(game.Logged(LogLevel.Error, "=====已解锁过线索ID: C0005======"));
    }

    /// <summary>
    /// The list and its file take an id without asking the table; only the "UnlockClue" key depends
    /// on the clue having a row.
    /// </summary>
    [Fact]
    public void A_clue_missing_from_the_table_is_kept_but_saves_no_key()
    {
        var clues = Clues();
        Assert.True(clues.AddUnLock("C9999"));
        Assert.True(clues.IsUnlock("C9999"));
        Assert.Equal("[{\"ID\":\"C9999\"}]", Json(game.SavePath("Quillmoor_ClueInfo")));
        Assert.Empty(game.Hooks.Saved);
        Assert.True(game.Logged(LogLevel.Error, "线索信息为空: C9999"));
    }

    [Fact]
    public void An_empty_id_unlocks_nothing_and_writes_nothing()
    {
        Assert.False(Clues().AddUnLock(""));
        Assert.False(Reports().AddUnLock(null));
        Assert.False(File.Exists(game.SavePath("Quillmoor_ClueInfo")));
        Assert.False(File.Exists(game.SavePath("Quillmoor_ReportInfo")));
    }

    [Fact]
    public void A_plain_json_list_file_is_read_without_decoding_and_removal_waits_for_SaveFile()
    {
        File.WriteAllText(game.SavePath("Quillmoor_ClueInfo"), "[{\"ID\":\"C0001\"},{\"ID\":\"C0002\"},{\"ID\":\"C0001\"}]");
        var clues = Clues();
        Assert.Equal(["C0001", "C0002", "C0001"], clues.GetUnlockList().Select(c => c.ID));

        // Removal takes out the first match only, so C0001, C0002, C0001 becomes C0002, C0001. An
        // id that is not in the list changes nothing.
        clues.RemoveClue("C0001");
        clues.RemoveClue("C0404");
        Assert.Equal(["C0002", "C0001"], clues.GetUnlockList().Select(c => c.ID));
        // Base64 has no "[" character, so this shows that the file has not been rewritten by the
        // two removals.
        Assert.StartsWith("[", File.ReadAllText(game.SavePath("Quillmoor_ClueInfo")));

        clues.SaveFile();
        Assert.Equal("[{\"ID\":\"C0002\"},{\"ID\":\"C0001\"}]", Json(game.SavePath("Quillmoor_ClueInfo")));
    }

    /// <summary>
    /// Settings 1 and 3 select the two Chinese texts, and 2 and 4 both give the English one. An id
    /// without a row gives an empty string in each language.
    /// </summary>
    [Theory]
    [InlineData(1, "夜间乘员名单：六个人下落不明。")]
    [InlineData(2, "Night manifest: six names unaccounted for.")]
    [InlineData(3, "夜間乘員名單：六個人下落不明。")]
    [InlineData(4, "Night manifest: six names unaccounted for.")]
    public void Clue_and_report_texts_follow_the_language_setting(int language, string text)
    {
        GameDataManager.Language = language;
        Assert.Equal(text, Clues().GetClueWord("C0001"));
        Assert.Equal("", Clues().GetClueWord("C0404"));
        // A report's text runs over several lines; only the first is compared.
        Assert.Equal(language == 1 ? "四号艇" : language == 3 ? "四號艇" : "Boat Four", Reports().GetReportWord("R02").Split('\n')[0]);
    }

    /// <summary>
    /// X1 to X4 have no rows in the table, yet they count: R01 alone is not enough, and the five
    /// entries together satisfy IsAllUnlock.
    /// </summary>
    [Fact]
    public void Composing_a_report_saves_its_key_and_all_reports_counts_entries_not_ids()
    {
        var reports = Reports();
        ReportManager.Instance.AddUnlockReport("R01");
        Assert.True(DataMgr.IsDo("UnlockReport R01"));
        Assert.Equal(1, reports.GetUnlockListCount());
        Assert.False(reports.IsAllUnlock());
        foreach (var id in new[] { "X1", "X2", "X3", "X4" }) reports.AddUnLock(id);
        Assert.True(reports.IsAllUnlock());
        Assert.True(game.Logged(LogLevel.Error, "报告信息为空: X1"));
    }

    /// <summary>
    /// A report joins two clues, and asking with either one returns the other; a clue outside the
    /// pair gives null.
    /// </summary>
    [Fact]
    public void A_report_names_the_mate_of_either_clue_and_its_two_pictures()
    {
        var r01 = Reports().GetReportInfoByID("R01");
        Assert.Equal("C0002", r01.GetMateClueID("C0001"));
        Assert.Equal("C0001", r01.GetMateClueID("C0002"));
        Assert.Null(r01.GetMateClueID("C0003"));
        Assert.Equal(["Report_R01_1", "Report_R01_2"], r01.GetClueBigPicNames());
        Assert.Equal(12, Clues().GetClueInfoByID("C0001").AchievementID);
    }

    [Fact]
    public void The_saved_lists_are_read_even_when_their_tables_cannot_be()
    {
        File.WriteAllText(game.SavePath("Quillmoor_ClueInfo"), "[{\"ID\":\"C0001\"}]");
        File.WriteAllText(game.SavePath("Quillmoor_ReportInfo"), "[{\"ID\":\"R01\"}]");
        var clues = ClueManager.Instance;
        // Init is bypassed so that damaged tables can be passed in directly. The save name has to
        // be set first, because InitClueData reads the saved list under it.
        clues.m_SaveName = GameDataManager.m_ClueName;
        clues.InitClueData(new TextAsset("ClueData", Encoding.UTF8.GetBytes("{\"clueData\": [")));
        var reports = ReportManager.Instance;
        reports.m_SaveName = GameDataManager.m_ReportName;
        reports.InitReportData(new TextAsset("ReportData", Encoding.UTF8.GetBytes("not json")));

        Assert.True(clues.IsUnlock("C0001"));
        Assert.True(reports.IsUnlock("R01"));
        Assert.Equal(2, game.Lines(LogLevel.Error).Count(e => e.StartsWith("提示配置文件错误!")));
        // Adding after the failed table read must extend the restored list. Had the list been
        // lost, this save would overwrite the file with C0002 alone.
        clues.AddUnLock("C0002");
        Assert.Equal("[{\"ID\":\"C0001\"},{\"ID\":\"C0002\"}]", Json(game.SavePath("Quillmoor_ClueInfo")));
    }

    /// <summary>
    /// The first content is an object where a list is expected, the second a list with a null
    /// entry. In both cases the readable C0001 is not picked out: the list starts empty and the
    /// file survives as one aside copy.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\":\"C0001\"}")]
    [InlineData("[null,{\"ID\":\"C0001\"}]")]
    public void A_damaged_list_file_is_kept_aside_and_the_list_starts_empty(string content)
    {
        File.WriteAllText(game.SavePath("Quillmoor_ClueInfo"), content);
        var clues = Clues();
        Assert.Empty(clues.GetUnlockList());
        Assert.False(clues.IsUnlock("C0002"));
        Assert.Single(SaveFiles.AsideCopies(game.SavePath("Quillmoor_ClueInfo")));
    }

    [Fact]
    public void An_unreadable_word_table_leaves_the_texts_empty()
    {
        var clues = Clues();
        // Clues has already loaded the good word table, so it is cleared first; otherwise its
        // texts would still answer after the failed read.
        clues.m_ClueWord = null;
        clues.InitClueWord(new TextAsset("ClueWord", Encoding.UTF8.GetBytes("{")));
        Assert.Equal("", clues.GetClueWord("C0001"));
        Assert.True(game.Logged(LogLevel.Error, "提示多语言配置文件错误!"));
    }

    /// <summary>
    /// Asking for Instance is enough to create the manager on a scene node named after it, and
    /// later calls return the same object.
    /// </summary>
    [Fact]
    public void The_managers_make_their_own_kept_scene_objects()
    {
        var clues = ClueManager.Instance;
        Assert.Same(clues, ClueManager.Instance);
        Assert.Equal("ClueManager", clues.Node.Name);
        Assert.True(clues.Node.Persistent);
    }
}
