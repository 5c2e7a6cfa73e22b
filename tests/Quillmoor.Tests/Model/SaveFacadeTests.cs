/*
 * Covers the static save calls of GameDataManager and DataMgr: how values turn into text, how they
 * read back, and what happens when a store is closed. Every test gets a new GameWorld whose
 * records the constructor opens, but the chapter and bag stores stay closed until OpenChapter
 * runs. The stores are static members of GameDataManager, so a test can close one by setting it to
 * null. Side effects are read from the world's Hooks, Screens and Temporary doubles, and
 * TemplateData.Create opens a record afresh to show what was really saved.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class SaveFacadeTests : IDisposable
{
    readonly GameWorld game = new();

    public SaveFacadeTests() => game.OpenRecords();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Opens chapter 0. Without it chapter keys are dropped and chapter reads find nothing.
    /// </summary>
    void OpenChapter() => GameDataManager.GetMissionDatas(0);

    /// <summary>
    /// Surrounding spaces and a plus sign still parse. 99999999999 is above the int limit of
    /// 2147483647, so it fails to parse and counts as not done instead of throwing or wrapping
    /// round.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", true)]
    [InlineData(" 3 ", true)]
    [InlineData("+1", true)]
    [InlineData("0", false)]
    [InlineData("-1", false)]
    [InlineData("True", false)]
    [InlineData("1.5", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData("99999999999", false)]
    public void A_key_is_done_when_its_text_parses_to_an_integer_above_zero(string text, bool done)
    {
        OpenChapter();
        // The same text goes into five stores, to show that they share one rule. HaveKey reads the
        // chapter store and follows it too: a key stored as "0" is not "had".
        DataMgr.SaveString("K", text);
        GameDataManager.SaveSetting("K", text);
        GameDataManager.SaveGame("K", text);
        GameDataManager.SaveNegotiate("K", text);
        GameDataManager.SaveAnalysisData("K", text);

        Assert.Equal(done, DataMgr.IsDo("K"));
        Assert.Equal(done, DataMgr.HaveKey("K"));
        Assert.Equal(done, DataMgr.IsDoSetting("K"));
        Assert.Equal(done, DataMgr.IsDoGame("K"));
        Assert.Equal(done, DataMgr.IsDoNegotiate("K"));
        Assert.Equal(done, DataMgr.IsDoAnalysis("K"));
    }

    /// <summary>
    /// SaveBool therefore has to write a number above zero for true, unlike the settings flags,
    /// which are stored as the words True and False.
    /// </summary>
    [Fact]
    public void A_bool_saved_true_is_done_and_the_text_True_is_not()
    {
        OpenChapter();
        DataMgr.SaveBool("B", true);
        DataMgr.SaveString("S", "True");
        Assert.True(DataMgr.IsDo("B"));
        Assert.False(DataMgr.IsDo("S"));
    }

    /// <summary>
    /// IsAllDo also looks in the temporary store, while IsDo looks only at what is saved.
    /// </summary>
    [Fact]
    public void A_key_held_only_by_the_temporary_store_is_all_done_but_not_done()
    {
        OpenChapter();
        game.Temporary.Hold("Talk30002");
        Assert.True(DataMgr.IsAllDo("Talk30002"));
        Assert.False(DataMgr.IsDo("Talk30002"));
    }

    /// <summary>
    /// A null case saves nothing. In the cases "1", "True", "false" and "0" the default is the
    /// opposite of the expected answer, so a getter that merely returned its default would fail.
    /// The word "false" reads as true, because the text is not "0".
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("", false, false)]
    [InlineData("1", false, true)]
    [InlineData("True", false, true)]
    [InlineData("false", false, true)]
    [InlineData("0", true, false)]
    public void GetBool_is_false_only_for_0_and_the_default_when_absent(string stored, bool defaultValue, bool expected)
    {
        OpenChapter();
        if (stored != null) DataMgr.SaveString("B", stored);
        Assert.Equal(expected, DataMgr.GetBool("B", defaultValue));
    }

    [Fact]
    public void Chapter_getters_give_their_defaults_and_GetString_never_gives_its_default()
    {
        OpenChapter();
        // The default "0" is ignored and an absent key reads as empty text, so callers must test
        // for empty and not for their default.
        Assert.Equal("", DataMgr.GetString("Absent", "0"));
        DataMgr.SaveString("N", "x");
        // Text that is not a number gives the default, just as an absent key does.
        Assert.Equal(7, DataMgr.GetInt("N", 7));
        Assert.Equal(7, DataMgr.GetInt("Absent", 7));
        // An unsaved direction reads as -1 but an unsaved count as 0, so the two cannot share one
        // "nothing stored" test.
        Assert.Equal(-1, DataMgr.CompassDirection);
        Assert.Equal(0, DataMgr.CompassCount);

        // The comparison is exact: the stored text must carry enough digits to rebuild the very
        // same float, which a rounded "0.3" would not do.
        DataMgr.SaveFloat("F", 0.1f + 0.2f);
        Assert.Equal(0.1f + 0.2f, DataMgr.GetFloat("F", 0));
        DataMgr.SaveFloat("G", float.MaxValue);
        Assert.Equal(float.MaxValue, DataMgr.GetFloat("G", 0));
        // This value has 19 digits, more than a double holds exactly, so a detour through floating
        // point would change it.
        DataMgr.SaveLong("L", long.MaxValue);
        Assert.Equal(long.MaxValue, DataMgr.GetLong("L", 0));
    }

    /// <summary>
    /// "5" is one character long, so the caller's own fallback array comes back, as Assert.Same
    /// shows. "5,6" is long enough and is split into two numbers.
    /// </summary>
    [Fact]
    public void GetArray_needs_two_characters_and_splits_at_commas()
    {
        OpenChapter();
        int[] fallback = [9];
        DataMgr.SaveString("A", "5");
        Assert.Same(fallback, DataMgr.GetArray("A", fallback));
        DataMgr.SaveArray("A", [5, 6]);
        Assert.Equal("5,6", DataMgr.GetString("A", ""));
        Assert.Equal([5, 6], DataMgr.GetArray("A", fallback));
    }

    /// <summary>
    /// Setting 2 over a maximum of 1 raises it to 2; setting 0 afterwards moves only LastMission.
    /// </summary>
    [Fact]
    public void LastMission_raises_LastMaxMission_and_never_lowers_it()
    {
        GameDataManager.LastMaxMission = 1;
        GameDataManager.LastMission = 2;
        Assert.Equal(2, GameDataManager.LastMaxMission);
        GameDataManager.LastMission = 0;
        Assert.Equal(2, GameDataManager.LastMaxMission);
        Assert.Equal(0, GameDataManager.LastMission);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "true" in lower case switches the sound off. With
    /// nothing stored, the sound and shake flags read true but IsBuyAd reads false.
    /// </summary>
    [Fact]
    public void Absent_settings_read_their_defaults_and_flags_are_true_only_for_True()
    {
        Assert.Equal(1, GameDataManager.Language);
        Assert.True(GameDataManager.IsOpenSound);
        Assert.True(GameDataManager.IsOpenBgSound);
        Assert.True(GameDataManager.IsOpenShake);
        Assert.False(GameDataManager.IsBuyAd());
        Assert.Equal(0, GameDataManager.Gold);
        Assert.Equal(999999, GameDataManager.AdMaxCount);

        GameDataManager.IsOpenSound = false;
        Assert.Equal("False", GameDataManager.GetSetttingData("OpenSound", ""));
        GameDataManager.SaveSetting("OpenSound", "true");
        Assert.False(GameDataManager.IsOpenSound);
        GameDataManager.SaveSetting("BuyAd", "True");
        Assert.True(GameDataManager.IsBuyAd());
    }

    /// <summary>
    /// The index is not simply the setting less one: 3 maps to 3, and 4 shares index 1 with 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    public void The_language_index_picks_the_column(int language, int index)
    {
        GameDataManager.Language = language;
        Assert.Equal(index, GameDataManager.GetLanguageIndex());
    }

    [Fact]
    public void Setting_the_gold_saves_it_and_redraws_the_counter()
    {
        GameDataManager.Gold = 12;
        Assert.Equal(12, GameDataManager.Gold);
        // One redraw in all: the setter asks for it, and reading the gold does not.
        Assert.Equal(1, game.Screens.GoldRefreshes);
        Assert.Equal("12", TemplateData.Create<Save_SettingData>(GameDataManager.m_SettingName).GetData("Gold", ""));
    }

    /// <summary>
    /// The second call finds the key saved and the third finds it held in the temporary store. Both
    /// stop before the save, so the hook hears of a single key.
    /// </summary>
    [Fact]
    public void The_stage_key_helper_writes_once_and_skips_keys_already_done_or_held()
    {
        OpenChapter();
        GameDataManager.SaveDoAnalysis("BeginGame");
        GameDataManager.SaveDoAnalysis("BeginGame");
        game.Temporary.Hold("EnterLounge");
        GameDataManager.SaveDoAnalysis("EnterLounge");

        Assert.Equal(["BeginGame"], game.Hooks.Saved);
        Assert.False(DataMgr.IsDo("EnterLounge"));
    }

    /// <summary>
    /// No OpenChapter here, so MissionData is null. The hook must not take its call as proof that
    /// the key was stored.
    /// </summary>
    [Fact]
    public void A_chapter_key_saved_before_any_chapter_opens_is_dropped_but_the_hook_still_runs()
    {
        DataMgr.SaveDo("Early");
        Assert.Equal(["Early"], game.Hooks.Saved);
        Assert.Null(GameDataManager.MissionData);
        Assert.False(DataMgr.IsDo("Early"));
        Assert.Equal("", DataMgr.GetString("Early", "x"));
    }

    /// <summary>
    /// Code behind the hook has to cope with repeats and with an empty key. SaveDoAnalysis filters
    /// out repeats before saving, but SaveDo does not.
    /// </summary>
    [Fact]
    public void Every_chapter_save_runs_the_hook_even_when_nothing_changes()
    {
        OpenChapter();
        DataMgr.SaveDo("Door");
        DataMgr.SaveDo("Door");
        DataMgr.SaveDo("");
        Assert.Equal(["Door", "Door", ""], game.Hooks.Saved);
    }

    /// <summary>
    /// Three stores are closed by hand, and the bag is closed because no chapter was opened.
    /// </summary>
    [Fact]
    public void Writes_to_stores_that_are_not_open_are_dropped()
    {
        GameDataManager.GameData = null;
        GameDataManager.AnalysisData = null;
        GameDataManager.SettingData = null;
        DataMgr.SaveDoGame("A");
        DataMgr.SaveDoAnalysis("A");
        DataMgr.SaveDoSetting("A");
        GameDataManager.SaveGetBagData("M1Wrench");

        Assert.False(DataMgr.IsDoGame("A"));
        // With its store closed, this read hands back the default it was given.
        Assert.True(GameDataManager.GetSetttingData("A", true));
        Assert.False(GameDataManager.HaveBagItem("M1Wrench"));
        Assert.True(game.Logged(LogLevel.Info, "--BagData is NULL--"));
        // Also shows that opening the records writes no file by itself.
        Assert.Empty(Directory.GetFiles(game.SaveFolder));
    }

    /// <summary>
    /// The stores are open here, so the refusal comes from the key and not from a closed store. The
    /// warning is passed on as the assert's message, to name the one that is missing.
    /// </summary>
    [Fact]
    public void Empty_keys_are_refused_by_each_store_with_its_warning()
    {
        GameDataManager.SaveSetting("", "1");
        GameDataManager.SaveGame("", "1");
        GameDataManager.SaveNegotiate("", "1");
        GameDataManager.SaveAnalysisData("", "1");
        foreach (var warning in new[] { "---保存的设置数据 key 不能为空----", "---保存的游戏数据 key 不能为空----", "---保存的谈判 key 不能为空----", "---保存统计等级任务数据 key 不能为空----" })
            Assert.True(game.Logged(LogLevel.Warning, warning), warning);
    }

    /// <summary>
    /// "0" reads as true here although IsDoGame calls the same key not done, and an absent key
    /// gives false even when the default is true.
    /// </summary>
    [Fact]
    public void The_bool_reading_of_a_store_is_true_for_any_non_empty_text()
    {
        GameDataManager.SaveGame("Z", "0");
        Assert.True(GameDataManager.GetGameData("Z", false));
        Assert.False(GameDataManager.GetGameData("Absent", true));
    }

    [Fact]
    public void A_player_who_has_not_finished_the_guide_finds_chapter_0_fresh_at_every_start()
    {
        // A game save read whole that says the guide is unfinished (without one the chapter is kept).
        GameDataManager.SaveGame("CG_Start1", "1");
        OpenChapter();
        DataMgr.SaveDo("WarehousePassword");
        GameDataManager.SaveGetBagData("M1Matches");

        // Stands for the next start. The saved game key above matters: without a game save that
        // opens whole, Init would keep the chapter.
        GameDataManager.Init();

        Assert.False(DataMgr.IsDo("WarehousePassword"));
        // The bag store is open again but empty, and has no file until something is saved.
        Assert.Equal(0, GameDataManager.BagData.Count());
        Assert.False(File.Exists(game.SavePath("Quillmoor_Mission0")));
        Assert.False(File.Exists(game.SavePath("Quillmoor_Bag0")));
    }

    [Fact]
    public void After_the_guide_the_chapter_is_open_from_start_up_and_keeps_its_keys()
    {
        DataMgr.CompleteGuide();
        OpenChapter();
        DataMgr.SaveDo("WarehousePassword");
        // Forgets the chapter held in memory, so the key found after Init must have come from the
        // file.
        GameDataManager.MissionData = null;

        GameDataManager.Init();

        Assert.True(DataMgr.IsDo("WarehousePassword"));
        DataMgr.SaveDo("UnlockReport R01");
        // Opened afresh, to prove that the chapter Init opened also saves to the chapter's file.
        Assert.True(TemplateData.Create<Save_MissionData>("Quillmoor_Mission0").HasKey("UnlockReport R01"));
    }

    /// <summary>
    /// Both halves are needed: a deleted file with the old store still in memory would go on
    /// answering that D is done.
    /// </summary>
    [Fact]
    public void Clearing_the_negotiation_store_deletes_its_file_and_reopens_it_empty()
    {
        DataMgr.SaveDoNegotiate("D");
        Assert.True(File.Exists(game.SavePath("Quillmoor_Negotiate")));
        GameDataManager.ClearNegotiateData();
        Assert.False(File.Exists(game.SavePath("Quillmoor_Negotiate")));
        Assert.False(DataMgr.IsDoNegotiate("D"));
    }

    [Fact]
    public void Clearing_the_bag_empties_it_and_rebuilds_the_inventory()
    {
        OpenChapter();
        GameDataManager.SaveGetBagData("M1Matches");
        GameDataManager.SaveGetBagData("M1Matches");
        // Two pickups less one use leave one, so the item is still held.
        GameDataManager.SaveUseBagData("M1Matches");
        Assert.True(GameDataManager.HaveBagItem("M1Matches"));
        GameDataManager.ClearBagData();
        Assert.False(GameDataManager.HaveBagItem("M1Matches"));
        // Only the clearing asks for a rebuild; the two pickups and the use before it do not.
        Assert.Equal(1, game.Screens.BagResets);
    }

    /// <summary>
    /// The count goes to the game store and the deck to the chapter store. Each person is appended
    /// with a comma after the id, so the text ends in one.
    /// </summary>
    [Fact]
    public void Game_keys_people_and_counters_go_to_their_stores()
    {
        OpenChapter();
        var gdm = GameDataManager.Instance;
        gdm.m_SaveCount = 3;
        gdm.SavePersonToDeck("30002");
        gdm.SavePersonToDeck("30005");
        DataMgr.DoNegotiate(0);
        DataMgr.DoDeleteChapter(0);
        GameDataManager.SetAdAlreadyCount(0, 2);
        // Set before ExitPanelName, whose value is then looked for under a key ending in this
        // chapter's number, 0.
        GameDataManager.LastMission = 0;
        DataMgr.ExitPanelName = "Lounge";

        Assert.Equal("3", GameDataManager.GetGameData("m_SaveCountKey", ""));
        Assert.Equal("30002,30005,", DataMgr.GetString("m_SaveDeckPerson", ""));
        Assert.True(DataMgr.IsDoGame("HLT_Negotiate0"));
        Assert.True(DataMgr.IsNegotiate(0));
        Assert.True(DataMgr.IsDeleteChapter(0));
        Assert.Equal(2, GameDataManager.GetAdAlreadyCount(0));
        Assert.Equal("Lounge", DataMgr.GetString("ExitPanelName0", ""));

        Assert.False(DataMgr.IsGuide());
        DataMgr.CompleteGuide();
        // A second call must leave the guide finished, not switch it back.
        DataMgr.CompleteGuide();
        Assert.True(DataMgr.IsGuide());
    }
}
