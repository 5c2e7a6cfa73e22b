/*
 * Drives the real settings window in a ScreensWorld and checks the language controls, the sliding
 * switches, the channel-dependent links and the home button. xUnit builds the class anew for each
 * test case, so each one has its own world, which Dispose tears down. That world starts in
 * language 2, so captions are English until a test changes the setting. Time passes only through
 * w.Seconds, which lets a test look both during and after a movement.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class SettingTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Runs 0.6 s after opening, so a setting that must shape the opening has to be written before
    /// this call.
    /// </summary>
    Window_Setting Settings()
    {
        var settings = Window_Setting.OpenWindow();
        w.Seconds(0.6);
        return settings;
    }

    static Label Text(Window_Setting s, string path) => s.Node.Find(path).GetComponent<Label>();

    /// <summary>
    /// The step wraps at both ends: 4 forward gives 1, and 1 back gives 4. A number outside the
    /// range counts as 2, so 7 forward gives 3 and 0 back gives 1. Text that is no number counts as
    /// 1 and steps to 2.
    /// </summary>
    [Theory]
    [InlineData("1", true, 2)]
    [InlineData("4", true, 1)]
    [InlineData("1", false, 4)]
    [InlineData("3", false, 2)]
    [InlineData("7", true, 3)]
    [InlineData("0", false, 1)]
    [InlineData("two", true, 2)]
    public void The_language_buttons_step_round_one_to_four(string stored, bool forward, int after)
    {
        var settings = Settings();
        // Stored after the window opened, so the click has to start from the setting as it now
        // stands.
        GameDataManager.SaveSetting("Language", stored);
        if (forward) settings.Btn_LanguageClick();
        else settings.Btn_LanguageReduct();
        Assert.Equal(after, GameDataManager.Language);
    }

    [Fact]
    public void A_stored_language_outside_one_to_four_shows_english_with_one_warning()
    {
        GameDataManager.SaveSetting("Language", "9");
        var title = Window_Start.OpenWindow();
        var settings = Settings();
        // The second opening meets the bad value again; Assert.Single below fails on a repeated
        // warning as well as on none.
        settings.Close();
        settings.Open();
        Assert.Equal("Settings", settings.m_TitleText.Text);
        Assert.Equal("New Voyage", title.m_BtnArbitrarily.Find("Text").GetComponent<Label>().Text);
        Assert.Equal("English", settings.m_Language.CaptionText.Text);
        Assert.Single(w.Ui.Game.Lines(LogLevel.Warning), l => l.Contains("stored language"));
    }

    [Fact]
    public void Choosing_a_language_in_the_dropdown_redraws_every_open_text()
    {
        DataMgr.SaveDoGame("IsFirstEnterGame");
        var title = Window_Start.OpenWindow();
        var settings = Settings();
        Assert.Equal("Settings", settings.m_TitleText.Text);

        // The dropdown index is one below the language number, so 0 picks language 1. Setting the
        // value is enough to run the change, and neither window is reopened before its texts are
        // read.
        settings.m_Language.Value = 0;

        Assert.Equal(1, GameDataManager.Language);
        Assert.Equal(["设置", "语言", "音效", "音乐"], new[] { settings.m_TitleText, settings.m_LanguageTitleText, settings.m_SoundTitleText, settings.m_BgmSoundTitleText }.Select(t => t.Text));
        Assert.Equal("震动", Text(settings, "Body/Shake/Caption").Text);
        Assert.Equal("给我们评分", Text(settings, "Body/Links/Like/Text").Text);
        Assert.Equal(["档案", "成就", "新的航程", "清除数据", "给我们评分", "设置"], title.m_BtnTitleText.Select(t => t.Text));
        Assert.Equal("第一章：银鹭号", title.m_MissionName.Text);
    }

    [Fact]
    public void The_language_buttons_leave_the_title_and_the_dropdown_until_later()
    {
        DataMgr.SaveDoGame("IsFirstEnterGame");
        var title = Window_Start.OpenWindow();
        var settings = Settings();
        // Steps back from 2 to 1. The settings title follows at once, while the dropdown caption
        // and the title screen stay English; the title screen catches up when it is reopened.
        settings.Btn_LanguageReduct();

        Assert.Equal(1, GameDataManager.Language);
        Assert.Equal("设置", settings.m_TitleText.Text);
        Assert.Equal("English", settings.m_Language.CaptionText.Text);
        Assert.Equal("Settings", title.m_BtnTitleText[5].Text);

        settings.Close();
        title.Close();
        title.Open();
        Assert.Equal("设置", title.m_BtnTitleText[5].Text);
    }

    [Fact]
    public void A_switch_moves_its_knob_and_takes_no_tap_while_it_moves()
    {
        var settings = Settings();
        var knob = settings.m_BtnSound;
        var on = knob.Rect.AnchoredPosition.X;
        w.Tap(knob.Node);
        Assert.False(GameDataManager.IsOpenSound);
        Assert.Equal("OFF", settings.m_SoundText.Text);
        // No time has passed since the first tap, so the knob is still moving; a tap that got
        // through would turn the sound back on.
        w.Tap(knob.Node);
        Assert.False(GameDataManager.IsOpenSound);
        w.Seconds(0.3);
        Assert.Equal(63f, knob.Rect.AnchoredPosition.X, 2);

        w.Tap(knob.Node);
        Assert.True(GameDataManager.IsOpenSound);
        Assert.Equal("ON", settings.m_SoundText.Text);
        w.Seconds(0.3);
        Assert.Equal(on, knob.Rect.AnchoredPosition.X, 2);
        Assert.True(knob.RaycastTarget);
    }

    [Fact]
    public void A_switch_that_starts_off_stands_at_off()
    {
        GameDataManager.IsOpenBgSound = false;
        var settings = Settings();
        Assert.Equal(63f, settings.m_BtnBgmSound.Rect.AnchoredPosition.X, 2);
        Assert.Equal("OFF", settings.m_BgmSoundText.Text);
        Assert.Equal("ON", settings.m_SoundText.Text);
    }

    [Fact]
    public void Vibration_buzzes_once_when_switched_on_and_not_when_switched_off()
    {
        var settings = Settings();
        // Vibration starts on, so this click turns it off and the next turns it on. The buzz is
        // checked with no time in between, so it must come within that second click.
        settings.Btn_ShakeClick();
        w.Seconds(0.3);
        Assert.DoesNotContain(w.Ui.Game.Lines(LogLevel.Info), l => l == "Vibrate");
        settings.Btn_ShakeClick();
        Assert.Single(w.Ui.Game.Lines(LogLevel.Info), l => l == "Vibrate");
        Assert.True(GameDataManager.IsOpenShake);
    }

    /// <summary>
    /// On C_MI support depends on LastMaxMission: 0 hides it and 2 shows it. C_TapTap shows it even
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(ChannelID.C_MI, 0, false)]
    [InlineData(ChannelID.C_MI, 2, true)]
    [InlineData(ChannelID.C_TapTap, 0, true)]
    public void The_publisher_edition_swaps_rating_for_its_pages_and_support_by_channel(ChannelID channel, int lastMax, bool support)
    {
        Quillmoor.Foundation.Sdk.Platform.IsVelk = true;
        Tools.SetChannelID(channel);
        GameDataManager.LastMaxMission = lastMax;
        var settings = Settings();
        Assert.False(settings.m_LikeObject.ActiveSelf);
        Assert.True(settings.m_PolicyObject.ActiveSelf && settings.m_AgreementObject.ActiveSelf);
        Assert.Equal(support, settings.m_CustomerSupportObject.ActiveSelf);
    }

    [Fact]
    public void Home_leaves_the_chapter_through_black_and_the_home_button_comes_back_in_play()
    {
        var game = w.AddGameManager();
        game.IsStartMission = true;
        var title = Window_Start.OpenWindow();
        title.Btn_SettingClick(false);
        var settings = Window_Setting.GetWindow();
        Assert.False(settings.m_BtnHome.ActiveSelf);
        settings.Close();
        title.Close();

        // The same window object opens again, so the home button hidden for the title must be
        // switched back on.
        Window_Setting.OpenInPlay();
        Assert.True(settings.m_HomeGo.ActiveInHierarchy && settings.m_BtnHome.ActiveInHierarchy);
        w.Seconds(0.6);
        Assert.True(game.IsStartMission);
        w.Tap(settings.m_BtnHome);

        // The chapter ends and the window closes within the tap. The title is open 1.1 s later,
        // and the black has gone after another 1.1 s.
        Assert.False(game.IsStartMission);
        Assert.False(settings.IsOpen);
        w.Seconds(1.1);
        Assert.True(title.IsOpen);
        w.Seconds(1.1);
        Assert.False(UIRoot.Instance.m_LoadingBg.Alpha > 0.01f);
    }
}
