/*
 * Drives the UI root's overlays (tips, achievement banners, game text, floating text, paid skip,
 * film skip and subtitles) by calling the root and moving time forward in small amounts. Many
 * checks sit just before and just after the moment an effect is due, so the numbers passed to
 * Seconds encode the expected durations and must change together with them. OverlayTests uses one
 * complete UiWorld per test. MissingOverlayTests removes one overlay before initialization and
 * shows that the rest still work.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.UI;
using Quillmoor.Model;

namespace Quillmoor.Tests.UI;

public class OverlayTests : IDisposable
{
    readonly UiWorld ui = new();
    UIRoot Root => ui.Root;

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A tip counts as shown only when both its text and its mask are enabled, so a hide that left
    /// one of them behind would not pass as still shown.
    /// </summary>
    bool TipShown => Root.m_TopText.Enabled && Root.m_TopMaskBg.Enabled;

    [Fact]
    public void A_second_tip_replaces_the_first_and_keeps_its_own_three_seconds()
    {
        Root.ShowTop("B005");
        Assert.True(TipShown);
        Assert.Equal("这里已经没什么可做的了。", Root.m_TopText.Text);
        ui.Seconds(2);
        // An id with no text is shown as it stands instead of leaving the tip blank.
        Root.ShowTop("NO_SUCH_ID");
        Assert.Equal("NO_SUCH_ID", Root.m_TopText.Text);
        // The clock is at 4.9 seconds. The first tip's hide was due at 3 and must have been
        // dropped; the second tip, shown at 2, is due to go at 5, which the next 0.2 seconds pass.
        ui.Seconds(2.9);
        Assert.True(TipShown);
        ui.Seconds(0.2);
        Assert.False(TipShown);
    }

    [Fact]
    public void An_empty_tip_id_changes_nothing_and_hiding_cancels_the_pending_hide()
    {
        Root.ShowTop("");
        Root.ShowTop(null);
        Assert.False(TipShown);

        Root.ShowTopText("一");
        Root.HideTopText();
        Assert.False(TipShown);
        ui.Seconds(1);
        Root.ShowTopText("二");
        // The clock reads 3.5 seconds. A hide left over from the first tip would have fired at 3,
        // while the second tip, shown at 1, has until 4.
        ui.Seconds(2.5);
        Assert.True(TipShown);
    }

    [Fact]
    public void Three_banners_in_a_second_show_the_first_then_the_third_and_never_the_second()
    {
        var shown = new List<string>();
        var banner = Root.m_Achievement.Rect;
        Root.ShowCompleteAchievement("一");
        ui.Seconds(0.3);
        Root.ShowCompleteAchievement("二");
        ui.Seconds(0.3);
        // The first banner is still on screen at 0.6 seconds, so this call replaces the waiting
        // second one: there is room for one pending banner, not a queue.
        Root.ShowCompleteAchievement("三");
        for (var i = 0; i < 60 * 8; i++)
        {
            ui.Step();
            // Records a text only when it is not empty and differs from the last one recorded, so
            // a banner that stays for many frames is listed once.
            if (Root.m_AchieveText.Text is { Length: > 0 } t && (shown.Count == 0 || shown[^1] != t)) shown.Add(t);
        }

        Assert.Equal(["一", "三"], shown);
        Assert.False(Root.m_isShow);
        // The last argument is the number of decimal places compared, since an animated position
        // need not land on the exact float.
        Assert.Equal(UIRoot.AchievementHiddenX, banner.AnchoredX, 3);
        Assert.False(Root.m_Achievement.RaycastTarget);
    }

    [Fact]
    public void A_banner_is_in_after_a_second_still_for_two_and_out_half_a_second_later()
    {
        var banner = Root.m_Achievement.Rect;
        Root.ShowCompleteAchievement("守灯人");
        // The timeline is one second in, two seconds still, half a second out, so 3.5 seconds in
        // all. The checks fall at 1.02, 2.92 and 3.57 seconds.
        ui.Seconds(1.02);
        Assert.Equal(UIRoot.AchievementShownX, banner.AnchoredX, 3);
        Assert.True(Root.m_Achievement.RaycastTarget);
        ui.Seconds(1.9);
        Assert.Equal(UIRoot.AchievementShownX, banner.AnchoredX, 3);
        ui.Seconds(0.65);
        Assert.Equal(UIRoot.AchievementHiddenX, banner.AnchoredX, 3);
        Assert.Equal("", Root.m_AchieveText.Text);
        Assert.False(Root.m_isShow);
    }

    [Fact]
    public void Hiding_a_banner_early_cancels_only_its_own_automatic_hide()
    {
        var other = 0;
        Root.ShowCompleteAchievement("一");
        ui.Seconds(1.1);
        // This unrelated delay is due at 2.6 seconds. It must survive the early hide, which shows
        // that hiding cancels one stored delay and not the whole coroutine manager.
        CoroutineManager.Instance.DelayStart(1.5f, () => other++);
        Root.HideCompleteAchievement();
        ui.Seconds(0.6);
        Assert.False(Root.m_isShow);

        // The second banner starts at 1.7 seconds and is checked at 3.2, after the first one's
        // automatic hide at about 3 but well before its own.
        Root.ShowCompleteAchievement("二");
        ui.Seconds(1.5);
        // The first banner's hide was due now; the second stays in.
        Assert.True(Root.m_isShow);
        Assert.Equal(UIRoot.AchievementShownX, Root.m_Achievement.Rect.AnchoredX, 3);
        Assert.Equal(1, other);
    }

    [Fact]
    public void The_banners_of_the_game_model_come_to_the_root()
    {
        // The call goes through the model's static listener and not through the root, so it passes
        // only if the root registered itself there.
        Quillmoor.Model.Feedback.Listener.ShowCompleteAchievement("守灯人");
        Assert.True(Root.m_isShow);
        Assert.Equal("守灯人", Root.m_AchieveText.Text);
    }

    [Fact]
    public void The_game_text_shows_its_new_text_at_once_and_a_tap_closes_it_only_after_the_fade()
    {
        Root.ShowGameText("旧");
        // The wait lets the one-second fade finish; only then does the tap close the text, leaving
        // an old text behind for the next opening to replace.
        ui.Seconds(1.1);
        Root.Btn_HideGameText();
        Assert.False(Root.m_GameTextObj.ActiveSelf);

        Root.ShowGameText("新的文字");
        Assert.Equal("新的文字", Root.m_GameText.Text);
        ui.Seconds(0.5);
        // Halfway through the fade the tap is ignored, so a player cannot dismiss a text before it
        // is readable. At 1.1 seconds the alpha is 1 and the same tap closes it.
        Root.Btn_HideGameText();
        Assert.True(Root.m_GameTextObj.ActiveSelf);
        ui.Seconds(0.6);
        Assert.Equal(1f, Root.m_GameText.Alpha);
        Root.Btn_HideGameText();
        Assert.False(Root.m_GameTextObj.ActiveSelf);
    }

    [Fact]
    public void The_floating_text_rises_and_fades_from_the_template_place_every_time()
    {
        var rect = Root.m_FloatingRect;
        Assert.Equal(0f, Root.m_FloatingBg.Alpha);
        Root.ShowFloatingText("钥匙");
        ui.Step();
        var start = rect.LocalPosition.Y;
        // One step after the start the text has hardly moved, so the range brackets the starting
        // height. It ends at 200, and the second run must fall in this range again, which fails if
        // the position is not reset before each rise.
        Assert.InRange(start, 35f, 45f);
        Assert.True(Root.m_FloatingBg.Alpha > 0.9f);
        ui.Seconds(3.1);
        Assert.Equal(200f, rect.LocalPosition.Y, 2);
        Assert.Equal(0f, Root.m_FloatingText.Alpha, 3);

        Root.ShowFloatingText("绳子");
        ui.Step();
        Assert.InRange(rect.LocalPosition.Y, 35f, 45f);
        Assert.Equal("绳子", Root.m_FloatingText.Text);
    }

    [Fact]
    public void The_skip_button_shows_its_price_and_runs_its_skip_only_when_paid()
    {
        var skips = 0;
        Root.ShowSkipBtn(3, () => skips++);
        Assert.True(Root.m_SkipImage.Node.ActiveSelf);
        Assert.Equal("X3", Root.m_SkipText.Text);

        // Two gold does not cover the price of 3, so the action is withheld and the
        // not-enough-gold screen is called. With 5 the action runs once and 5 - 3 = 2 remains.
        GameDataManager.Gold = 2;
        Root.Btn_Skip();
        Assert.Equal(0, skips);
        Assert.Contains("GoldNotEnough", ui.Screens.Calls);

        GameDataManager.Gold = 5;
        Root.Btn_Skip();
        Assert.Equal(1, skips);
        Assert.Equal(2, GameDataManager.Gold);

        Root.HideSkipBtn();
        Assert.False(Root.m_SkipImage.Node.ActiveSelf);
        Root.Btn_Skip();
        Assert.Equal(1, skips);
    }

    [Fact]
    public void The_break_button_keeps_its_action_for_every_tap_until_closed()
    {
        var runs = 0;
        Root.ShowGuidBreak(() => runs++);
        Assert.Equal("跳过教程", Root.m_breakText.Text);
        Root.OnClickBreakButton();
        // Unlike a one-shot callback, the action is kept after a tap; only closing the button
        // clears it.
        Root.OnClickBreakButton();
        Assert.Equal(2, runs);
        Root.CloseBreakButton();
        Root.OnClickBreakButton();
        Assert.Equal(2, runs);
        Assert.False(Root.m_breakButton.ActiveSelf);

        var resets = 0;
        Root.ShowResetBtn(() => resets++);
        Root.Btn_Reset();
        Root.HideReset();
        Root.Btn_Reset();
        Assert.Equal(1, resets);
    }

    [Fact]
    public void Skipping_a_film_removes_it_marks_it_seen_and_calls_back_once()
    {
        var film = new Node("CG_Start1", Root.m_WindowPanels[(int)Depth.Mid]);
        // The skip is given no reference to the film, so it has to find the node itself by its
        // place in the middle layer.
        film.SetAsFirstSibling();
        var calls = 0;
        Root.m_TransitionCallback = () => calls++;
        Root.m_CanSkipTransition = true;
        var skipped = 0;
        Root.m_TransitionSkipped = () => skipped++;
        Root.ShowSubtitleText("A112");

        Root.Btn_TransitionSkip();
        // By now the film is gone and both callbacks have run, yet the black still has to fade
        // out. The second wait checks that it stops blocking input and that its end does not call
        // back again.
        ui.Seconds(1.05);
        Assert.False(film.IsAlive);
        Assert.False(Root.m_CanSkipTransition);
        Assert.Equal(1, skipped);
        Assert.Equal(1, calls);
        Assert.Equal("", Root.m_TransitionText.Text);
        ui.Seconds(1.05);
        Assert.False(Root.m_LoadingBg.RaycastTarget);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_frame_of_two_subtitles_plays_both_then_calls_back()
    {
        var cg = new Node("CG");
        var subtitles = cg.AddComponent<TransitionText>();
        // Each entry belongs to one film frame and is picked by index. A comma separates subtitles
        // that play one after another, and an empty entry shows nothing.
        subtitles.m_LanguageID = ["", "A112,A173", "A535"];
        var done = 0;

        subtitles.ShowText(0, () => done++);
        Assert.Equal("", Root.m_TransitionText.Text);

        subtitles.ShowText(1, () => done++);
        ui.Seconds(1.05);
        Assert.Equal("跳过教程", Root.m_TransitionText.Text);
        ui.Seconds(6);
        Assert.Equal("跳过", Root.m_TransitionText.Text);
        // Each of the two subtitles takes about seven seconds, so the pair ends near 14: nothing
        // has been called back at 13.85 seconds, and one call has come by 14.15. The count of
        // exactly 1 also shows that the empty frame never called back.
        ui.Seconds(6.8);
        Assert.Equal(0, done);
        ui.Seconds(0.3);
        Assert.Equal(1, done);

        subtitles.ShowText(2, () => done++);
        // A lone subtitle behaves differently from a pair: after ten seconds it is still on screen
        // and its callback has not run.
        ui.Seconds(10);
        Assert.Equal("这里没有别的东西了。", Root.m_TransitionText.Text);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_bottom_right_notice_pulses_until_hidden()
    {
        Root.ShowRightBottomText();
        Assert.Equal("点击任意位置继续", Root.m_RightBottomText.Text);
        ui.Seconds(0.8);
        Assert.True(Root.m_RightBottomText.Alpha > 0.9f);
        // Bright at 0.8 seconds and almost invisible at 1.6, so one full pulse takes about 1.6
        // seconds.
        ui.Seconds(0.8);
        Assert.True(Root.m_RightBottomText.Alpha < 0.1f);
        Root.HideRightBottomText();
        Assert.False(Root.m_RightBottomText.Node.ActiveSelf);
    }
}

/// <summary>
/// Covers a root whose scene lacks one of its overlay parts. Each case clears a single field, calls
/// the overlays in turn, and expects one logged error and no exception.
/// </summary>
public class MissingOverlayTests
{
    /// <summary>
    /// The names come from nameof because the test looks the fields up by reflection; a renamed
    /// field then breaks the build instead of giving a null lookup at run time. A new overlay field
    /// needs an entry here to be covered.
    /// </summary>
    public static TheoryData<string> Overlays =>
    [
        nameof(UIRoot.m_TopTip), nameof(UIRoot.m_Floating), nameof(UIRoot.m_GameTextBox),
        nameof(UIRoot.m_RightBottomNotice), nameof(UIRoot.m_SkipButton), nameof(UIRoot.m_ResetButton),
        nameof(UIRoot.m_BreakButton), nameof(UIRoot.m_AchievementBanner), nameof(UIRoot.m_FilmSubtitle),
        nameof(UIRoot.m_PopMask),
    ];

    [Theory]
    [MemberData(nameof(Overlays))]
    public void A_root_without_one_overlay_logs_it_once_and_every_other_overlay_still_works(string field)
    {
        var overlay = typeof(UIRoot).GetField(field)!;
        // The field is cleared before the root initializes, so initialization itself meets the gap
        // and has to report it.
        using var ui = new UiWorld(beforeInit: r => overlay.SetValue(r, null));
        var root = ui.Root;
        var errors = ui.Game.Lines(Engine.Runtime.LogLevel.Error);
        Assert.Single(errors);
        // The message has to name the missing overlay's type, which tells a scene builder what to
        // add.
        Assert.Contains(overlay.FieldType.Name, errors[0]);

        // Every call of every overlay goes through; the missing one's do nothing.
        root.ShowTop("B005");
        root.ShowFloatingText("钥匙");
        root.ShowGameText("文字");
        root.ShowRightBottomText();
        root.ShowSkipBtn(3, () => { });
        root.ShowResetBtn(() => { });
        root.ShowGuidBreak(() => { });
        root.ShowCompleteAchievement("守灯人");
        root.m_TransitionCallback = () => { };
        root.m_CanSkipTransition = true;
        root.ShowSubtitleText("A112");
        root.ShowPops();
        // Past the one-second fades, so the hiding calls below meet overlays that have finished
        // appearing.
        ui.Seconds(1.1);
        root.Btn_HideGameText();
        root.Btn_Reset();
        root.OnClickBreakButton();
        root.HideTopText();
        root.HideRightBottomText();
        root.HideSkipBtn();
        root.HideReset();
        root.CloseBreakButton();
        root.HideCompleteAchievement();
        root.HideSubtitleText();
        root.SetSubtitleTextAnchor(TextAnchor.MiddleCenter);
        root.HidePops();
        ui.Seconds(1.1);

        // Each comparison checks both directions: the value is null when its own overlay is the
        // missing one, and present in the other runs.
        Assert.Equal(field == nameof(UIRoot.m_TopTip), root.m_TopText == null);
        Assert.Equal(field == nameof(UIRoot.m_AchievementBanner), root.m_Achievement == null);
        // The callback was assigned above in each run. It reads back as null only without the film
        // subtitle, so an assignment is silently dropped when that overlay is absent.
        Assert.Equal(field == nameof(UIRoot.m_FilmSubtitle), root.m_TransitionCallback == null);
        if (field != nameof(UIRoot.m_TopTip))
        {
            // After the whole round of calls one overlay must still show its text. The tip serves
            // unless it is the missing one, and then the banner takes over.
            root.ShowTop("B005");
            Assert.Equal("这里已经没什么可做的了。", root.m_TopText.Text);
        }
        else
        {
            root.ShowCompleteAchievement("守灯人");
            Assert.True(root.m_isShow);
        }
    }
}
