/*
 * Checks three puzzle components by the rectangles they leave behind: DragBase, the MagnifierBase
 * lens and DrawLineUseImage. Child builds small node trees under the room of an OperationWorld.
 * Drag feeds a component begin, move and end events, turning points in the parent's local space
 * into screen points, so the expected positions can be written in the parent's units. The line
 * test sends no events and lets the component work during world steps.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

public class DragMagnifierLineTests : IDisposable
{
    readonly OperationWorld w = new();
    public void Dispose() => w.Dispose();

    Node Child(string name, Node parent, Vector2 at, Vector2 size)
    {
        var n = new Node(name, parent);
        n.Rect.AnchoredPosition = at;
        n.Rect.SetSize(size);
        return n;
    }

    /// <summary>The screen point of a point in the parent's local space.</summary>
    static Vector2 Screen(Node parent, Vector2 local) => UiGeometry.LocalToScreen(parent.Rect, local);

    static void Drag(DragBase drag, Node parent, Vector2 from, params Vector2[] to)
    {
        drag.OnBeginDrag(new PointerEventData { Position = Screen(parent, from) });
        foreach (var p in to) drag.OnDrag(new PointerEventData { Position = Screen(parent, p) });
        drag.OnEndDrag(new PointerEventData());
    }

    [Fact]
    public void A_dragged_rectangle_keeps_its_grabbed_point_under_the_pointer_within_its_limits()
    {
        var panel = Child("Panel", w.Room, Vector2.Zero, new Vector2(800, 500));
        var drag = Child("Note", panel, new Vector2(100, 50), new Vector2(80, 80)).AddComponent<DragBase>();
        // The grab is at (20, -10) from the note's position, and that offset is kept: (320, -160)
        // less (20, -10) gives (300, -150).
        Drag(drag, panel, new Vector2(120, 40), new Vector2(320, -160));
        Assert.Equal(new Vector2(300, -150), drag.Rect.AnchoredPosition);

        drag.m_Max = new Vector2(350, 0);
        drag.m_Min = new Vector2(-350, -100);
        // Grabbed exactly at its position, the note would go to (900, 900); each axis is clamped
        // on its own, giving 350 and 0.
        Drag(drag, panel, new Vector2(300, -150), new Vector2(900, 900));
        Assert.Equal(new Vector2(350, 0), drag.Rect.AnchoredPosition);
    }

    [Fact]
    public void The_lens_moves_the_picture_against_it_at_the_rate_and_stops_before_the_picture_edge_shows()
    {
        var plan = Child("Pop_DeckPlan", w.Room, Vector2.Zero, new Vector2(800, 500));
        var window = Child("Window", plan, new Vector2(-100, 0), new Vector2(200, 200));
        var big = Child("Big", window, Vector2.Zero, new Vector2(400, 400));
        var lensNode = Child("Lens", plan, new Vector2(-100, 0), new Vector2(200, 200));
        var lens = lensNode.AddComponent<MagnifierBase>();
        lens.m_MaskTrans = window.Rect;
        lens.m_BigPicTrans = big.Rect;
        lens.m_PixelRate = new Vector2(2, 2);
        lens.Init();

        // The lens and its window move 10 units right; at rate 2 the picture moves 20 units left
        // inside the window.
        Drag(lens, plan, new Vector2(-100, 0), new Vector2(-90, 0));
        Assert.Equal(new Vector2(-90, 0), window.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(-20, 0), big.Rect.AnchoredPosition);

        // (400 - 200) / 4 = 50 units from the start, the quarter of the size difference.
        Drag(lens, plan, new Vector2(-90, 0), new Vector2(500, -500));
        // The limit counts from the lens's first place, not from where this drag began: -100 + 50
        // = -50. There the picture has moved 50 * 2 = 100 units, half the size difference, so its
        // edge just meets the window's edge.
        Assert.Equal(new Vector2(-50, -50), lens.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(-100, 100), big.Rect.AnchoredPosition);
    }

    [Fact]
    public void The_line_runs_from_the_first_point_to_the_second()
    {
        var rail = Child("Rail", w.Room, Vector2.Zero, new Vector2(800, 400));
        var a = Child("CleatA", rail, new Vector2(-100, 0), new Vector2(10, 10));
        var b = Child("CleatB", rail, new Vector2(200, 300), new Vector2(10, 10));
        // Parent, position and size all start out wrong on purpose, so each value checked below
        // must have been set by the component.
        var rope = Child("Rope", w.Room, new Vector2(500, 500), new Vector2(50, 50));
        rope.AddComponent<Engine.UI.Image>();
        var line = rail.AddComponent<DrawLineUseImage>();
        line.Point1 = a.Rect;
        line.Point2 = b.Rect;
        line.Line = rope;
        w.Step(2);

        Assert.Same(rail, rope.Parent);
        Assert.False(rope.GetComponent<Engine.UI.Image>().RaycastTarget);
        // With the pivot at the middle of the left edge, the rope can sit on the first point and
        // reach the second by length and rotation alone. The points lie 300 apart on both axes,
        // hence about 424.26 units at 45 degrees.
        Assert.Equal(new Vector2(0, 0.5f), rope.Rect.Pivot);
        Assert.Equal(MathF.Sqrt(300 * 300 + 300 * 300), rope.Rect.Size.X, 2);
        Assert.Equal(15, rope.Rect.Size.Y, 2);
        Assert.Equal(45, rope.Rect.LocalEulerAngles.Z, 2);
        Assert.Equal(a.Rect.WorldPosition.X, rope.Rect.WorldPosition.X, 2);
        Assert.Equal(a.Rect.WorldPosition.Y, rope.Rect.WorldPosition.Y, 2);
    }
}
