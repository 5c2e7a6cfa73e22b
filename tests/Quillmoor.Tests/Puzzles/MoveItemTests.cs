/*
 * Tests OperationMoveItem, a piece that is dragged with the pointer and completes when dropped
 * close to a target. Crate builds the standard piece, and Drag feeds it begin, move and end events
 * directly, without a real pointer. A counted drop needs a few steps of the world before its
 * completion is checked. Restart followed by a new Crate shows what was saved, since the new piece
 * is set to its start and Init brings back the rest. The last test builds its own UI world and
 * sends real pointer samples, to cover the scaling of windows.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Puzzles;
using Quillmoor.UI;

namespace Quillmoor.Tests.Puzzles;

public class MoveItemTests : IDisposable
{
    readonly OperationWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>The cargo hold's crate: start (330, -160), target (480, -205), clamp x -500..500, y -260..-40.</summary>
    OperationMoveItem Crate(List<string> begun = null)
    {
        var target = new Node("Corner", w.Room);
        target.Rect.AnchoredPosition = new Vector2(480, -205);
        var op = w.Add<OperationMoveItem>("DragCrateAside", o =>
        {
            o.Rect.AnchoredPosition = new Vector2(330, -160);
            o.m_Trans = o.Rect;
            o.m_MoveTrans = target.Rect;
            // Half the side of the square round the target: a drop counts with x strictly between
            // 440 and 520 and y strictly between -245 and -165.
            o.m_Excursion = 40;
            (o.minX, o.maxX, o.minY, o.maxY) = (-500, 500, -260, -40);
            o.m_SoundName = "Pushbranch";
            if (begun != null)
            {
                o.m_TouchBeginCall = new EventTrigger();
                o.m_TouchBeginCall.m_CallBackEvent.AddListener(() => begun.Add("begin"));
            }
        });
        // Comes after the fields are set, because Init checks the target against the clamp and
        // brings back a saved position.
        op.Init();
        return op;
    }

    /// <summary>
    /// The deltas are in pixels and add up. The end event carries none, so the piece is dropped
    /// where the last move left it.
    /// </summary>
    static void Drag(OperationMoveItem op, params Vector2[] deltas)
    {
        op.OnBeginDrag(new PointerEventData());
        foreach (var d in deltas) op.OnDrag(new PointerEventData { Delta = d });
        op.OnEndDrag(new PointerEventData());
    }

    /// <summary>
    /// Row two is divided by the scale: 300 / 2 = 150 and -90 / 2 = -45. Rows three and four end
    /// exactly 40 off on one axis, which does not count. In row five x would reach 519 and is
    /// clamped to 500, 20 off the target, while y is 39 off, so the drop counts.
    /// </summary>
    [Theory]
    // Move scale, pointer movement in pixels; where the piece ends (anchored) and whether the drop counts.
    [InlineData(1f, 150, -45, 480, -205, true)]
    [InlineData(2f, 300, -90, 480, -205, true)]
    [InlineData(1f, 110, -45, 440, -205, false)]
    [InlineData(1f, 150, -5, 480, -165, false)]
    [InlineData(1f, 189, -84, 500, -244, true)]
    [InlineData(1f, 5000, -5000, 500, -260, false)]
    [InlineData(1f, -5000, 5000, -500, -40, false)]
    public void The_piece_follows_the_pointer_at_the_move_scale_within_the_clamp_and_counts_only_strictly_inside_the_square(
        float moveScale, float dx, float dy, float endX, float endY, bool counts)
    {
        w.Root.Root.m_screenMovescale = moveScale;
        var op = Crate();
        Drag(op, new Vector2(dx / 2, dy / 2), new Vector2(dx / 2, dy / 2));
        w.Step(3);

        Assert.Equal(new Vector2(endX, endY), op.m_Trans.AnchoredPosition);
        Assert.Equal(counts, op.IsDone);
        Assert.Equal(counts, DataMgr.GetString("DragCrateAsideX", "").Length > 0);
    }

    [Fact]
    public void In_a_close_up_standing_smaller_than_the_room_the_piece_still_keeps_under_the_pointer()
    {
        w.Root.Root.m_screenMovescale = 2f;
        // The room's own scale has to enter too: dividing by the move scale alone would move the
        // crate 75 units, to x 405, outside the square.
        w.Room.Rect.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var op = Crate();
        // 150 units at two pixels a unit, in a view at half size: 150 pixels.
        Drag(op, new Vector2(75, -22.5f), new Vector2(75, -22.5f));
        w.Step(3);
        Assert.Equal(new Vector2(480, -205), op.m_Trans.AnchoredPosition);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void The_dropped_position_comes_back_at_the_next_load_and_a_missed_drop_does_not()
    {
        var op = Crate();
        Drag(op, new Vector2(-100, 0));
        Assert.Equal(new Vector2(230, -160), op.m_Trans.AnchoredPosition);
        w.Restart();
        Assert.Equal(new Vector2(330, -160), Crate().m_Trans.AnchoredPosition);

        var placed = Crate();
        Drag(placed, new Vector2(145, -40));
        w.Step(3);
        w.Restart();
        var again = Crate();
        Assert.True(again.IsDone);
        // The drop point itself comes back, 5 units off on each axis; the piece is not snapped to
        // the target.
        Assert.Equal(new Vector2(475, -200), again.m_Trans.AnchoredPosition);
    }

    /// <summary>A drop saved, its completion cut off (the game closed in its chat): the piece starts over from its start.</summary>
    [Fact]
    public void A_drop_whose_completion_was_cut_off_leaves_the_piece_at_its_start_to_be_moved_again()
    {
        DataMgr.SaveFloat("DragCrateAsideX", 475);
        DataMgr.SaveFloat("DragCrateAsideY", -200);
        w.Restart();
        var op = Crate();
        // A saved position without the done key must not pass for a finished move.
        Assert.False(op.IsDone);
        Assert.Equal(new Vector2(330, -160), op.m_Trans.AnchoredPosition);
        Drag(op, new Vector2(145, -40));
        w.Step(3);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void A_done_piece_refuses_the_drag_at_its_start_and_the_drop_of_a_refused_drag_does_not_run_again()
    {
        var begun = new List<string>();
        var op = Crate(begun);
        var completions = 0;
        op.m_CompleteCall = new EventTrigger();
        op.m_CompleteCall.m_CallBackEvent.AddListener(() => completions++);
        Drag(op, new Vector2(150, -45));
        w.Step(3);
        Assert.Equal(1, completions);

        // Dragged once more from the target: the start is refused, the piece stays and the drop is not tested.
        Drag(op, new Vector2(-10, 0));
        w.Step(3);
        // Moving 10 to the left would end at 470, still inside the square, so a drop that was
        // tested here would complete a second time.
        Assert.Equal(["begin"], begun);
        Assert.Equal(new Vector2(480, -205), op.m_Trans.AnchoredPosition);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_drop_in_the_area_refused_by_the_gate_shows_its_tip_and_saves_nothing()
    {
        var op = Crate();
        // The named operation is not done in this world, so the gate refuses although the drop hit
        // the area. The piece stays where it was let go, but no position is stored.
        op.m_LastCompleteItem = [new LastCompleteItem { m_LastCompletesName = "Get M1Wrench", m_LastCompletesFailedTopTextId = "A707" }];
        Drag(op, new Vector2(150, -45));
        w.Step(3);
        Assert.False(op.IsDone);
        Assert.Equal(OperationWorld.Text("A707"), w.Root.TopText);
        Assert.Equal("", DataMgr.GetString("DragCrateAsideX", ""));
        Assert.Equal(new Vector2(480, -205), op.m_Trans.AnchoredPosition);
    }

    [Fact]
    public void A_target_outside_the_clamp_is_reported_with_the_operation()
    {
        var op = Crate();
        // Even the near edge of the square, 560, lies beyond the clamp's 500. Crate already ran
        // Init with a reachable target, so the log is cleared and Init run again.
        op.m_MoveTrans.AnchoredPosition = new Vector2(600, -205);
        w.Game.ClearLog();
        op.Init();
        Assert.True(w.Logged(Engine.Runtime.LogLevel.Warning, "Operation DragCrateAside: the target (600, -205) lies outside the clamp"));
    }

    [Theory]
    // Window sizes: the reference, wide, letterboxed narrow (bars above and below), nearly square.
    [InlineData(1136, 640)]
    [InlineData(2340, 1080)]
    [InlineData(900, 900)]
    [InlineData(1024, 768)]
    [InlineData(1136, 900)]
    public void Dragged_with_the_real_pointer_the_piece_stays_under_it_at_every_window_size(int width, int height)
    {
        using var ui = new UI.UiWorld(width, height);
        GameDataManager.InitConfigData();
        GameDataManager.GetMissionDatas(0);
        var area = ui.Root.m_RegionResolutionTran;
        var target = new Node("Corner", area);
        target.Rect.AnchoredPosition = new Vector2(480, -205);
        var piece = new Node("DragCrateAside", area);
        piece.Rect.SetSize(new Vector2(120, 100));
        piece.Rect.AnchoredPosition = new Vector2(330, -160);
        piece.AddComponent<Image>();
        var op = piece.AddComponent<OperationMoveItem>();
        op.m_OperationName = "DragCrateAside";
        op.m_Trans = piece.Rect;
        op.m_MoveTrans = target.Rect;
        op.m_Excursion = 40;
        (op.minX, op.maxX, op.minY, op.maxY) = (-500, 500, -260, -40);
        op.Init();
        ui.Step();

        foreach (var frame in Engine.Host.PointerGesture.Drag(UiGeometry.ScreenCenter(piece), UiGeometry.ScreenCenter(target)))
        {
            // A frame may hold several samples; they are all pushed before the one step that
            // handles them.
            foreach (var sample in frame) ui.World.Input.PushPointer(sample);
            ui.Step();
        }
        ui.Seconds(3);

        var at = piece.Rect.AnchoredPosition;
        // Allows less than one unit of error, as pixels and units do not divide evenly at every
        // window size.
        Assert.True(Vector2.Distance(new Vector2(480, -205), at) < 1, $"the piece ended at {at}");
        Assert.True(op.IsDone);
    }
}
