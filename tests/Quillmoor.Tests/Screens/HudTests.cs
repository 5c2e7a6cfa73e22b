/*
 * Checks the HUD window: its gold counter, the paid skip, the empty button slots, the ripple under
 * a tap, the timed nudge of the magnifier and the map button. Most tests open it through Hud,
 * which lets 0.6 seconds pass, then change game state or tap and read the window's fields. Gold
 * and the other game flags are static and outlive the window, which is why one can be closed and
 * reopened to see what it takes over from them.
 */
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class HudTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    Window_Common Hud()
    {
        var hud = Window_Common.OpenWindow();
        w.Seconds(0.6);
        return hud;
    }

    static string Counter(Window_Common hud) => string.Concat(hud.m_GoldText.Select(t => t.Text));

    /// <summary>
    /// The counter has four digits, so it pads below and stops at 9999 above: 7 reads 0007 and
    /// 10000 still reads 9999. Gold is set after the window opens, so the test covers the update
    /// and not the first fill.
    /// </summary>
    [Theory]
    [InlineData(0, "0000")]
    [InlineData(7, "0007")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "9999")]
    [InlineData(123456, "9999")]
    public void The_counter_follows_every_change_of_gold(int gold, string shown)
    {
        var hud = Hud();
        GameDataManager.Gold = gold;
        Assert.Equal(shown, Counter(hud));
    }

    [Theory]
    [InlineData(10, 10, true, 0)]
    [InlineData(9, 10, false, 9)]
    public void A_skip_is_paid_directly_after_it_ran(int gold, int price, bool skipped, int goldAfter)
    {
        GameDataManager.Gold = gold;
        var hud = Hud();
        // Stays -1 if the skip never runs. If it runs, it sees the full 10 gold, because the price
        // is taken only afterwards.
        var seen = -1;
        hud.ShowSkipBtn(price, () => seen = GameDataManager.Gold);
        Assert.Equal("x" + price, hud.m_SkipNumText.Text);
        w.Tap(hud.m_SkipImage.Node);
        Assert.Equal(goldAfter, GameDataManager.Gold);
        Assert.Equal(skipped ? gold : -1, seen);
        var box = Window_CW.GetWindow();
        Assert.Equal(!skipped, box != null && box.IsOpen);
        if (!skipped) Assert.Equal("Not enough gold.", box.m_CWContent.Text);
    }

    [Fact]
    public void Empty_slots_do_nothing_and_hide_keeps_the_how_to_play_text()
    {
        var hud = Hud();
        // Neither button has been given an action yet, so both presses have to pass without an
        // exception.
        hud.Btn_Skip();
        hud.Btn_Reset();
        hud.ShowGamesArePlayed("A603");
        hud.HideGamesArePlayed();
        Assert.False(hud.m_GamePlayImage.Node.ActiveSelf);
        hud.OnClickGamesArePlayed();
        var box = (Window_GamesPlayed)WindowManager.Instance.FindWindow(WindowName.Window_GamesPlayed);
        Assert.Equal("That doesn't work here.", box.m_contentText.Text);
    }

    [Fact]
    public void The_ripple_shows_on_empty_screen_only()
    {
        var hud = Hud();
        var ripple = hud.m_ClickEffectTrans.Rect;
        // A button that does nothing yet is still UI.
        hud.ShowResetBtn(null);
        w.Ui.Tap(UiGeometry.ScreenCenter(hud.m_ResetImage.Node));
        Assert.False(hud.m_ClickTweener.IsPlaying);
        Assert.Equal(0f, ripple.LocalScale.X, 3);

        w.Ui.Tap(new System.Numerics.Vector2(700, 300));
        Assert.True(hud.m_ClickTweener.IsPlaying);
        Assert.True(ripple.LocalScale.X > 0.5f);
        var p = UiGeometry.ScreenCenter(hud.m_ClickEffectTrans);
        Assert.InRange(p.X, 695, 705);
        Assert.InRange(p.Y, 295, 305);
    }

    [Fact]
    public void The_magnifier_nudges_at_first_open_then_sixty_seconds_after_each_nudge_or_pop()
    {
        // Opened without the Hud helper, as the nudge has to be seen at the moment of opening,
        // before any time passes.
        var hud = Window_Common.OpenWindow();
        Assert.True(hud.m_isShowTipAnimation);
        w.Seconds(4.6);
        Assert.False(hud.m_isShowTipAnimation);

        w.Seconds(50);
        // Starts the wait over: nothing at 59 seconds from here, a nudge by 60.1, although over
        // 100 seconds have passed since the first one.
        hud.PlayTipsAnimation();
        w.Seconds(59);
        Assert.False(hud.m_isShowTipAnimation);
        w.Seconds(1.1);
        Assert.True(hud.m_isShowTipAnimation);

        // The help window pauses the nudges for as long as it is open.
        hud.StopTipsAnimation();
        w.Seconds(200);
        Assert.True(hud.m_tipsSequence.IsComplete);
        hud.PlayTipsAnimation();
        w.Seconds(59);
        Assert.False(hud.m_isShowTipAnimation);
    }

    [Fact]
    public void The_map_button_follows_the_game_flag()
    {
        var hud = Hud();
        Assert.False(hud.m_Map.ActiveSelf);
        // The permission is kept with the game and not in the window, so the button is there again
        // after closing and reopening.
        hud.ShowBtnMap();
        Assert.True(hud.CanOpenMap());
        hud.Close();
        Window_Common.OpenWindow();
        Assert.True(hud.m_Map.ActiveSelf);
    }

    [Fact]
    public void The_hide_switch_keeps_the_hud_shut()
    {
        GameDataManager.IsHideUI = true;
        // With the switch on, opening returns null, so a caller cannot count on getting a window.
        Assert.Null(Window_Common.OpenWindow());
        Assert.Null(Window_Common.GetWindow());
    }
}
