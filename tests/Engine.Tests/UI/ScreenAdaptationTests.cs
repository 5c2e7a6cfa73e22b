/*
 * Checks how a screen size becomes a canvas scale, a full-screen picture size and coordinate
 * conversions. The first theory tests ScreenAdaptation.Compute on numbers alone; the second feeds
 * its result into a UiFixture canvas and measures a real box on it. The last test keeps the
 * fixture's default match and follows one point through world, screen, canvas and local space.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class ScreenAdaptationTests
{
    /// <summary>
    /// In the wide row 2340x1080 the scale is 1080 / 640 = 1.6875, so the canvas is 2340 / 1.6875 =
    /// 1386.67 wide. That is 1.22066 times the reference width of 1136, and the height grows by the
    /// same factor to 781.22. In the narrow row 1024x768 the scale is 1024 / 1136 = 0.90141 and the
    /// picture keeps 1136x640.
    /// </summary>
    [Theory]
    // width, height, match, narrow, s, full width, full height, clipped, move scale
    [InlineData(2340, 1080, 1f, false, 1.22066f, 1386.67f, 781.22f, false, 1.6875f)]
    [InlineData(1136, 640, 1f, false, 1f, 1136f, 640f, true, 1f)]
    [InlineData(1024, 768, 0f, true, 1f, 1136f, 640f, true, 0.90141f)]
    [InlineData(900, 900, 0f, true, 1f, 1136f, 640f, true, 0.79225f)]
    [InlineData(2160, 1200, 1f, false, 1.01408f, 1152.00f, 649.01f, true, 1.875f)]
    public void Screen_adaptation_follows_the_aspect_rule(int w, int h, float match, bool narrow, float s,
        float fullW, float fullH, bool clipped, float moveScale)
    {
        var a = ScreenAdaptation.Compute(w, h, CanvasScaler.DefaultReference);
        Assert.Equal(match, a.MatchWidthOrHeight);
        Assert.Equal(narrow, a.IsNarrow);
        Assert.Equal(s, a.FullScreenScale.X, 4);
        Assert.Equal(new Vector3(a.FullScreenScale.X, a.FullScreenScale.X, 1), a.FullScreenScale);
        Assert.Equal(fullW, a.FullScreenSize.X, 1);
        Assert.Equal(fullH, a.FullScreenSize.Y, 1);
        Assert.Equal(clipped, a.ClipToReference);
        Assert.Equal(moveScale, a.MoveScale, 5);
    }

    [Theory]
    [InlineData(2340, 1080)]
    [InlineData(1136, 640)]
    [InlineData(1024, 768)]
    [InlineData(2160, 1200)]
    public void A_full_screen_picture_spans_the_screen_width_and_covers_it_on_wide_screens(int w, int h)
    {
        var a = ScreenAdaptation.Compute(w, h, CanvasScaler.DefaultReference);
        using var ui = new UiFixture(w, h, a.MatchWidthOrHeight);
        var full = ui.Box("Full", w: a.FullScreenSize.X, h: a.FullScreenSize.Y);
        ui.World.Step(1.0 / 60);

        Assert.Equal(new Vector2(w, h) / a.ScaleFactor, ui.Canvas.Rect.Size);
        var r = UiGeometry.ScreenRect(full);
        Assert.Equal(0, r.x, 2);
        Assert.Equal(w, r.width, 2);
        // On 1024x768 the picture is 640 * 0.90141, about 577 pixels high, so it leaves part of
        // the height uncovered. The 0.01 in the other branch absorbs float rounding.
        if (a.IsNarrow) Assert.True(r.height < h);
        else Assert.True(r.height >= h - 0.01f);
        Assert.Equal(new Vector2(w / 2f, h / 2f), UiGeometry.ScreenCenter(full));
    }

    [Fact]
    public void Screen_canvas_local_and_world_points_convert_both_ways()
    {
        using var ui = new UiFixture(2340, 1080);
        var child = ui.Box("Child", x: 200, y: -100, w: 50, h: 50);
        child.Rect.LocalEulerAngles = new Vector3(0, 0, 90);
        ui.World.Step(1.0 / 60);

        // 100 canvas units make one world unit, and the world origin is the screen centre.
        Assert.Equal(new Vector3(2f, -1f, 0), child.Rect.WorldPosition);
        var screen = UiGeometry.WorldToScreen(ui.World, child.Rect.WorldPosition);
        Assert.Equal(new Vector2(1170 + 200 * 1.6875f, 540 - 100 * 1.6875f), screen);
        Assert.Equal(child.Rect.WorldPosition, UiGeometry.ScreenToWorld(ui.World, screen));
        Assert.Equal(new Vector2(200, -100), UiGeometry.ScreenToCanvas(ui.Canvas, screen));

        // Rotated a quarter turn: a point right of the centre on screen lies below it in the child's space.
        Assert.True(UiGeometry.ScreenToLocal(child.Rect, screen + new Vector2(10 * 1.6875f, 0), out var local));
        Assert.Equal(0, local.X, 3);
        Assert.Equal(-10, local.Y, 3);
    }
}
