/*
 * Checks UIDETB, the operation in which the player paints a picture in or wipes it away. Picture
 * builds a texture shown at one unit a pixel and runs Init and SetUp, which leave a working copy
 * in m_nowTex. Most checks then read that copy's alpha bytes. Dabs are made either directly
 * through m_DrawShapeMethod, for exact pixel counts, or by pointer events and world input.
 * Completion is judged when the pointer is lifted, so those tests put their dabs between
 * OnPointerDown and OnPointerUp and step the world before reading IsDone.
 */
using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Puzzles;
using Quillmoor.UI;

namespace Quillmoor.Tests.Puzzles;

public class DrawEraseTests : IDisposable
{
    readonly OperationWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>A picture of <paramref name="size"/> pixels shown 1:1 in a rect of that size at the screen's centre; opaque unless told.</summary>
    UIDETB Picture(UIDETB.DrawType type, int size = 100, Func<int, int, byte> alpha = null, int brush = 40, float rate = 0.99f,
        UIDETB.DrawShape shape = UIDETB.DrawShape.Diamond)
    {
        var tex = new Texture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                // Four bytes a pixel: the first gets a recognisable 200, so a test can tell that
                // erasing starts from a copy of the picture's colours, and the fourth is the
                // alpha.
                tex.Pixels[i] = 200;
                tex.Pixels[i + 3] = alpha?.Invoke(x, y) ?? 255;
            }
        var op = w.Add<UIDETB>("WipePillarSoot", o =>
        {
            o.GetComponent<Image>().Sprite = new Sprite(tex);
            o.Rect.SetSize(new Vector2(size, size));
            o.m_DrawType = type;
            o.m_BrushScale = brush;
            o.m_CompleteRate = rate;
            o.m_DrawShape = shape;
        });
        // The sprite and the brush settings are assigned in the callback above, before the working
        // copy is made from them.
        op.Init();
        op.SetUp();
        return op;
    }

    static int Alpha(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    /// <summary>A dab at a point given in pixels of the picture (0, 0 bottom left).</summary>
    static void DabAt(UIDETB op, int x, int y) => op.m_DrawShapeMethod(new Vector2(x - op.m_texSizeHlaf.X, y - op.m_texSizeHlaf.Y));

    [Fact]
    public void The_working_copy_starts_empty_for_drawing_and_full_for_erasing_and_is_shown_in_place_of_the_sprite()
    {
        var draw = Picture(UIDETB.DrawType.Draw);
        Assert.Equal(0, Alpha(draw.m_nowTex, 50, 50));
        // The total is counted in fully opaque pixels, not in alpha bytes, and comes from the
        // source picture, since the copy for drawing is still empty.
        Assert.Equal(100 * 100, draw.m_maxAlpha, 1);
        Assert.Same(draw.m_nowTex, draw.GetComponent<Image>().Material.GetTexture(MaterialKinds.RenderTexture));
        var erase = Picture(UIDETB.DrawType.Eraser);
        Assert.Equal(255, Alpha(erase.m_nowTex, 50, 50));
        Assert.Equal(200, erase.m_nowTex.Pixels[(50 * 100 + 50) * 4]);
    }

    /// <summary>
    /// Brush 40 gives r = 20. At the corner (0, 0) the square keeps columns and rows 0 to 20, so 21
    /// * 21; at the left edge the disc keeps half of its 1257 pixels plus half the middle column of
    /// 41, so (1257 + 41) / 2 = 649.
    /// </summary>
    [Theory]
    // Shape, centre; pixels covered (a square of side 2r + 1 or the disc i² + j² ≤ r²), cut at the picture's edge.
    [InlineData(UIDETB.DrawShape.Diamond, 50, 50, 41 * 41)]
    [InlineData(UIDETB.DrawShape.Diamond, 0, 0, 21 * 21)]
    [InlineData(UIDETB.DrawShape.Diamond, 99, 50, 21 * 41)]
    [InlineData(UIDETB.DrawShape.Circle, 50, 50, 1257)]
    [InlineData(UIDETB.DrawShape.Circle, 0, 50, 649)]
    public void A_dab_covers_its_shape_and_only_the_pixels_inside_the_picture(UIDETB.DrawShape shape, int x, int y, int covered)
    {
        var op = Picture(UIDETB.DrawType.Eraser, brush: 40, shape: shape);
        // Rows marked as changed while the copy was built are taken first, so the later call
        // reports the rows of the dab alone.
        op.m_nowTex.TakeChangedRows();
        DabAt(op, x, y);
        var cleared = 0;
        for (var i = 3; i < op.m_nowTex.Pixels.Length; i += 4) if (op.m_nowTex.Pixels[i] == 0) cleared++;
        Assert.Equal(covered, cleared);
        var (first, count) = op.m_nowTex.TakeChangedRows();
        // The changed rows are clipped like the pixels: a dab at y = 50 reports 41 rows from row
        // 30, one at y = 0 reports 21 rows from row 0.
        Assert.Equal(Math.Max(y - 20, 0), first);
        Assert.Equal(Math.Min(y + 20, 99) - Math.Max(y - 20, 0) + 1, count);
    }

    /// <summary>
    /// One row of 100 pixels is one percent. Painting 99 rows at rate 0.99 only reaches the rate
    /// and does not complete; with 9 rows left at rate 0.9 the erased share is 0.91, which does.
    /// </summary>
    [Theory]
    // Draw or erase, rate; the picture's share painted (draw) or left (erase); whether lifting completes it.
    [InlineData(UIDETB.DrawType.Draw, 0.99f, 99, false)]
    [InlineData(UIDETB.DrawType.Draw, 0.99f, 100, true)]
    [InlineData(UIDETB.DrawType.Eraser, 0.99f, 1, false)]
    [InlineData(UIDETB.DrawType.Eraser, 0.99f, 0, true)]
    [InlineData(UIDETB.DrawType.Eraser, 0.9f, 11, false)]
    [InlineData(UIDETB.DrawType.Eraser, 0.9f, 9, true)]
    public void Lifting_the_pointer_completes_only_past_the_rate(UIDETB.DrawType type, float rate, int rowsLeftOrPainted, bool completes)
    {
        var op = Picture(type, rate: rate, brush: 0);
        // Brush 0 paints one pixel: paint whole rows until the share is reached.
        var rows = type == UIDETB.DrawType.Draw ? rowsLeftOrPainted : 100 - rowsLeftOrPainted;
        // Pressing far outside the picture starts a stroke without painting, so the share depends
        // on the direct dabs alone.
        op.OnPointerDown(new PointerEventData { Position = new Vector2(-10000, -10000) });
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < 100; x++) DabAt(op, x, y);
        op.OnPointerUp(new PointerEventData());
        w.Step(3);
        Assert.Equal(completes, op.IsDone);
    }

    [Fact]
    public void Transparent_parts_of_the_picture_count_neither_in_the_sum_nor_in_the_total()
    {
        // Only the left half is soot.
        var op = Picture(UIDETB.DrawType.Eraser, alpha: (x, _) => x < 50 ? (byte)255 : (byte)0, brush: 0);
        Assert.Equal(50 * 100, op.m_maxAlpha, 1);
        op.OnPointerDown(new PointerEventData { Position = new Vector2(-10000, -10000) });
        // Only the sooty half is wiped. If transparent pixels counted in the total, this would be
        // a share of 0.5 and the lift would not complete it.
        for (var y = 0; y < 100; y++)
            for (var x = 0; x < 50; x++) DabAt(op, x, y);
        op.OnPointerUp(new PointerEventData());
        w.Step(3);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void A_stroke_by_the_pointer_paints_at_the_pointer_and_halfway_back_and_a_refused_or_absent_stroke_changes_nothing()
    {
        var pointer = new Node("Rag", w.Room).AddComponent<Image>();
        pointer.Node.SetActive(false);
        var op = Picture(UIDETB.DrawType.Eraser, size: 200, brush: 10);
        op.m_moveItem = pointer;
        // The stroke depends on LightPillar being done. Until then a press shows the text A701,
        // does not enter the stroke and leaves the pixels as they were.
        op.m_LastCompleteItem = [new LastCompleteItem { m_LastCompletesName = "LightPillar", m_LastCompletesFailedTopTextId = "A701" }];
        var centre = UiGeometry.LocalToScreen(op.Rect, op.Rect.LocalRect.center);
        var right = UiGeometry.LocalToScreen(op.Rect, op.Rect.LocalRect.center + new Vector2(60, 0));

        op.OnPointerDown(new PointerEventData { Position = centre });
        Assert.Equal(OperationWorld.Text("A701"), w.Root.TopText);
        Assert.False(op.m_isEnter);
        op.OnPointerUp(new PointerEventData());
        Assert.Equal(255, Alpha(op.m_nowTex, 100, 100));

        Quillmoor.Model.DataMgr.SaveDo("LightPillar");
        // The world's pointer is moved to the centre before the press, so that the stroke begins
        // with the input already there.
        w.World.Input.PushPointer(new PointerSample(PointerAction.Move, centre));
        w.Step();
        op.OnPointerDown(new PointerEventData { Position = centre });
        Assert.True(pointer.Node.ActiveSelf);
        Assert.Equal(0, Alpha(op.m_nowTex, 100, 100));
        // A fast move of 60 units in one frame: dabs at its end and halfway, a gap beyond the brush between.
        w.World.Input.PushPointer(new PointerSample(PointerAction.Move, right));
        w.Step();
        Assert.Equal(0, Alpha(op.m_nowTex, 160, 100));
        Assert.Equal(0, Alpha(op.m_nowTex, 130, 100));
        // Brush 10 reaches 5 pixels to each side, so the dabs at 130 and 160 clear columns 125 to
        // 135 and 155 to 165, and 145 lies between them.
        Assert.Equal(255, Alpha(op.m_nowTex, 145, 100));
        op.OnPointerUp(new PointerEventData());
        Assert.False(pointer.Node.ActiveSelf);
        Assert.False(op.IsDone);
    }

    [Fact]
    public void A_picture_without_pixels_is_reported_and_its_first_stroke_finishes_it()
    {
        var op = Picture(UIDETB.DrawType.Eraser, alpha: (_, _) => 0);
        Assert.True(w.Logged(Engine.Runtime.LogLevel.Warning, "Operation WipePillarSoot: the picture to paint has no pixels"));
        // The press misses the picture, so the finish comes from the total being zero and not from
        // a dab.
        op.OnPointerDown(new PointerEventData { Position = new Vector2(-10000, -10000) });
        op.OnPointerUp(new PointerEventData());
        w.Step(3);
        Assert.True(op.IsDone);
    }
}
