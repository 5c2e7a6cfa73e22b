/*
 * Exercises TipManager, which loads the hint table, keeps the list of bought hints and decides
 * which hint a role shows. The constructor sets up a world whose asset loader serves a small hint
 * table and closing table written here, over the built ones, and opens the save records. Each test
 * then calls Load, marks keys as done or buys hints, and checks the answers, the log or the saved
 * file. Tests that need another table or an existing save prepare it before Load, because Init is
 * what reads them.
 */
using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class HintTests : IDisposable
{
    /// <summary>
    /// Built to reach the different cases: chain 30003 starts with a priced hint and 30004 with a
    /// free one, 30004_03 needs two keys, and the 0_ rows are chapter hints, two of them with an
    /// InScene pair. The last two rows belong to neither a role nor, by a numeric prefix, a
    /// chapter.
    /// </summary>
    const string Table = """
        {"tipConfig":[
          {"ID":"30003_01","UseGold":2,"Condition":"A1","chatID":"P1"},
          {"ID":"30003_02","UseGold":1,"Condition":"A2"},
          {"ID":"30004_01","UseGold":0,"Condition":"B1"},
          {"ID":"30004_02","UseGold":1,"Condition":"B2"},
          {"ID":"30004_03","UseGold":1,"Condition":"B3a,B3b"},
          {"ID":"30004_04","UseGold":1,"Condition":"B4"},
          {"ID":"0_01","UseGold":0,"Condition":"W","InScene":"BeginGame,LeaveWarehouse"},
          {"ID":"0_02","UseGold":1,"Condition":"X","InScene":"LeaveWarehouse,m_CountDownKey"},
          {"ID":"0_03","UseGold":1,"Condition":"Y"},
          {"ID":"oddly named","UseGold":1},
          {"ID":"30010_01","UseGold":1}
        ]}
        """;

    readonly GameWorld game = new();
    readonly FakeAssets assets;

    public HintTests()
    {
        // The closing table repeats the ID 0_02, once with an empty entry between two commas and
        // once with an empty list, so that reading it has to cope with all three.
        assets = game.UseAssets(TableAssets.Built(game.World).Text("TipConfig", Table)
            .Text("NeedSkipTip", "{\"needSkipTip\":[{\"ID\":\"0_02\",\"CloseTips\":\"30004_02,,30004_03\"},{\"ID\":\"0_02\",\"CloseTips\":\"\"}]}"));
        // Must come before a test writes a save file by hand, since File.WriteAllText does not
        // create the folder.
        game.OpenRecords();
        GameDataManager.GetMissionDatas(0);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// TipManager.Instance is shared through a static member, so Init is run here to load this
    /// test's tables and save.
    /// </summary>
    static TipManager Load()
    {
        var tips = TipManager.Instance;
        tips.Init("TipConfig", "Tipword", GameDataManager.m_TipName);
        return tips;
    }

    /// <summary>
    /// The manager writes its list as base64 over UTF-8 JSON. Tests that prepare a save write plain
    /// JSON instead, which loading accepts as well.
    /// </summary>
    string SavedJson() => Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(game.SavePath("Quillmoor_TipsInfo"))));

    [Fact]
    public void Each_role_counts_its_chain_chapter_rows_are_skipped_and_rows_of_neither_kind_are_warned_about()
    {
        // A role without rows, a chapter prefix and an unknown id all count 0 instead of failing.
        var tips = Load();
        Assert.Equal(2, tips.GetTipsCountByRoleID("30003"));
        Assert.Equal(4, tips.GetTipsCountByRoleID("30004"));
        Assert.Equal(0, tips.GetTipsCountByRoleID("30009"));
        Assert.Equal(0, tips.GetTipsCountByRoleID("0"));
        Assert.Equal(0, tips.GetTipsCountByRoleID("nobody"));
        Assert.False(game.Logged(LogLevel.Warning, "提示ID不属于角色: 0_01"));
        Assert.True(game.Logged(LogLevel.Warning, "oddly named"));
        Assert.True(game.Logged(LogLevel.Warning, "30010_01"));
        Assert.Equal("30003_02", tips.GetLastTipsByRoleID("30003").ID);
        Assert.Equal("30003_01", tips.GetFirstTipsByRoleID("30003").ID);
    }

    /// <summary>
    /// The index counts from 0 and the id from 1. Two digits is a minimum width, so index 99 gives
    /// "_100".
    /// </summary>
    [Theory]
    [InlineData(0, "30003_01")]
    [InlineData(9, "30003_10")]
    [InlineData(99, "30003_100")]
    public void A_chain_position_is_the_role_and_the_position_from_1_in_two_digits(int index, string id)
    {
        Assert.Equal(id, Load().GetRoleTipsIDByIndex("30003", index));
    }

    [Fact]
    public void A_hint_is_free_at_no_price_or_once_its_paragraph_is_done()
    {
        var tips = Load();
        // 30003_01 costs 2 but names paragraph P1, while 30003_02 has a price and no paragraph.
        var priced = tips.GetTipInfoByID("30003_01");
        Assert.True(tips.IsFreeTips(tips.GetTipInfoByID("30004_01")));
        Assert.False(tips.IsFreeTips(priced));
        Assert.False(tips.IsFreeTips(tips.GetTipInfoByID("30003_02")));
        game.Temporary.Hold("P1");
        Assert.True(tips.IsFreeTips(priced));
        DataMgr.SaveDo("P1");
        Assert.True(tips.IsFreeTips(priced));
    }

    [Fact]
    public void Conditions_need_every_key_done_and_count_the_collapse_phase_keys()
    {
        var tips = Load();
        DataMgr.SaveDo("K1");
        game.Temporary.Hold("K2");
        Assert.True(tips.IsDoCondition("K1,K2"));
        Assert.False(tips.IsDoCondition("K1,K3"));
        // The trailing comma leaves an empty key, which is not done, so the whole condition fails;
        // an empty condition fails too.
        Assert.False(tips.IsDoCondition("K1,"));
        Assert.False(tips.IsDoCondition(""));
    }

    // The walk of a role's chain when it opens.
    [Theory]
    [InlineData("", 0, "30004_01")]                // the first is free
    [InlineData("B1", 0, "30004_01")]              // solved, but the next may not be read: the one before
    [InlineData("B1,B2", 1, "30004_02")]           // two solved, the third neither bought nor free: the second
    [InlineData("B1,B2,B3a,B3b,B4", 3, "30004_04")] // all solved: the last
    [InlineData("B1,B2,B3a", 1, "30004_02")]       // half a condition is not solved
    public void Opening_a_role_passes_its_solved_hints_and_stops_before_one_the_player_may_not_read(string done, int remembered, string shown)
    {
        var tips = Load();
        foreach (var key in done.Split(',', StringSplitOptions.RemoveEmptyEntries)) DataMgr.SaveDo(key);
        // Asked in this order because the walk comes first and the index then tells where it
        // stopped. With B1 and B2 done it passes index 0, reaches 1, and is held there by
        // 30004_03, which costs 1 and is not bought.
        Assert.Equal(shown, tips.GetOpenTipsInfo("30004")?.ID);
        Assert.Equal(remembered, tips.GetOpenTipsIndex("30004"));
    }

    [Fact]
    public void A_bought_hint_opens_and_the_walk_goes_on_from_the_remembered_position()
    {
        var tips = Load();
        DataMgr.SaveDo("B1");
        tips.AddUnLock("30004_02", -1);
        Assert.Equal("30004_02", tips.GetOpenTipsInfo("30004").ID);
        // Solving the bought hint does not move the role on: 30004_03 is neither bought nor free,
        // so index 1 stays.
        DataMgr.SaveDo("B2");
        Assert.Equal("30004_02", tips.GetOpenTipsInfo("30004").ID);
        Assert.Equal(1, tips.GetOpenTipsIndex("30004"));
    }

    [Fact]
    public void A_role_whose_first_hint_is_locked_shows_nothing_and_shows_it_once_bought()
    {
        var tips = Load();
        // 30003_01 has a price and P1 is not done, so there is no earlier hint to fall back on:
        // the result is null and the index -1.
        Assert.Null(tips.GetOpenTipsInfo("30003"));
        Assert.Equal(-1, tips.GetOpenTipsIndex("30003"));

        TipManager.Instance.AddUnLockTip("30003_01", 1);
        Assert.Equal("30003_01", tips.GetOpenTipsInfo("30003").ID);
        Assert.Equal(0, tips.GetOpenTipsIndex("30003"));
    }

    [Fact]
    public void A_remembered_position_past_the_chain_or_a_role_with_no_hints_gives_nothing()
    {
        var tips = Load();
        // Slot 3 belongs to role 30003, whose chain has two hints. Position 5 yields no hint, yet
        // the index is reported as 1, the last valid one.
        tips.m_RoleLastTipsIndex[3] = 5;
        Assert.Null(tips.GetOpenTipsInfo("30003"));
        Assert.Equal(1, tips.GetOpenTipsIndex("30003"));
        Assert.Null(tips.GetOpenTipsInfo("30009"));
        Assert.Null(tips.GetOpenTipsInfo("12345"));
        Assert.Null(tips.GetOpenTipsInfo("0"));
    }

    [Fact]
    public void Buying_a_priced_hint_saves_the_list_and_marks_BuyTip()
    {
        var tips = Load();
        Assert.True(tips.AddUnLock("30003_02", -1));
        // Buying again succeeds but adds no second entry, as the saved list shows; it only writes
        // the log line. An empty id is refused.
        Assert.True(tips.AddUnLock("30003_02", -1));
        Assert.Equal("[{\"ID\":\"30003_02\",\"IsComplete\":false}]", SavedJson());
        Assert.True(DataMgr.IsDo("BuyTip"));
        Assert.True(game.Logged(LogLevel.Info, "=====当前提示已经购买过了:30003_02======"));
        Assert.False(tips.AddUnLock("", 0));
    }

    /// <summary>
    /// C0003 is no row of the hint table, so it is stored in the list but neither sets BuyTip nor
    /// reaches the progress hook.
    /// </summary>
    [Fact]
    public void A_clue_picture_is_recorded_in_the_same_list_without_BuyTip()
    {
        var tips = Load();
        Assert.True(tips.AddUnLock("C0003", -1));
        Assert.True(tips.IsUnLock("C0003"));
        Assert.Equal("[{\"ID\":\"C0003\",\"IsComplete\":false}]", SavedJson());
        Assert.False(DataMgr.IsDo("BuyTip"));
        Assert.Empty(game.Hooks.Saved);
    }

    [Fact]
    public void Buying_a_closing_hint_solves_exactly_the_closed_hints_not_yet_bought()
    {
        var tips = Load();
        tips.AddUnLock("30004_02", -1);
        // Drops the BuyTip recorded by the first purchase, so the list below holds only what
        // buying 0_02 causes.
        game.Hooks.Saved.Clear();

        tips.AddUnLock("0_02", 0);

        // 0_02 closes 30004_02 and 30004_03. The first is already bought, so its key B2 stays
        // undone; the second is not, so both of its keys are marked.
        Assert.Equal(["BuyTip", "B3a", "B3b"], game.Hooks.Saved);
        Assert.False(DataMgr.IsDo("B2"));
    }

    [Fact]
    public void The_help_window_lists_the_chapter_hints_bought_and_current()
    {
        var tips = Load();
        // An id whose prefix is no number counts as chapter 0.
        Assert.Equal(["0_01", "0_02", "0_03", "oddly named"], tips.GetNowMissionAllTipsInfo(0).Select(t => t.ID));
        // A chapter without hints gives null, not an empty list.
        Assert.Null(tips.GetNowMissionAllTipsInfo(7));
        tips.AddUnLock("0_01", 0);
        tips.AddUnLock("0_02", 0);
        tips.AddUnLock("0_03", 0);
        tips.AddUnLock("C0003", -1);
        tips.AddUnLock("30003_01", 1);

        DataMgr.SaveDo("BeginGame");
        // InScene reads as a start key and an end key. After BeginGame 0_01 is listed;
        // LeaveWarehouse ends it and starts 0_02. 0_03 has no InScene and is listed both times.
        Assert.Equal(["0_01", "0_03"], tips.GetMissionAreadyBuyTips(0));
        DataMgr.SaveDo("LeaveWarehouse");
        Assert.Equal(["0_02", "0_03"], tips.GetMissionAreadyBuyTips(0));
        // The count ignores InScene: of the five entries bought, only the role hint 30003_01 is
        // left out.
        Assert.Equal(4, tips.GetMissionAreadyBuyTipsCount(0));
        Assert.Equal(1, tips.GetRoleAlreadyBuyTipsCount("30003"));
        Assert.Equal(["30003_01"], tips.GetMissionAreadyBuyTips(30003));
    }

    [Fact]
    public void Sorting_changes_nothing_and_clearing_a_chapter_drops_its_entries_and_saves()
    {
        var tips = Load();
        foreach (var id in new[] { "0_02", "30003_01", "0_01", "C0001" }) tips.AddUnLock(id, 0);
        var before = SavedJson();
        tips.SortGameTips(0);
        Assert.Equal(before, SavedJson());
        Assert.Equal(["0_02", "30003_01", "0_01", "C0001"], tips.m_GameTips.Select(t => t.ID));

        // Takes out 0_02 and 0_01 and keeps the order of the rest. The clue entry C0001 stays,
        // although the chapter count includes such entries.
        tips.ClearDataByMission(0);
        Assert.Equal("[{\"ID\":\"30003_01\",\"IsComplete\":false},{\"ID\":\"C0001\",\"IsComplete\":false}]", SavedJson());

        tips.DeleteSave();
        Assert.Empty(tips.m_GameTips);
        Assert.False(File.Exists(game.SavePath("Quillmoor_TipsInfo")));
    }

    [Fact]
    public void The_bought_list_is_read_back_in_order_with_its_complete_flags()
    {
        File.WriteAllText(game.SavePath("Quillmoor_TipsInfo"), "[{\"ID\":\"0_01\",\"IsComplete\":true},{\"ID\":\"C0002\",\"IsComplete\":false}]");
        var tips = Load();
        Assert.True(tips.GetAlreadyBuyTip("0_01").IsComplete);
        Assert.Equal(["0_01", "C0002"], tips.m_GameTips.Select(t => t.ID));
    }

    [Fact]
    public void A_bought_list_with_a_null_entry_is_kept_aside_and_starts_empty()
    {
        // One null entry rejects the whole list, valid 0_01 included, and the file survives as a
        // single copy set aside.
        File.WriteAllText(game.SavePath("Quillmoor_TipsInfo"), "[null,{\"ID\":\"0_01\",\"IsComplete\":true}]");
        var tips = Load();
        Assert.False(tips.IsUnLock("0_01"));
        Assert.Empty(tips.GetMissionAreadyBuyTips(0));
        Assert.Single(SaveFiles.AsideCopies(game.SavePath("Quillmoor_TipsInfo")));
    }

    [Fact]
    public void An_unreadable_hint_table_is_logged_and_the_bought_list_is_still_read()
    {
        File.WriteAllText(game.SavePath("Quillmoor_TipsInfo"), "[{\"ID\":\"0_01\",\"IsComplete\":false}]");
        // The JSON breaks off in mid-row. Such a table is only logged and loading goes on with the
        // bought list, so hint lookups give null; a missing or empty table throws instead.
        assets.Text("TipConfig", "{\"tipConfig\":[{\"ID\":");
        var tips = Load();
        Assert.True(game.Logged(LogLevel.Error, "提示配置文件错误!"));
        Assert.True(tips.IsUnLock("0_01"));
        Assert.Null(tips.GetTipInfoByID("0_01"));
        Assert.Null(tips.GetOpenTipsInfo("30003"));
        Assert.Null(tips.GetNowMissionAllTipsInfo(0));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_hint_table_stops_the_start_up(string text)
    {
        if (text == null) assets.Without("TipConfig");
        else assets.Text("TipConfig", text);
        Assert.Throws<ConfigTableException>(Load);
    }

    [Fact]
    public void The_chapter_tables_load_with_their_chapter_hints()
    {
        // Replaces the loader set up in the constructor, so this test reads the built tables
        // without the overrides. The counts are exact and change with the shipped data.
        game.UseAssets(TableAssets.Built(game.World));
        var tips = Load();
        Assert.Equal(5, tips.GetTipsCountByRoleID("30002"));
        Assert.Equal(6, tips.GetTipsCountByRoleID("30009"));
        Assert.Equal(10, tips.GetNowMissionAllTipsInfo(0).Count);
        GameDataManager.Language = 2;
        Assert.Equal("Start the stroke at a bottom corner.", tips.GetTipWord("30002_01"));
    }
}
