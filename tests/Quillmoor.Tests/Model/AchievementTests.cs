/*
 * Checks AchievementManager against the built tables or against small tables given as JSON text.
 * The constructor installs the assets and opens the records; a test then adjusts the assets and
 * calls Load, which runs Init. Completion is stored through DataMgr under the achievement's title
 * key, so tests can set or read progress there without the manager. Banners are collected by the
 * game's feedback and compared in order.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class AchievementTests : IDisposable
{
    readonly GameWorld game = new();
    readonly FakeAssets assets;

    public AchievementTests()
    {
        assets = game.UseAssets(TableAssets.Built(game.World));
        game.OpenRecords();
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A replacement table has to be in place before Init reads it; null keeps the built one.
    /// </summary>
    AchievementManager Load(string table = null)
    {
        if (table != null) assets.Text("AchievementData", table);
        var manager = AchievementManager.Instance;
        manager.Init();
        return manager;
    }

    /// <summary>
    /// The title doubles as the completion key and "U" plus the title as the key of the bought
    /// subtitle, so Row(9, "Q") uses "Q" and "UQ".
    /// </summary>
    static string Row(int id, string title, int isShow = 1) =>
        $"{{\"ID\":{id},\"Title\":\"{title}\",\"Subtitlee\":\"S{title}\",\"Unlock\":\"U{title}\",\"UseGold\":2,\"IsShow\":{isShow}}}";

    [Fact]
    public void Completing_an_achievement_twice_stores_its_title_key_once_and_shows_one_banner()
    {
        var manager = Load();
        manager.CompleteAchievement(3);
        manager.CompleteAchievement(3);

        Assert.True(DataMgr.IsDoGame("ACH_T03"));
        Assert.True(manager.IsCompleteAchievement(3));
        Assert.Equal(["守灯人"], game.Feedback.Banners);
        Assert.Equal(1, manager.GetCompleteCount());
    }

    [Fact]
    public void The_banner_is_in_the_current_language()
    {
        var manager = Load();
        // Set after loading, so the text must be chosen when the banner is shown, not at Init.
        GameDataManager.Language = 3;
        manager.CompleteAchievement(35);
        GameDataManager.Language = 2;
        manager.CompleteAchievement(2);
        Assert.Equal(["應急電源", "Relay of Beacons"], game.Feedback.Banners);
    }

    [Fact]
    public void A_hidden_achievement_completes_but_is_neither_listed_nor_counted()
    {
        // Row 2 is hidden and row 3 has an empty title, so the list holds A alone. B is completed
        // yet the count stays 0.
        var manager = Load($"{{\"achievementData\":[{Row(1, "A")},{Row(2, "B", 0)},{Row(3, "")}]}}");
        manager.CompleteAchievement(2);

        Assert.True(DataMgr.IsDoGame("B"));
        Assert.Equal(["B"], game.Feedback.Banners);
        Assert.Equal(["A"], manager.GetachievementData().Select(a => a.Title));
        Assert.Equal(0, manager.GetCompleteCount());
    }

    [Fact]
    public void The_list_sorts_incomplete_first_then_bought_subtitles_then_by_id()
    {
        var manager = Load($"{{\"achievementData\":[{Row(1, "R")},{Row(5, "P")},{Row(9, "Q")},{Row(3, "S")}]}}");
        // R and S are complete, Q and S have bought subtitles. That gives Q, P among the
        // incomplete and S, R among the complete; buying outranks the id, since 9 comes before 5
        // and 3 before 1.
        DataMgr.SaveDoGame("R");
        DataMgr.SaveDoGame("UQ");
        DataMgr.SaveDoGame("S");
        DataMgr.SaveDoGame("US");

        manager.AchievementStort();

        Assert.Equal(["Q", "P", "S", "R"], manager.GetachievementData().Select(a => a.Title));
        Assert.Same(manager.GetachievementData(), manager.m_AchievementData.achievementUseData);
    }

    /// <summary>
    /// Id 35 is a row of the built table and 36 is not, so 36 tests the upper edge.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(36)]
    [InlineData(int.MaxValue)]
    public void An_id_that_is_no_row_is_logged_and_ignored(int id)
    {
        var manager = Load();
        manager.CompleteAchievement(id);
        Assert.False(manager.IsCompleteAchievement(id));
        Assert.Null(manager.GetAchievementInfo(id));
        Assert.Empty(game.Feedback.Banners);
        Assert.True(game.Logged(LogLevel.Error, "成就ID有误 " + id));
    }

    [Fact]
    public void Without_texts_the_banner_shows_the_title_id_and_words_are_empty()
    {
        assets.Without("AchievementWord");
        var manager = Load();
        manager.CompleteAchievement(1);
        Assert.Equal(["ACH_T01"], game.Feedback.Banners);
        Assert.Equal("", manager.GetAchievementWord("ACH_T01"));
    }

    [Fact]
    public void A_missing_word_id_gives_the_empty_text()
    {
        Assert.Equal("", Load().GetAchievementWord("ACH_T99"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"achievementData\":[")]
    public void A_missing_or_unreadable_achievement_table_stops_the_start_up(string table)
    {
        // The table is set here and not through Load, where null would mean keeping the built
        // table.
        if (table == null) assets.Without("AchievementData");
        else assets.Text("AchievementData", table);
        Assert.Throws<ConfigTableException>(AchievementManager.Instance.Init);
    }

    [Fact]
    public void An_unreadable_word_table_is_logged_and_left_out()
    {
        // Unlike the achievement table, a broken word table must not throw: Load finishes and the
        // word data stays null.
        assets.Text("AchievementWord", "{");
        var manager = Load();
        Assert.Null(manager.m_AchievementWordData);
        Assert.True(game.Logged(LogLevel.Error, "成就多语言配置文件错误!"));
    }
}
