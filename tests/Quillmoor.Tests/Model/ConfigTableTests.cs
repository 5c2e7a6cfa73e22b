/*
 * Checks how the configuration tables behave when they are good, damaged, incomplete or read ahead
 * of time. The constructor swaps in a FakeAssets holding the built tables, so a test can replace
 * or remove a single table and leave the others intact. A matrix of table, damage and expected
 * result runs twice through MeetBadTable, once cold and once after GameTables.Warm, to hold both
 * start-ups to the same outcome. The remaining tests cover the warm-up hand-over and the lookup
 * rules of single tables.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class ConfigTableTests : IDisposable
{
    readonly GameWorld game = new();
    readonly FakeAssets assets;

    /// <summary>
    /// The fake assets must be in use before a table is read; tests then alter them and only
    /// afterwards call InitConfigData, Warm or a table's Create.
    /// </summary>
    public ConfigTableTests()
    {
        assets = game.UseAssets(TableAssets.Built(game.World));
        FileManager.InitPath();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Four kinds of damage: no asset, an empty text, JSON cut off in the middle, and valid JSON
    /// whose first row appears twice.
    /// </summary>
    public enum Spoil { Missing, Empty, Unreadable, RepeatedKey }
    /// <summary>
    /// Stops means InitConfigData throws; Absent means it finishes but the table is null or has no
    /// rows; Loads means it finishes and the table is in place.
    /// </summary>
    public enum Outcome { Stops, Absent, Loads }

    /// <summary>
    /// Only RepeatedKey uses the text, since it must repeat a real row of the table. The other
    /// cases replace or remove the asset outright.
    /// </summary>
    void Apply(string asset, Spoil spoil, string text)
    {
        switch (spoil)
        {
            case Spoil.Missing: assets.Without(asset); break;
            case Spoil.Empty: assets.Text(asset, ""); break;
            case Spoil.Unreadable: assets.Text(asset, "{\"rows\": [ {\"ID\": "); break;
            case Spoil.RepeatedKey: assets.Text(asset, TableAssets.WithFirstRowTwice(text)); break;
        }
    }

    /// <summary>Whether the table is held after start-up (null: nothing to look at).</summary>
    static bool? Held(string asset) => asset switch
    {
        "AnswerData" => GameDataManager.ConfigAnswerData != null,
        "ChatData" => GameDataManager.ConfigChatData != null,
        "ChatTexts" => GameDataManager.ConfigChatText != null,
        "EndTexts" => GameDataManager.ConfigEndText != null,
        "SkipConsume" => SkipManager.Instance.skipData != null,
        "Tipword" => TipManager.Instance.m_Tipsword != null,
        "NeedSkipTip" => TipManager.Instance.m_NeedSkipTip != null,
        "AchievementWord" => AchievementManager.Instance.m_AchievementWordData != null,
        "ClueWord" => ClueManager.Instance.m_ClueWord != null,
        "ReportWord" => ReportManager.Instance.m_ReportWord != null,
        "ClueData" => ClueManager.Instance.m_ClueData.clueData.Count > 0,
        "ReportData" => ReportManager.Instance.m_ReportData.reportData.Count > 0,
        "TipConfig" => TipManager.Instance.m_TipData != null,
        _ => null,
    };

    /// <summary>
    /// Each row gives the table, the damage, the outcome and a message to look for; an empty
    /// message means that none is checked. Tables differ for the same damage: a repeated key in
    /// ChatData stops the start-up, while in ChatTexts it is logged and the table still loads. When
    /// a table's loading changes, its row here has to change with it.
    /// </summary>
    public static TheoryData<string, Spoil, Outcome, string> Matrix => new()
    {
        { "AnswerData", Spoil.Missing, Outcome.Absent, "==AnswerData : 加载失败!==" },
        { "AnswerData", Spoil.Empty, Outcome.Absent, "==AnswerData : 加载失败!==" },
        { "AnswerData", Spoil.Unreadable, Outcome.Absent, "" },
        { "AnswerData", Spoil.RepeatedKey, Outcome.Stops, "------>对话配置表有相同的ID: t0001" },
        { "ChatData", Spoil.Missing, Outcome.Absent, "==ChatData : 加载失败!==" },
        { "ChatData", Spoil.Unreadable, Outcome.Absent, "" },
        { "ChatData", Spoil.RepeatedKey, Outcome.Stops, "------>对话配置表有相同的ID: D1_002" },
        { "BagItem", Spoil.Missing, Outcome.Stops, "提示多语言配置文件错误!" },
        { "BagItem", Spoil.Unreadable, Outcome.Stops, "提示多语言配置文件错误!" },
        { "BagItem", Spoil.RepeatedKey, Outcome.Stops, "------------>有相同的背包名称:  M1Matches" },
        { "BagWord", Spoil.Missing, Outcome.Stops, "提示多语言配置文件错误!" },
        { "BagWord", Spoil.Unreadable, Outcome.Stops, "提示多语言配置文件错误!" },
        { "BagWord", Spoil.RepeatedKey, Outcome.Loads, "" },
        { "ChatTexts", Spoil.Missing, Outcome.Absent, "==ChatTexts : 加载失败!==" },
        { "ChatTexts", Spoil.Unreadable, Outcome.Absent, "" },
        { "ChatTexts", Spoil.RepeatedKey, Outcome.Loads, "------>对话多语言配置表有相同的ID: D1_002_01" },
        { "EndTexts", Spoil.Missing, Outcome.Absent, "==EndTexts : 加载失败!==" },
        { "EndTexts", Spoil.RepeatedKey, Outcome.Loads, "------>对话多语言配置表有相同的ID: END_00" },
        { "SkipConsume", Spoil.Missing, Outcome.Absent, "" },
        { "SkipConsume", Spoil.Empty, Outcome.Absent, "" },
        { "SkipConsume", Spoil.Unreadable, Outcome.Stops, "" },
        { "SkipConsume", Spoil.RepeatedKey, Outcome.Stops, "WarehousePassword" },
        { "statisticsLevel", Spoil.Missing, Outcome.Stops, "" },
        { "statisticsLevel", Spoil.Unreadable, Outcome.Stops, "" },
        { "statisticsLevel", Spoil.RepeatedKey, Outcome.Stops, "BeginGame" },
        { "StatisticsMission", Spoil.Missing, Outcome.Stops, "" },
        { "StatisticsMission", Spoil.Empty, Outcome.Stops, "" },
        { "StatisticsMission", Spoil.Unreadable, Outcome.Stops, "" },
        { "StatisticsMission", Spoil.RepeatedKey, Outcome.Loads, "" },
        { "phoneChat", Spoil.Missing, Outcome.Stops, "" },
        { "phoneChat", Spoil.Unreadable, Outcome.Stops, "" },
        { "phoneChat", Spoil.RepeatedKey, Outcome.Stops, "" },
        { "ShowAdData", Spoil.Missing, Outcome.Stops, "" },
        { "ShowAdData", Spoil.Unreadable, Outcome.Stops, "" },
        { "ShowAdData", Spoil.RepeatedKey, Outcome.Stops, "C0025" },
        { "AchievementData", Spoil.Missing, Outcome.Stops, "" },
        { "AchievementData", Spoil.Unreadable, Outcome.Stops, "" },
        { "TipConfig", Spoil.Missing, Outcome.Stops, "" },
        { "TipConfig", Spoil.Empty, Outcome.Stops, "" },
        { "TipConfig", Spoil.Unreadable, Outcome.Absent, "提示配置文件错误!" },
        { "Tipword", Spoil.Missing, Outcome.Absent, "" },
        { "Tipword", Spoil.Unreadable, Outcome.Absent, "提示多语言配置文件错误!" },
        { "ClueWord", Spoil.Missing, Outcome.Absent, "" },
        { "ClueWord", Spoil.Unreadable, Outcome.Absent, "提示多语言配置文件错误!" },
        { "ReportWord", Spoil.Unreadable, Outcome.Absent, "提示多语言配置文件错误!" },
        { "NeedSkipTip", Spoil.Missing, Outcome.Absent, "" },
        { "NeedSkipTip", Spoil.Unreadable, Outcome.Absent, "配置文件错误!" },
        { "AchievementWord", Spoil.Missing, Outcome.Absent, "" },
        { "AchievementWord", Spoil.Unreadable, Outcome.Absent, "成就多语言配置文件错误!" },
        { "ClueData", Spoil.Missing, Outcome.Absent, "" },
        { "ClueData", Spoil.Unreadable, Outcome.Absent, "提示配置文件错误!" },
        { "ReportData", Spoil.Missing, Outcome.Absent, "" },
        { "ReportData", Spoil.Unreadable, Outcome.Absent, "提示配置文件错误!" },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public Task A_bad_table_stops_the_start_up_or_is_left_out_as_its_row_of_the_matrix_says(string asset, Spoil spoil, Outcome outcome, string error) =>
        MeetBadTable(asset, spoil, outcome, error, warmed: false);

    // The warm-up reads the tables on a worker; the start-up then takes its reads, faults included.
    [Theory]
    [MemberData(nameof(Matrix))]
    public Task A_warmed_start_up_meets_a_bad_table_as_a_cold_one_does(string asset, Spoil spoil, Outcome outcome, string error) =>
        MeetBadTable(asset, spoil, outcome, error, warmed: true);

    /// <summary>
    /// Shared by the cold and the warmed run. The table is spoilt first, then optionally warmed, so
    /// that the worker reads the damaged text, and only then does the start-up run.
    /// </summary>
    async Task MeetBadTable(string asset, Spoil spoil, Outcome outcome, string error, bool warmed)
    {
        // The good text is fetched as an argument, before Apply changes the asset, so RepeatedKey
        // has an intact table to work from.
        Apply(asset, spoil, assets.LoadAsset<Quillmoor.Engine.Assets.TextAsset>("hv_gamedatas", asset).Text);
        if (warmed) await GameTables.Warm();

        // Catches the fault so that the outcome, the held table and the message can each be
        // checked afterwards.
        var thrown = Record.Exception(GameDataManager.InitConfigData);

        // IsType accepts this exact type only, so a raw JSON or null-reference exception escaping
        // from a table fails the row.
        if (outcome == Outcome.Stops) Assert.IsType<ConfigTableException>(thrown);
        else Assert.Null(thrown);
        // Held gives null for tables it has no entry for, such as BagWord; for those the row
        // proves only whether the start-up threw, plus its message.
        if (outcome == Outcome.Absent && Held(asset) is { } held) Assert.False(held);
        if (outcome == Outcome.Loads && Held(asset) is { } loaded) Assert.True(loaded);
        // A raised error reaches the log through whoever ends the start-up.
        if (error.Length > 0)
            Assert.True(game.Logged(LogLevel.Error, error) || (thrown?.Message.Contains(error) ?? false), string.Join("\n", game.Lines(LogLevel.Error)));
    }

    [Fact]
    public void The_built_tables_load_without_an_error()
    {
        // Clears what setting up the world may have logged, so that the empty error list speaks
        // for the table load alone.
        game.ClearLog();
        GameDataManager.InitConfigData();
        Assert.Empty(game.Lines(LogLevel.Error));
        Assert.NotNull(GameDataManager.ConfigChatData.GetChatDataInfoById("C0004"));
        Assert.Equal("C0005", GameDataManager.ConfigAnswerData.GetAnswerDataInfoById("t0001").ChatID);
    }

    [Fact]
    public async Task The_warm_up_hands_each_table_over_once_with_the_rows_a_fresh_read_gives()
    {
        // Fields are included so that rows whose data sits in public fields are compared by
        // content; System.Text.Json leaves fields out by default.
        var mapping = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        string Rows(object table) => System.Text.Json.JsonSerializer.Serialize(table, table.GetType(), mapping);
        var warming = GameTables.Warm();
        // The listed tables are narrowed to those the warm-up holds and has not yet handed over.
        // The two checks below make sure that both ways of parsing are represented, so neither
        // branch goes untested.
        var listed = GameTables.Listed.Where(t => GameTables.WarmLeft().Contains(t.Table)).ToList();
        Assert.Contains(listed, t => t.ObjectMapping);
        Assert.Contains(listed, t => !t.ObjectMapping);

        // Taken while the worker may still be reading: each waits for its own table.
        foreach (var (table, type, objectMapping) in listed)
        {
            var text = ConfigLoading.Text(table);
            // Parse takes the warmed result when the table and text match, and the table then
            // drops out of WarmLeft. ParseFresh below goes round the warm-up, giving an
            // independent object with which to compare the rows.
            var taken = ConfigLoading.Parse(type, text, table, objectMapping);
            Assert.DoesNotContain(table, GameTables.WarmLeft());
            var fresh = ConfigLoading.ParseFresh(type, text, table, objectMapping);
            Assert.NotSame(fresh, taken);
            Assert.Equal(Rows(fresh), Rows(taken));
            // Handed over once: a second read is a read of its own.
            Assert.NotSame(taken, ConfigLoading.Parse(type, text, table, objectMapping));
        }
        // Awaiting the worker lets a fault in it surface in the test, and afterwards nothing may
        // be left over, since the loop took each table.
        await warming;
        Assert.Empty(GameTables.WarmLeft());
    }

    /// <summary>
    /// A warmed result belongs to the text it was read from. Given another text, Parse reads that
    /// one, returning row "P", and leaves the warmed ChatData waiting to be taken.
    /// </summary>
    [Fact]
    public async Task A_warmed_read_is_not_taken_for_another_text()
    {
        await GameTables.Warm();
        var text = "{\"chatData\":[{\"ID\":\"P\"}]}";
        var other = (Config_ChatData)ConfigLoading.Parse(typeof(Config_ChatData), text, "ChatData", true);
        Assert.Equal("P", Assert.Single(other.chatData).ID);
        Assert.Contains("ChatData", GameTables.WarmLeft());
    }

    [Fact]
    public void A_repeated_line_id_keeps_the_first_row_and_logs_one_error()
    {
        // Four rows: two share L1, one has a blank ID and one has none. Only the repeated L1 is
        // reported, so there is one error and not two, and the first row wins.
        assets.Text("ChatTexts", "{\"chatTexts\":[{\"ID\":\"L1\",\"En\":\"first\"},{\"ID\":\"L1\",\"En\":\"second\"},{\"ID\":\"\",\"En\":\"blank\"},{\"En\":\"none\"}]}");
        var table = Config_ChatTextData.Create("ChatTexts");
        Assert.Equal("first", table.GetChatTextById("L1").En);
        Assert.Null(table.GetChatTextById(""));
        Assert.Single(game.Lines(LogLevel.Error));
    }

    [Fact]
    public void Rows_without_a_key_cannot_be_found_and_raise_nothing()
    {
        assets.Text("EndTexts", "{\"endTexts\":[{\"ID\":\"\",\"En\":\"a\"},{\"ID\":\"\",\"En\":\"b\"}]}");
        // Items are looked up by Name, not ID: I1 and I2 have distinct IDs but share a blank name.
        // Two blank keys must not count as a repeated key, which would otherwise stop the load.
        assets.Text("BagItem", "{\"bagItem\":[{\"ID\":\"I1\",\"Name\":\"\"},{\"ID\":\"I2\",\"Name\":\"\"},{\"ID\":\"I3\",\"Name\":\"M1Wrench\"}]}");
        game.ClearLog();

        Assert.False(Config_EndTextData.Create("EndTexts").ContainsID(""));
        var bag = Config_BagData.Create("BagItem", "BagWord");

        Assert.Empty(game.Lines(LogLevel.Error));
        Assert.Equal("I3", bag.GetConfig_BagInfo("M1Wrench").ID);
        Assert.Null(bag.GetConfig_BagInfo(""));
    }

    [Fact]
    public void An_item_that_is_not_in_the_table_logs_one_warning_and_gives_nothing()
    {
        var bag = Config_BagData.Create("BagItem", "BagWord");
        // The log is cleared after the table is created, so the list compared below holds only
        // what the failed lookup itself writes.
        game.ClearLog();
        Assert.Null(bag.GetConfig_BagInfo("M9Nothing"));
        Assert.Equal(["没有道具: M9Nothing 的信息"], game.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A column left out of the JSON keeps the default of its class, and these defaults differ: -1
    /// for the section, "" for the item change, null for the line list and "0" for the item type.
    /// Code reading ChatIDS has to allow for null.
    /// </summary>
    [Fact]
    public void Missing_members_keep_their_defaults()
    {
        assets.Text("ChatData", "{\"chatData\":[{\"ID\":\"P\"}]}");
        assets.Text("BagItem", "{\"bagItem\":[{\"Name\":\"X\"}]}");
        var chat = Config_ChatData.Create("ChatData").GetChatDataInfoById("P");
        Assert.Equal(-1, chat.NegotiateInSection);
        Assert.Equal("", chat.EndGetSetBagItem);
        Assert.Null(chat.ChatIDS);
        Assert.Equal("0", Config_BagData.Create("BagItem", "BagWord").GetConfig_BagInfo("X").Type);
    }

    [Fact]
    public void Section_counts_take_section_100_for_chapter_0_and_never_the_default()
    {
        // Rows A and B are in section 100, C keeps the default -1, D says 0 and E says 2. Chapter
        // 0 therefore counts A and B, giving 2, and leaves D out, while chapter 2 counts only E.
        assets.Text("ChatData", "{\"chatData\":[{\"ID\":\"A\",\"NegotiateInSection\":100},{\"ID\":\"B\",\"NegotiateInSection\":100},{\"ID\":\"C\"},{\"ID\":\"D\",\"NegotiateInSection\":0},{\"ID\":\"E\",\"NegotiateInSection\":2}]}");
        game.OpenRecords();
        GameDataManager.GetMissionDatas(0);
        var chat = Config_ChatData.Create("ChatData");

        Assert.Equal(2, chat.GetChatCount(0));
        Assert.Equal(1, chat.GetChatCount(2));
        DataMgr.SaveDo("A");
        Assert.Equal(1, chat.GetChatCompleteCount(0));

        // Marks the paragraphs counted for chapter 0 as done. B becomes done, while C and D stay
        // untouched because they are not in section 100.
        chat.TestChatCount(0);
        Assert.True(DataMgr.IsDo("B"));
        Assert.False(DataMgr.IsDo("C"));
        Assert.False(DataMgr.IsDo("D"));
    }

    [Fact]
    public void An_item_info_carries_its_row_and_its_kind()
    {
        game.OpenRecords();
        // GetItemInfo looks items up in ConfigBagData, so that one table is set directly here,
        // without running the whole start-up.
        GameDataManager.ConfigBagData = Config_BagData.Create("BagItem", "BagWord");
        var lamp = GameDataManager.GetItemInfo("M1OilLamp");
        Assert.Equal(ItemType.Combi, lamp.m_ItemType);
        // The combination reads from the lamp's side: M1OilLamp with M1Matches makes M1LitLamp.
        Assert.Equal(["M1Matches"], lamp.m_SecondaryCompound);
        Assert.Equal("M1LitLamp", lamp.m_compoundName);
        Assert.Equal("D1_005", lamp.m_ChatId);
        Assert.Null(lamp.m_BigSprite);
        // An unknown item gives null for its info but an empty string for its display name, so
        // callers need a null check only for the former.
        Assert.Null(GameDataManager.GetItemInfo("M9Nothing"));
        Assert.Equal("油灯", GameDataManager.ConfigBagData.GetBagName("M1OilLamp"));
        Assert.Equal("", GameDataManager.ConfigBagData.GetBagName("M9Nothing"));
    }
}
