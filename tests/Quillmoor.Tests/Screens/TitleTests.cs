/*
 * Tests the title window through its public fields and button handlers: backdrop, captions,
 * dossier guide, data clearing, test mode and chapter picker. The test framework builds a new
 * instance for each test, so each gets its own ScreensWorld, disposed afterwards. Title() opens
 * the window and lets simulated time run, and Caption() reads one button text. Saved state that
 * should shape the opening is written before Title(), or is followed by Close() and Open() so that
 * the window reads it again. Time moves on when a test asks the world for it, so a delay needs an
 * explicit w.Seconds call before its effect is checked.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class TitleTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Opens the title and runs 0.6 simulated seconds, so work started by opening has had that long
    /// to play out before the caller looks at the window.
    /// </summary>
    Window_Start Title()
    {
        var title = Window_Start.OpenWindow();
        w.Seconds(0.6);
        return title;
    }

    /// <summary>
    /// Index 2 is the start button, whose text changes between "New Voyage" and "Continue"; the
    /// full order is Dossier, Achievements, start, Clear Data, Rate Us, Settings.
    /// </summary>
    static string Caption(Window_Start title, int index) => title.m_BtnTitleText[index].Text;

    /// <summary>
    /// The rows hold the first and last draw of each range: 0 to 1 is day, 2 to 5 evening and 6 to
    /// 8 night, which gives 2, 4 and 3 of the nine values.
    /// </summary>
    [Theory]
    [InlineData(0, Window_Start.Day)]
    [InlineData(1, Window_Start.Day)]
    [InlineData(2, Window_Start.Evening)]
    [InlineData(5, Window_Start.Evening)]
    [InlineData(6, Window_Start.Night)]
    [InlineData(8, Window_Start.Night)]
    public void A_draw_falls_on_its_side_of_each_boundary(int draw, string time) => Assert.Equal(time, Window_Start.TimeNameOf(draw));

    [Fact]
    public void Drawn_times_of_day_come_up_two_four_and_three_times_in_nine()
    {
        var title = Title();
        // A fixed seed makes the counts repeatable. It is set after the title has opened, so draws
        // made while opening don't shift the sequence.
        w.World.Random = new GameRandom(7);
        // The three keys must exist beforehand, because incrementing a missing dictionary key
        // throws.
        var counts = new Dictionary<string, int> { [Window_Start.Day] = 0, [Window_Start.Evening] = 0, [Window_Start.Night] = 0 };
        // 2700 divides by nine, so the expected counts are the whole numbers 600, 1200 and 900.
        // The margin of 90 is more than three standard deviations, which are about 22 to 26 here.
        const int draws = 2700;
        for (var i = 0; i < draws; i++)
        {
            title.ChangeSprite(false);
            counts[title.TimeName]++;
        }
        Assert.InRange(counts[Window_Start.Day], draws * 2 / 9 - 90, draws * 2 / 9 + 90);
        Assert.InRange(counts[Window_Start.Evening], draws * 4 / 9 - 90, draws * 4 / 9 + 90);
        Assert.InRange(counts[Window_Start.Night], draws * 3 / 9 - 90, draws * 3 / 9 + 90);
    }

    /// <summary>
    /// The last two numbers index the gull tints and the sea surface sprites. Night has surface 2
    /// but tint 1, so the two indexes can't be merged into one.
    /// </summary>
    [Theory]
    [InlineData(Window_Start.Day, true, false, 1f, 0, 0)]
    [InlineData(Window_Start.Evening, false, false, 1f, 1, 1)]
    [InlineData(Window_Start.Night, false, true, 0f, 1, 2)]
    public void Each_time_of_day_sets_its_whole_backdrop(string time, bool sunlight, bool stars, float gulls, int tint, int surface)
    {
        var title = Title();
        // Night keeps the tint the evening left.
        title.ChangeSprite(Window_Start.Evening);
        // Coming from evening, the day row also proves that day puts tint 0 back and doesn't
        // merely inherit it.
        title.ChangeSprite(time);

        Assert.Equal("Bg" + time, title.m_Bg.Sprite.Name, ignoreCase: true);
        Assert.Equal("Ship" + time, title.m_Ship.Sprite.Name, ignoreCase: true);
        // The frames are compared in order, because the sequence is what makes the sea move; only
        // letter case is ignored.
        Assert.Equal(new[] { "Sea1", "Sea2", "Sea3", "Sea4" }.Select(s => (s + time).ToLowerInvariant()), title.m_Sea.SpriteFrames.Select(s => s.Name.ToLowerInvariant()));
        Assert.Equal(sunlight, title.m_SkyLight.ActiveSelf);
        Assert.Equal(stars, title.m_StarSky.ActiveSelf);
        Assert.Equal(gulls, title.m_Seagull.Alpha);
        Assert.All(title.m_Seagulls, g => Assert.Equal(title.m_SeagullColors[tint], g.Color));
        Assert.Same(title.m_SeaSurfaceSprites[surface], title.m_SeaSurface.Sprite);
        w.Seconds(1.5);
        // The sea keeps moving through the new frames.
        Assert.StartsWith("Sea", title.m_Sea.ImageSource.Sprite.Name, StringComparison.OrdinalIgnoreCase);
        Assert.EndsWith(time, title.m_Sea.ImageSource.Sprite.Name, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_first_run_shows_the_first_start_button_by_day_and_a_later_one_the_paper()
    {
        var title = Title();
        Assert.True(title.m_BtnArbitrarily.ActiveSelf);
        Assert.False(title.m_Paper.ActiveSelf);
        Assert.Equal(Window_Start.Day, title.TimeName);
        Assert.Equal("New Voyage", title.m_BtnArbitrarily.Find("Text").GetComponent<Label>().Text);
        Assert.Equal("NewGame", title.m_LastGamePanel.Sprite.Name, ignoreCase: true);

        // The stored mark ends the first run, but the window shows it only after being closed and
        // opened again.
        DataMgr.SaveDoGame("IsFirstEnterGame");
        title.Close();
        title.Open();
        Assert.False(title.m_BtnArbitrarily.ActiveSelf);
        Assert.True(title.m_Paper.ActiveSelf);
        Assert.Equal(["Dossier", "Achievements", "New Voyage", "Clear Data", "Rate Us", "Settings"], title.m_BtnTitleText.Select(t => t.Text));
    }

    /// <summary>
    /// Caption and picture are decided separately. "42" is a non-zero number, so the caption is
    /// "Continue", yet no room has it, so the picture falls back to NewGame with a warning. "-3"
    /// falls back without one, and text that is no number acts like 0.
    /// </summary>
    [Theory]
    [InlineData("5", "Continue", "Lounge", false)]
    [InlineData("1", "Continue", "Warehouse", false)]
    [InlineData("0", "New Voyage", "NewGame", false)]
    [InlineData("42", "Continue", "NewGame", true)]
    [InlineData("-3", "Continue", "NewGame", false)]
    [InlineData("lounge", "New Voyage", "NewGame", false)]
    public void The_last_room_picks_the_start_caption_and_the_picture(string stored, string caption, string picture, bool warned)
    {
        GameDataManager.SaveSetting(ValueInfo.m_CurrentPanel, stored);
        var title = Title();
        Assert.Equal(caption, Caption(title, 2));
        Assert.Equal(picture, title.m_LastGamePanel.Sprite.Name, ignoreCase: true);
        Assert.Equal(warned, w.Logged(LogLevel.Warning, "names no room"));
    }

    [Fact]
    public void Hand_edited_settings_leave_the_title_usable_with_one_warning_each()
    {
        // Three bad values are planted before the title opens: a language and a room number out of
        // range, and a gold amount too large for a 32-bit integer, which then reads as 0.
        DataMgr.SaveDoGame("IsFirstEnterGame");
        GameDataManager.SaveSetting("Language", "12");
        GameDataManager.SaveSetting(ValueInfo.m_CurrentPanel, "77");
        GameDataManager.SaveSetting("Gold", "9999999999999");
        var title = Title();
        // Reopening the title and visiting the achievements gives the bad settings more chances to
        // be read, so the single-warning checks below would catch a repeated report.
        title.Close();
        title.Open();
        title.Btn_Achievement();
        w.Seconds(1);
        WindowManager.Instance.FindWindow(WindowName.Window_Achievement).Btn_CloseWindow();
        w.Seconds(1);

        Assert.Equal(["Dossier", "Achievements", "Continue", "Clear Data", "Rate Us", "Settings"], title.m_BtnTitleText.Select(t => t.Text));
        Assert.Equal("NewGame", title.m_LastGamePanel.Sprite.Name, ignoreCase: true);
        Assert.Equal(0, GameDataManager.Gold);
        Assert.False(UIRoot.Instance.m_UITouchGo.ActiveSelf);
        var warnings = w.Ui.Game.Lines(LogLevel.Warning);
        Assert.Single(warnings, l => l.Contains("stored language"));
        Assert.Single(warnings, l => l.Contains("names no room"));
        Assert.Single(warnings, l => l.Contains("setting Gold"));
    }

    [Fact]
    public void The_dossier_button_and_its_guide_wait_for_the_first_achievement()
    {
        var guide = AddGuide();
        var title = Title();
        Assert.False(title.m_BtnReport.ActiveSelf);

        // An achievement counts as earned when its title is stored as a done mark, so saving that
        // mark is enough to bring up the dossier button.
        DataMgr.SaveDoGame(AchievementManager.Instance.GetAchievementInfo(1).Title);
        DataMgr.SaveDoGame("IsFirstEnterGame");
        title.Close();
        title.Open();
        Assert.True(title.m_BtnReport.ActiveSelf);
        // The guide comes up between 0.3 and 0.6 seconds after opening; the two waits bracket that
        // delay.
        w.Seconds(0.3);
        Assert.False(guide.Node.ActiveSelf);
        w.Seconds(0.3);
        Assert.True(guide.Node.ActiveSelf);
        Assert.Equal("Your case file — review the clues you found.", guide.m_text.Text);

        // The overlay swallows a tap beside its hole; the tap in the hole reaches the button, writes the guide done
        // and opens the dossier, and the title takes taps again once the dossier closes.
        w.Tap(title.m_Paper.Find("Btn_Start"));
        Assert.True(guide.Node.ActiveSelf);
        Assert.Null(WindowManager.Instance.FindWindow(WindowName.Window_Report));
        w.Tap(title.m_BtnReport);
        Assert.False(guide.Node.ActiveSelf);
        Assert.True(DataMgr.IsDoGame("Window_ReportGuide"));
        Assert.True(WindowManager.Instance.FindWindow(WindowName.Window_Report)?.IsOpen);

        // Tapped through: no guide on the next showing.
        title.Close();
        title.Open();
        // One second is well past the delay after which the guide appeared earlier, so its absence
        // is not just a matter of timing.
        w.Seconds(1);
        Assert.False(guide.Node.ActiveSelf);
    }

    /// <summary>
    /// Builds a guide overlay under the top-depth panel. The label is assigned before Init, so the
    /// guide is never initialised without its text target.
    /// </summary>
    Guide AddGuide()
    {
        var overlay = new Node("Guide");
        overlay.SetParent(UIRoot.Instance.m_WindowPanels[(int)Depth.Top], false);
        overlay.AddComponent<Image>();
        var text = new Node("Title");
        text.SetParent(overlay, false);
        var guide = overlay.AddComponent<Guide>();
        guide.m_text = text.AddComponent<Label>();
        guide.Init();
        return guide;
    }

    [Fact]
    public void Clearing_data_empties_the_chapter_and_keeps_the_settings()
    {
        var game = w.AddGameManager();
        DataMgr.SaveDoGame("IsFirstEnterGame");
        DataMgr.SaveDoGame("CG_Start1");
        DataMgr.SaveDoGame(ValueInfo.m_CanOpenMap);
        DataMgr.SaveDoGame("ACH_T01");
        DataMgr.CompleteGuide();
        DataMgr.SaveDo("OpenWarehouseHatch");
        GameDataManager.BagData.AddBagData("M1Wrench");
        GameDataManager.SaveSetting(ValueInfo.m_CurrentPanel, "5");
        GameDataManager.Language = 3;
        GameDataManager.IsOpenSound = false;
        GameDataManager.Gold = 42;
        var title = Title();
        // Language 3 shows the captions in Traditional Chinese; this one means "Continue", since
        // room 5 is stored.
        Assert.Equal("繼續", Caption(title, 2));
        var ran = false;
        // A call due in one second is left pending. The clear comes first, and the 1.5 seconds
        // after it would have let the call run had it not been cancelled.
        CoroutineManager.Instance.DelayStart(1f, () => ran = true);

        title.ClearAllData();
        w.Seconds(1.5);

        Assert.False(ran);
        Assert.False(DataMgr.IsDo("OpenWarehouseHatch"));
        Assert.Equal(0, GameDataManager.BagData.Count());
        Assert.False(File.Exists(w.Ui.Game.SavePath("Quillmoor_Mission0")));
        Assert.False(File.Exists(w.Ui.Game.SavePath("Quillmoor_Bag0")));
        Assert.False(DataMgr.IsDoGame("CG_Start1"));
        Assert.False(DataMgr.IsDoGame(ValueInfo.m_CanOpenMap));
        Assert.Equal(0, GameDataManager.LastMission);
        // The default of -1 tells a stored 0 from a missing key: the clear writes 0 and doesn't
        // just remove the setting.
        Assert.Equal(0, DataMgr.GetSettingInt(ValueInfo.m_CurrentPanel, -1));
        Assert.Equal("新的航程", Caption(title, 2));
        Assert.Equal("NewGame", title.m_LastGamePanel.Sprite.Name, ignoreCase: true);
        // What the reset keeps: the settings, the first start, the novice guide and the achievements.
        Assert.Equal(3, GameDataManager.Language);
        Assert.False(GameDataManager.IsOpenSound);
        Assert.Equal(42, GameDataManager.Gold);
        Assert.True(DataMgr.IsDoGame("IsFirstEnterGame"));
        Assert.True(DataMgr.IsDoGame("ACH_T01"));
        Assert.True(DataMgr.IsGuide());
    }

    [Fact]
    public void The_clear_button_asks_first_and_the_delete_button_after_it_clears_nothing()
    {
        w.AddGameManager();
        var title = Title();
        DataMgr.SaveDo("OpenWarehouseHatch");
        title.Btn_Clear();
        var box = Window_CW.GetWindow();
        w.Seconds(0.7);
        // The mark survives until the question is answered; only the tap on Yes below clears it.
        Assert.True(DataMgr.IsDo("OpenWarehouseHatch"));
        w.Tap(box.m_CWYNGo.Find("Yes"));
        Assert.False(DataMgr.IsDo("OpenWarehouseHatch"));
        Assert.Equal("Data cleared.", box.m_CWContent.Text);
        w.Tap(box.m_CWOkGo.Find("Btn"));

        // The mark is saved anew so that a clear action left over in the reused box would show
        // when Yes is pressed for the other button.
        DataMgr.SaveDo("OpenWarehouseHatch");
        title.Btn_DeleteMissionInfo();
        w.Seconds(0.7);
        box.Btn_CWYes();
        Assert.True(DataMgr.IsDo("OpenWarehouseHatch"));
    }

    [Fact]
    public void A_clear_cut_short_is_finished_when_the_title_is_made()
    {
        // What a run that ended inside the clear leaves: the mark set, the game keys gone, the chapter still there.
        GameDataManager.SaveSetting("ClearingData", "1");
        DataMgr.SaveDo("OpenWarehouseHatch");
        GameDataManager.BagData.AddBagData("M1Wrench");
        GameDataManager.SaveSetting(ValueInfo.m_CurrentPanel, "5");

        var title = Title();

        Assert.False(DataMgr.IsDo("OpenWarehouseHatch"));
        Assert.Equal(0, GameDataManager.BagData.Count());
        // Room 5 was stored, so "New Voyage" shows that the clear was finished before the caption
        // was chosen.
        Assert.Equal("New Voyage", Caption(title, 2));
        // The mark is stored as "0", not removed, since a missing key would return the empty
        // default.
        Assert.Equal("0", GameDataManager.GetSetttingData("ClearingData", ""));
        Assert.True(w.Logged(LogLevel.Warning, "cut short"));
    }

    [Fact]
    public void The_test_mode_taps_count_only_in_a_developer_build()
    {
        var title = Title();
        for (var i = 0; i < 150; i++) title.Btn_OpenTest();
        Assert.False(Window_Start.m_isTestMode);
        Assert.False(title.m_TestButton.ActiveSelf);

        BuildSetting.Use(new BuildSetting { db = BuildSetting.DeveloperValue });
        // A hundred taps are not enough and the next one switches test mode on. The 150 earlier
        // taps left no count behind, or this loop would have passed the limit.
        for (var i = 0; i < 100; i++) title.Btn_OpenTest();
        Assert.False(Window_Start.m_isTestMode);
        title.Btn_OpenTest();
        Assert.True(Window_Start.m_isTestMode);
        Assert.True(title.m_TestButton.ActiveSelf);
    }

    [Fact]
    public void The_chapter_picker_wraps_and_locks_the_chapters_not_yet_open()
    {
        var title = Title();
        GameDataManager.SaveSetting("Mission0", "1");
        // There are five chapters, 0 to 4. Stepping back from 0 lands on 4 and stepping on returns
        // to 0, even though the arrow at each end is disabled: the handler wraps by itself.
        title.Btn_MissionNext(-1);
        Assert.Equal(4, title.m_SelectIndex);
        Assert.Equal("Mission4Card", title.m_MissionImage.Sprite.Name, ignoreCase: true);
        Assert.True(title.m_MissionLock.Enabled);
        Assert.True(title.m_Prev.Enabled);
        Assert.False(title.m_Next.Enabled);
        title.Btn_MissionNext(1);
        Assert.Equal(0, title.m_SelectIndex);
        Assert.Equal("Chapter 1: The Silver Heron", title.m_MissionName.Text);
        Assert.False(title.m_MissionLock.Enabled);
        Assert.False(title.m_Prev.Enabled);
    }
}
