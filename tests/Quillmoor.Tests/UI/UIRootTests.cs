/*
 * Checks the UI root: how it fits the screen, its black fades and loading screen, its touch
 * blockers and its shakes. Each test opens a UiWorld, by default or at a given size, acts on its
 * Root and moves time with Step or Seconds, whose durations add up within a test. Fades and the
 * loading screen share m_LoadingBg: its alpha is what the player sees, and its RaycastTarget
 * decides whether taps are swallowed.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.Tests.UI;

public class UIRootTests
{
    /// <summary>
    /// Sizes are in units of the 1136x640 reference. For 2340x1080 the height is matched, so the
    /// width is 640 * 2340 / 1080 = 1386.67 and s is 1386.67 / 1136 = 1.22066. The move scale is
    /// pixels per unit on the matched side: 1080 / 640 = 1.6875, or 1024 / 1136 = 0.90141 where the
    /// width is matched. That 4:3 screen keeps s at 1, so the picture does not grow into the spare
    /// height.
    /// </summary>
    [Theory]
    // width, height, match, s, size x, size y, clip mask, IsPad, move scale
    [InlineData(2340, 1080, 1f, 1.22066f, 1386.67f, 781.22f, false, false, 1.6875f)]
    [InlineData(1136, 640, 1f, 1f, 1136f, 640f, true, false, 1f)]
    [InlineData(1024, 768, 0f, 1f, 1136f, 640f, true, true, 0.90141f)]
    [InlineData(2160, 1200, 1f, 1.01408f, 1152f, 649.01f, true, false, 1.875f)]
    [InlineData(1920, 1080, 1f, 1.00156f, 1137.78f, 641.0f, true, false, 1.6875f)]
    public void The_screen_decides_the_match_the_full_screen_picture_and_the_clip_mask(
        int w, int h, float match, float s, float sizeX, float sizeY, bool mask, bool isPad, float moveScale)
    {
        using var ui = new UiWorld(w, h);
        var root = ui.Root;

        Assert.Equal((float)w / h, root.m_ScreenAspect, 4);
        Assert.Equal(match, root.Scaler.MatchWidthOrHeight);
        Assert.Equal(s, root.m_FullScreenScale.X, 3);
        // The picture scales alike in X and Y, or it would be distorted.
        Assert.Equal(new Vector3(root.m_FullScreenScale.X, root.m_FullScreenScale.X, 1), root.m_FullScreenScale);
        Assert.Equal(sizeX, root.m_FullScreenSize.X, 1);
        Assert.Equal(sizeY, root.m_FullScreenSize.Y, 1);
        Assert.Equal(mask, root.m_UIRectMask2D.Enabled);
        Assert.Equal(isPad, root.IsPad);
        Assert.Equal(moveScale, root.m_screenMovescale, 4);
        Assert.Equal(root.m_FullScreenSize, root.m_LoadingBg.Rect.Size);
        Assert.True(ui.Logged(LogLevel.Info, "屏幕宽度:" + w));
        Assert.True(ui.Logged(LogLevel.Info, "屏幕高度:" + h));
    }

    [Theory]
    [InlineData(900, 900)]
    [InlineData(1136, 900)]
    [InlineData(2340, 1080)]
    [InlineData(700, 1400)]
    public void A_resize_runs_the_rule_again_and_the_whole_game_area_stays_on_screen(int w, int h)
    {
        // One world is born at the size, the other is resized to it. Both must agree, so no value
        // may be left over from the first layout.
        using var fresh = new UiWorld(w, h);
        using var ui = new UiWorld();
        ui.World.Screen.SetSize(w, h);
        // The new size is taken up during a step, not inside SetSize.
        ui.Step();

        var root = ui.Root;
        Assert.Equal(fresh.Root.Scaler.MatchWidthOrHeight, root.Scaler.MatchWidthOrHeight);
        Assert.Equal(fresh.Root.m_FullScreenSize, root.m_FullScreenSize);
        Assert.Equal(fresh.Root.m_FullScreenScale, root.m_FullScreenScale);
        Assert.Equal(fresh.Root.IsPad, root.IsPad);
        Assert.Equal(fresh.Root.m_UIRectMask2D.Enabled, root.m_UIRectMask2D.Enabled);
        Assert.Equal(root.m_FullScreenSize, root.m_LoadingBg.Rect.Size);
        // The reference rectangle fits the screen and touches two of its sides: bars fill the rest.
        var area = UiGeometry.ScreenRect(root.m_RegionResolutionTran);
        Assert.InRange(area.xMin, -0.5f, w);
        Assert.InRange(area.xMax, 0, w + 0.5f);
        Assert.InRange(area.yMin, -0.5f, h);
        Assert.InRange(area.yMax, 0, h + 0.5f);
        // At 2340x1080 the area is 1136 * 1.6875 = 1917 pixels wide and fills the height; at
        // 900x900 it fills the width and is about 507 high.
        Assert.True(MathF.Abs(area.width - w) < 1 || MathF.Abs(area.height - h) < 1, $"{area} in {w}x{h}");
    }

    [Fact]
    public void The_clip_mask_stays_on_for_a_narrow_screen_whatever_is_asked()
    {
        // At 4:3 the request to switch off is ignored; at 2340x1080 the mask follows the request
        // both ways.
        using var narrow = new UiWorld(1024, 768);
        narrow.Root.SetUIRectMask2DEnabled(false);
        Assert.True(narrow.Root.m_UIRectMask2D.Enabled);

        using var wide = new UiWorld(2340, 1080);
        wide.Root.SetUIRectMask2DEnabled(true);
        Assert.True(wide.Root.m_UIRectMask2D.Enabled);
        wide.Root.SetUIRectMask2DEnabled(false);
        Assert.False(wide.Root.m_UIRectMask2D.Enabled);
    }

    [Fact]
    public void A_black_fade_of_no_time_is_black_and_calls_back_before_it_returns()
    {
        using var ui = new UiWorld();
        var calls = 0;
        // No step follows, so the callback, the colour and the blocking must all be in place when
        // the call returns.
        ui.Root.ShowBlack(0, () => calls++, "");

        Assert.Equal(1, calls);
        Assert.Equal(Color.Black, ui.Root.m_LoadingBg.Color);
        Assert.True(ui.Root.m_LoadingBg.RaycastTarget);
    }

    /// <summary>
    /// The first fade runs from 0 to 1 and the second from 0.5 to 1.5. The checks at 0.95, 1.05 and
    /// 1.55 show that starting a second fade neither drops nor delays the first callback.
    /// </summary>
    [Fact]
    public void Fades_call_back_at_the_end_of_their_own_time_and_the_hide_frees_input()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        ui.Root.ShowBlack(1f, () => log.Add("first"), null);
        ui.Seconds(0.5);
        Assert.Equal(0.5f, ui.Root.m_LoadingBg.Alpha, 1);
        ui.Root.ShowBlack(1f, () => log.Add("second"), null);
        ui.Seconds(0.45);
        Assert.Empty(log);
        ui.Seconds(0.1);
        Assert.Equal(["first"], log);
        ui.Seconds(0.5);
        Assert.Equal(["first", "second"], log);
        Assert.Equal(1f, ui.Root.m_LoadingBg.Alpha);

        ui.Root.HideBlack(0.5f);
        ui.Seconds(0.3);
        // At 0.3 of 0.5 seconds the picture is still fading, so input must stay blocked.
        Assert.True(ui.Root.m_LoadingBg.RaycastTarget);
        ui.Seconds(0.25);
        Assert.False(ui.Root.m_LoadingBg.RaycastTarget);
        Assert.Equal(0f, ui.Root.m_LoadingBg.Alpha);
        // Hiding works through alpha and RaycastTarget; the node itself stays active.
        Assert.True(ui.Root.m_LoadingBg.Node.ActiveSelf);
    }

    /// <summary>
    /// The caption comes after the 1 second fade and takes about two more, so the callback falls
    /// between 2.9 and 3.1 seconds. The text is then cleared and its node switched off.
    /// </summary>
    [Fact]
    public void A_caption_fades_in_stays_a_second_fades_out_and_then_calls_back()
    {
        using var ui = new UiWorld();
        var done = 0;
        ui.Root.ShowBlack(1f, () => done++, "第二天");
        ui.Seconds(1.3);
        Assert.Equal("第二天", ui.Root.m_LoadText.Text);
        Assert.True(ui.Root.m_LoadText.Node.ActiveSelf);
        ui.Seconds(1.6);
        Assert.Equal(0, done);
        ui.Seconds(0.2);
        Assert.Equal(1, done);
        Assert.Equal("", ui.Root.m_LoadText.Text);
        Assert.False(ui.Root.m_LoadText.Node.ActiveSelf);
    }

    [Fact]
    public void The_black_fade_swallows_taps_until_its_hide_has_ended()
    {
        using var ui = new UiWorld();
        var clicks = 0;
        var target = new Node("Target", ui.Root.m_PanelParent);
        target.Rect.SetSize(new Vector2(200, 200));
        target.AddComponent<Image>();
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Step();

        // Proves that the target can be hit, so the later silence is due to the fade.
        ui.Tap(target);
        Assert.Equal(1, clicks);

        ui.Root.ShowBlack(0.5f, null, null);
        // Three taps must be lost: as the fade starts, when it is fully black, and 0.2 seconds
        // into the hide.
        ui.Tap(target);
        ui.Seconds(1);
        ui.Tap(target);
        ui.Root.HideBlack(0.5f, null);
        ui.Seconds(0.2);
        ui.Tap(target);
        Assert.Equal(1, clicks);

        ui.Seconds(0.4);
        ui.Tap(target);
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData("m_GameTouchGo")]
    [InlineData("m_UITouchGo")]
    public void A_touch_blocker_stops_taps_on_the_scene_while_it_is_active(string blocker)
    {
        using var ui = new UiWorld();
        var clicks = 0;
        var target = new Node("Target", ui.Root.m_PanelParent);
        target.Rect.SetSize(new Vector2(200, 200));
        target.AddComponent<Image>();
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var node = blocker == "m_GameTouchGo" ? ui.Root.m_GameTouchGo : ui.Root.m_UITouchGo;
        ui.Step();

        node.SetActive(true);
        ui.Tap(target);
        Assert.Equal(0, clicks);
        // The tap that gets through afterwards shows that the earlier one was stopped by the
        // blocker and did not simply miss.
        node.SetActive(false);
        ui.Tap(target);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The setting governs only the vibration; the movement must be the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shake_moves_the_game_area_sideways_and_leaves_it_at_the_origin(bool vibration)
    {
        using var ui = new UiWorld();
        GameDataManager.IsOpenShake = vibration;
        var area = ui.Root.m_RegionResolutionTran.Rect;
        var xs = new List<float>();
        // Emptied first, so that a "Vibrate" entry can only come from this shake.
        ui.Game.ClearLog();

        ui.Root.DoShake(0.5f);
        for (var i = 0; i < 20; i++) { ui.Step(); xs.Add(area.AnchoredX); Assert.Equal(0f, area.AnchoredY); }
        ui.Seconds(0.3);

        Assert.Contains(xs, x => MathF.Abs(x) > 1f);
        // The swing stays within 8 units to either side, with a little room for rounding.
        Assert.All(xs, x => Assert.InRange(x, -8.01f, 8.01f));
        Assert.Equal(Vector2.Zero, area.AnchoredPosition);
        Assert.Equal(vibration, ui.Logged(LogLevel.Info, "Vibrate"));
    }

    [Fact]
    public void A_camera_shake_lasts_a_second_and_puts_the_game_area_back()
    {
        using var ui = new UiWorld();
        var area = ui.Root.m_RegionResolutionTran.Rect;
        // The position before the shake is the yardstick: the area must differ from it halfway and
        // equal it exactly at the end, or repeated shakes would let it creep away.
        var rest = area.LocalPosition;

        ui.Root.DoCameraShake();
        ui.Seconds(0.5);
        Assert.NotEqual(rest, area.LocalPosition);
        Assert.InRange(Vector3.Distance(rest, area.LocalPosition), 0f, 1.21f);
        ui.Seconds(0.55);
        Assert.Equal(rest, area.LocalPosition);
        Assert.Equal(0f, ui.Root.m_CameraShake.shake);
    }

    [Fact]
    public void The_loading_screen_dims_blocks_and_spins_until_hidden()
    {
        using var ui = new UiWorld();
        ui.Root.ShowLoading();
        ui.Step();
        Assert.Equal(0.4f, ui.Root.m_LoadingBg.Alpha, 3);
        Assert.True(ui.Root.m_LoadingBg.RaycastTarget);
        Assert.True(ui.Root.m_LoadingSign.Enabled);

        // The checks follow without a step, so with false everything must be undone inside the
        // call.
        ui.Root.HideLoading(false);
        Assert.False(ui.Root.m_LoadingSign.Enabled);
        Assert.False(ui.Root.m_LoadingBg.RaycastTarget);
        Assert.Equal(0f, ui.Root.m_LoadingBg.Alpha);
    }
}
