/*
 * Checks the managers that answer from the configuration tables: lock skipping costs, tasks,
 * levels and phone chats. The constructor puts the built tables into memory as assets, then opens
 * the records and the data of mission 0, so progress keys can be saved. A test that needs other
 * rows replaces or removes one table and then calls Init on the manager, since the managers are
 * shared instances that read their table there. Progress is set through DataMgr, and the managers'
 * answers combine it with the rows.
 */
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class SkipAndStatisticsTests : IDisposable
{
    readonly GameWorld game = new();
    readonly FakeAssets assets;

    public SkipAndStatisticsTests()
    {
        assets = game.UseAssets(TableAssets.Built(game.World));
        game.OpenRecords();
        GameDataManager.GetMissionDatas(0);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_section_counts_its_locks_the_solved_ones_and_the_skipped_ones()
    {
        // Section 4 has three named locks and two rows without a name, and section 5 has one lock.
        // The unnamed rows must not be counted, so the section's total is 3 and not 5.
        assets.Text("SkipConsume", """
            {"skipConsume":[
              {"ID":1,"lockName":"L1","useGold":3,"InSection":4},
              {"ID":2,"lockName":"L2","useGold":2,"InSection":4},
              {"ID":3,"lockName":"L3","useGold":1,"InSection":4},
              {"ID":4,"lockName":"","useGold":9,"InSection":4},
              {"ID":5,"lockName":"","useGold":9,"InSection":4},
              {"ID":6,"lockName":"Other","useGold":1,"InSection":5}
            ]}
            """);
        var skips = SkipManager.Instance;
        skips.Init();
        DataMgr.SaveDo("L1");
        DataMgr.SaveDo("L2");
        // The lock's name followed by UseSkip marks it as skipped. L2 has both keys, so it counts
        // as solved and as skipped: 2 solved, 1 of them skipped.
        DataMgr.SaveDo("L2UseSkip");

        Assert.Equal(3, skips.GetSkipCount(4));
        Assert.Equal(2, skips.GetCompleteGameCount(4));
        Assert.Equal(1, skips.GetUseSkipCount(4));
        Assert.Equal(3, skips.GetSkipInfoByNameForGold("L1"));
        // Two rows have an empty name and cost 9, but an empty name must not find them, so the
        // fallback of 1 applies.
        Assert.Equal(1, skips.GetSkipInfoByNameForGold(""));
        Assert.Equal(["L1", "L2", "L3"], skips.skipData.GetSkipInfoForMisison(4).Select(s => s.lockName));
    }

    [Fact]
    public void A_lock_without_a_row_costs_1_gold_also_without_a_table()
    {
        var skips = SkipManager.Instance;
        skips.Init();
        Assert.Equal(3, skips.GetSkipInfoByNameForGold("LoungeBookShelf"));
        Assert.Equal(1, skips.GetSkipInfoByNameForGold("WarehouseLocker"));
        Assert.Equal(35, skips.GetSkipCount(0));

        assets.Without("SkipConsume");
        // The second Init must also drop the rows read by the first. Without a table skipData is
        // null, and both queries fall back, to a cost of 1 and a count of 0, instead of throwing.
        skips.Init();
        Assert.Null(skips.skipData);
        Assert.Equal(1, skips.GetSkipInfoByNameForGold("LoungeBookShelf"));
        Assert.Equal(0, skips.GetSkipCount(0));
    }

    /// <summary>
    /// Only the begin keys, a comma-separated list, matter to these tests, so the other fields are
    /// fixed.
    /// </summary>
    static StatisticsMissionInfo Task(string begin) => new() { name = "T", begin = begin, finish = "F" };

    [Fact]
    public void A_task_begins_with_its_last_missing_begin_key()
    {
        var tasks = TaskManager.Instance;
        DataMgr.SaveDoGame("First");
        // The question is asked before the key is saved: would this key complete the list? First
        // is done and Second is the only one missing, so yes. First itself is already done, with
        // three keys Third would still be missing, and Elsewhere is not in the list.
        Assert.True(tasks.isCompletedTask(Task("First,Second"), "Second"));
        Assert.False(tasks.isCompletedTask(Task("First,Second"), "First"));
        Assert.False(tasks.isCompletedTask(Task("First,Second,Third"), "Second"));
        Assert.False(tasks.isCompletedTask(Task("First,Second"), "Elsewhere"));
    }

    [Fact]
    public void A_single_key_task_begins_until_its_key_is_done_in_the_game_store()
    {
        var tasks = TaskManager.Instance;
        Assert.True(tasks.isCompletedTask(Task("BeginGame"), "BeginGame"));
        // SaveDo leaves the answer unchanged, because the task looks only at what SaveDoGame
        // stores.
        DataMgr.SaveDo("BeginGame");
        Assert.True(tasks.isCompletedTask(Task("BeginGame"), "BeginGame"));
        DataMgr.SaveDoGame("BeginGame");
        Assert.False(tasks.isCompletedTask(Task("BeginGame"), "BeginGame"));
    }

    [Fact]
    public void Levels_are_found_by_their_key_and_never_by_an_empty_one()
    {
        // Two rows share the empty condition, so Init must cope with the repeat, and looking up an
        // empty key must return neither of them.
        assets.Text("statisticsLevel", "{\"statisticsLevel\":[{\"ID\":1,\"condition\":\"BeginGame\"},{\"ID\":2,\"condition\":\"\"},{\"ID\":3,\"condition\":\"\"}]}");
        var levels = LevelManager.Instance;
        levels.Init();
        Assert.Equal(1, levels.GetLevelInfoByID("BeginGame").ID);
        Assert.Null(levels.GetLevelInfoByID(""));
        Assert.Null(levels.GetLevelInfoByID("Nowhere"));
    }

    [Fact]
    public void Two_phone_chats_of_one_day_load_when_one_has_no_paragraph()
    {
        // Both rows are for day 2. The one with an empty ChatId comes first and must not hide the
        // usable one.
        assets.Text("phoneChat", "{\"phoneChat\":[{\"ID\":1,\"Day\":2,\"ChatId\":\"\"},{\"ID\":2,\"Day\":2,\"ChatId\":\"C0093\"}]}");
        var phone = PhoneChatManager.Instance;
        phone.Init();
        Assert.Equal("C0093", phone.GetPhoneChatInfo(2).ChatId);
        Assert.Null(phone.GetPhoneChatInfo(9));
    }

    [Fact]
    public void The_chapter_tables_start_every_manager_in_order()
    {
        // No manager is started by hand here, so each answer below depends on this call. The
        // expected numbers come from the built tables and change with them.
        GameDataManager.InitConfigData();
        Assert.Equal(7, LevelManager.Instance.GetLevelInfoByID("TriggerEnding").ID);
        Assert.Equal(11, TaskManager.Instance.GetStatisticsMission().Count);
        Assert.Equal("C0092", PhoneChatManager.Instance.GetPhoneChatInfo(1).ChatId);
        Assert.Null(PhoneChatManager.Instance.GetPhoneChatInfo(3));
        Assert.NotNull(game.Hooks.Placement.AdData.GetShowAdInfo("C0025"));
        Assert.Equal(35, AchievementManager.Instance.GetachievementData().Count);
    }
}
