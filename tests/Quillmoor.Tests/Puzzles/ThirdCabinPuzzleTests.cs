/*
 * Runs three lock puzzles: two rotating disks, an eel steered along waypoints, and a corridor of
 * pushable trunks. Each section builds a template as text, loads it through the shared LockWorld
 * field, opens the result and drives it with presses, drags or direct calls. The tests step
 * simulated time themselves, so a timed effect can be checked just before and just after it falls
 * due. A solved puzzle is read from DataMgr under the operation name written in its template. The
 * two arrow puzzles share the arrow helpers and the four index constants, whose orders must agree.
 */
using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

/// <summary>The porthole disks, the eel toy and the luggage corridor, each from a small template.</summary>
public class ThirdCabinPuzzleTests : IDisposable
{
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Writes four arrow nodes under the given root, 40 apart in one row: index 0 gives x -360 and
    /// index 3 gives x -240. The node names carry meaning, since the eel toy warns about an arrow
    /// whose name it cannot map to a direction.
    /// </summary>
    static string Arrows(string root) => string.Concat(new[] { "top", "bottom", "left", "right" }.Select((n, i) =>
        $"{root}/{n}:\n  rect: {{ pos: [{-360 + 40 * i}, 220], size: [30, 30] }}\n  components:\n    Image: {{}}\n    Button: {{}}\n"));

    /// <summary>
    /// The references must be listed in the order in which Top, Bottom, Left and Right are
    /// numbered, because a test presses an arrow by its index. Reordering this list alone would
    /// send presses the wrong way.
    /// </summary>
    static string ArrowList(string root) => $"[\"@{root}/top:Image\", \"@{root}/bottom:Image\", \"@{root}/left:Image\", \"@{root}/right:Image\"]";

    const int Top = 0, Bottom = 1, Left = 2, Right = 3;

    // ---- disks ----

    const string Disks = """
        Disk:
          rect: { size: [600, 400] }
          components:
            Image: {}
            SDC_Disk: { m_OpreationName: ThirdPortholeDisk, d_value: 5, m_Key: [120, 0], m_MyKey: [0, 0] }
        Disk/D0:
          rect: { size: [300, 300] }
          components:
            Image: {}
            SDC_DiskRotater: { Disk: "@Disk:SDC_Disk" }
        Disk/D1:
          rect: { size: [100, 100] }
          components:
            Image: {}
            SDC_DiskRotater: { Disk: "@Disk:SDC_Disk" }
        """;

    /// <summary>
    /// The template asks for 120 and 0 with d_value 5. First angles of 115 and 125 lie exactly 5
    /// away and pass, while 126 is 6 away and fails. A second angle of 355 is 5 degrees short of a
    /// full turn, yet it counts as 355 away from 0 and fails.
    /// </summary>
    [Theory]
    [InlineData(115, 0, true)]
    [InlineData(125, 5, true)]
    [InlineData(126, 0, false)]
    [InlineData(120, 355, false)]
    public void A_disk_angle_passes_within_the_tolerance_with_no_wrap_at_360(int first, int second, bool opens)
    {
        var disk = w.Load<SDC_Disk>(Disks);
        w.Open(disk);
        disk.RotateDisk(1, second);
        // The extra 0.9 shows that the stored angle drops its fraction: 125.9 is kept as 125 and
        // still passes, where rounding would give 126 and fail.
        disk.RotateDisk(0, first + 0.9f);
        w.Seconds(0.2);
        Assert.Equal(opens, DataMgr.IsDo("ThirdPortholeDisk"));
        Assert.Equal(first, disk.m_MyKey[0]);
    }

    /// <summary>
    /// The disk turns half a degree per unit of sideways travel, signed by the half under the
    /// pointer. 40 units over the top give -20, 100 over the bottom give +50, and 100 at the exact
    /// centre give nothing, so the key ends at -20 + 50 = 30.
    /// </summary>
    [Fact]
    public void A_drag_over_the_top_half_turns_the_disk_clockwise_and_over_the_bottom_half_anticlockwise()
    {
        var disk = w.Load<SDC_Disk>(Disks);
        w.Open(disk);
        w.Seconds(1);
        var rotater = disk.Disks()[0];
        var centre = UiGeometry.ScreenCenter(rotater.Node);
        rotater.OnBeginDrag(new PointerEventData { Position = centre });
        // The disk's top and bottom as the screen has them: a drag to the right turns the disk with the pointer,
        // clockwise (a negative angle) over the top half.
        var top = UiGeometry.LocalToScreen(rotater.Rect, rotater.Rect.LocalRect.center + new Vector2(0, 100));
        var bottom = UiGeometry.LocalToScreen(rotater.Rect, rotater.Rect.LocalRect.center - new Vector2(0, 100));
        // Moves in the disk's own units: the close-up is shown scaled, so the pointer moves them times the scale.
        var scale = UiGeometry.CanvasUnitsPerUnit(rotater.Node.Parent.Rect);
        rotater.OnDrag(new PointerEventData { Position = top, Delta = new Vector2(40 * scale, 0) });
        Assert.Equal(-20, rotater.Rect.LocalEulerAngles.Z, 1);
        rotater.OnDrag(new PointerEventData { Position = bottom, Delta = new Vector2(100 * scale, 0) });
        rotater.OnDrag(new PointerEventData { Position = centre, Delta = new Vector2(100 * scale, 0) });
        rotater.OnEndDrag(new PointerEventData());
        Assert.Equal(30, disk.m_MyKey[0]);
        disk.LockReset();
        Assert.Equal([0, 0], disk.m_MyKey);
        Assert.Equal(0, rotater.Rect.LocalEulerAngles.Z, 1);
    }

    // ---- eel toy ----

    /// <summary>The room's toy: waypoints, decoys and pearls as the design places them; the eel's head 60 ahead of its root.</summary>
    static string Snake()
    {
        // The eel stops at the nearest waypoint ahead: going down from (-100, 150) it takes (-100,
        // -50) and not (-100, -120) beyond it. The last entry has the same position as
        // Snake/Start.
        var waypoints = new[] { (200, -150), (200, 150), (-100, 150), (-100, -50), (100, -50), (100, 50), (-250, 50), (300, 150), (-100, -120), (100, 120), (-250, -150) };
        // One pearl lies on each of the first six legs of the solution and two on the seventh, met
        // at x -150 and then -200 as the eel runs left along y 50.
        var pearls = new[] { (-50, -150), (-200, 50), (200, 0), (50, 150), (-100, 100), (0, -50), (100, 0), (-150, 50) };
        var text = $$"""
            Snake:
              rect: { size: [800, 520] }
              components:
                Image: {}
                SDC_GreedySnake:
                  m_OpreationName: ThirdEelToy
                  snake: "@Snake/Start/Eel/Body"
                  speed: 300
                  m_Triggers: {{ArrowList("Snake")}}
                  eats: [{{string.Join(", ", pearls.Select((_, i) => $"\"@Snake/Pearls/P{i}:GroupAlpha\""))}}]
                  points: [{{string.Join(", ", waypoints.Select((_, i) => $"\"@Snake/Points/W{i}:BoxCollider2D\""))}}]
            Snake/Start:
              rect: { pos: [-250, -150] }
            Snake/Start/Eel:
              components:
                Body2D: {}
            Snake/Start/Eel/Body:
              rect: { pos: [-20, 0], size: [80, 20] }
            Snake/Start/Eel/Head:
              rect: { pos: [60, 0], size: [30, 30] }
              components:
                CircleCollider2D: { radius: 14, isTrigger: true }
                SDC_GreedySnakeEat: { sdcGreedySnake: "@Snake:SDC_GreedySnake" }
            Snake/Points: {}
            Snake/Pearls: {}

            """;
        text += string.Concat(waypoints.Select((p, i) => $"Snake/Points/W{i}:\n  rect: {{ pos: [{p.Item1}, {p.Item2}] }}\n  components:\n    BoxCollider2D: {{ size: [20, 20] }}\n"));
        text += string.Concat(pearls.Select((p, i) => $"Snake/Pearls/P{i}:\n  rect: {{ pos: [{p.Item1}, {p.Item2}] }}\n  components:\n    CircleCollider2D: {{ radius: 12, isTrigger: true }}\n    GroupAlpha: {{}}\n"));
        return text + Arrows("Snake");
    }

    SDC_GreedySnake OpenSnake()
    {
        var snake = w.Load<SDC_GreedySnake>(Snake());
        w.Open(snake);
        w.Seconds(1);
        return snake;
    }

    /// <summary>An arrow, then the frames until the eel stops (bounded).</summary>
    void Go(SDC_GreedySnake snake, int arrow)
    {
        w.Press(snake, arrow);
        // The 600-step bound turns an eel that keeps moving into a failed assertion instead of an
        // endless loop. A refused press leaves isMove false, so the loop is skipped and Go still
        // succeeds; the caller has to check where the eel ended up.
        for (var i = 0; i < 600 && snake.isMove; i++) w.Ui.Step();
        Assert.False(snake.isMove);
    }

    /// <summary>The head's position in the close-up's own units (close-ups are shown scaled), rounded.</summary>
    static Vector2 Head(SDC_GreedySnake s)
    {
        // Going through the world position and back into the toy's own space removes the display
        // scale. Rounding then allows an exact comparison with the template's whole numbers.
        var p = s.Node.Rect.InverseTransformPoint(s.snakeHead.WorldPosition);
        return new(MathF.Round(p.X), MathF.Round(p.Y));
    }

    [Fact]
    public void The_eel_follows_the_waypoints_eats_the_pearls_and_opens_a_second_after_the_seventh()
    {
        var snake = OpenSnake();
        // The head starts at x -250 + 60 = -190 on y -150, so Right carries it to (200, -150), and
        // the later presses run through the next five waypoints in order.
        int[] path = [Right, Top, Left, Bottom, Right, Top];
        (int, int)[] stops = [(200, -150), (200, 150), (-100, 150), (-100, -50), (100, -50), (100, 50)];
        for (var i = 0; i < path.Length; i++)
        {
            Go(snake, path[i]);
            Assert.Equal(new Vector2(stops[i].Item1, stops[i].Item2), Head(snake));
        }
        Assert.Equal(6, snake.snakeEatsList.Count);
        // The last leg eats the seventh and eighth pearls; the drawer opens a second after the seventh.
        w.Press(snake, Left);
        for (var i = 0; i < 600 && snake.snakeEatsList.Count < 7; i++) w.Ui.Step();
        // The eel must still be under way here: the one-second wait runs alongside the rest of the
        // leg, which is how the eighth pearl comes to be eaten as well.
        Assert.True(snake.isMove);
        w.Seconds(0.9);
        Assert.False(DataMgr.IsDo("ThirdEelToy"));
        w.Seconds(0.3);
        Assert.True(DataMgr.IsDo("ThirdEelToy"));
        Assert.Equal(8, snake.snakeEatsList.Count);
        Assert.All(snake.eats, e => Assert.Equal(0, e.Alpha));
    }

    [Fact]
    public void Reversing_and_arrows_while_moving_are_refused_and_a_reached_waypoint_is_never_a_target_again()
    {
        var snake = OpenSnake();
        w.Press(snake, Right);
        Assert.True(snake.isMove);
        var target = snake.nextPos;
        w.Press(snake, Top);
        Assert.Equal(target, snake.nextPos);
        for (var i = 0; i < 600 && snake.isMove; i++) w.Ui.Step();
        w.Press(snake, Left);
        Assert.False(snake.isMove);
        Go(snake, Top);
        // Go passes here without any movement. The unchanged lastDir, still up from the leg
        // before, is what shows the refusal.
        Go(snake, Bottom);
        // Back down from W2 the way it came is a reversal; W1 is spent anyway.
        Assert.Equal(Vector2.UnitY, snake.lastDir);
        Assert.False(snake.points[0].Enabled);
    }

    [Fact]
    public void The_last_waypoint_waits_for_the_first_move_and_a_reopened_toy_starts_afresh()
    {
        var snake = OpenSnake();
        Assert.False(snake.points[^1].Node.ActiveSelf);
        Go(snake, Right);
        w.Press(snake, Top);
        Assert.True(snake.points[^1].Node.ActiveSelf);
        // Closing in the middle of the second leg, with a pearl eaten and a waypoint spent, leaves
        // state behind that the reopened toy has to clear.
        snake.Btn_Close();
        w.Seconds(1);
        w.Open(snake);
        Assert.False(snake.isMove);
        Assert.Empty(snake.snakeEatsList);
        Assert.All(snake.points.SkipLast(1), p => Assert.True(p.Enabled));
        Assert.Equal(Vector3.Zero, snake.snakeTail.LocalPosition);
    }

    [Fact]
    public void An_arrow_that_points_nowhere_is_named_in_a_warning_and_does_nothing()
    {
        // Node and reference are renamed together, so the reference still finds its Image and just
        // the name is unknown. The warning is expected from loading, before the toy is opened.
        var snake = w.Load<SDC_GreedySnake>(Snake().Replace("Snake/top:", "Snake/up:").Replace("@Snake/top:Image", "@Snake/up:Image"));
        Assert.True(w.Logged(LogLevel.Warning, "the arrow up points nowhere"));
        w.Open(snake);
        w.Press(snake, Top);
        Assert.False(snake.isMove);
    }

    // ---- luggage corridor ----

    /// <summary>The room's corridor: columns 62.5 apart, walls a cell outside, the loose trunk first, the pusher at the right.</summary>
    static string Sokoban(string boxAt = "[155, 31.5]", string b2At = "[30, -31]")
    {
        // Inside the walls are six columns and three rows. WallL ends at -157.5 + 31.25 = -126.25
        // and WallR begins at 280 - 31.25 = 248.75, which leaves 375, or six cells of 62.5.
        var text = $$"""
            Sokoban:
              rect: { size: [800, 520] }
              components:
                Image: {}
                SDC_Sokoban:
                  m_OpreationName: ThirdCargoSokoban
                  SokobanMan: "@Sokoban/Board/Man:SDC_SokobanMan"
                  SokobanBoxes: ["@Sokoban/Board/B0:SDC_SokobanBox", "@Sokoban/Board/B1:SDC_SokobanBox", "@Sokoban/Board/B2:SDC_SokobanBox"]
                  m_Triggers: {{ArrowList("Sokoban")}}
            Sokoban/Board:
              rect: { size: [500, 300] }

            """;
        // The mark's alpha starts at 1 for the two trunks standing on marks and at 0 for the loose
        // one. B2 keeps its 1 even when a test moves it through b2At.
        foreach (var (name, at, mark) in new[] { ("B0", boxAt, 0), ("B1", "[-32.5, -31]", 1), ("B2", b2At, 1) })
            text += $"Sokoban/Board/{name}:\n  tag: Box\n  rect: {{ pos: {at}, size: [56, 56] }}\n  components:\n    BoxCollider2D: {{ size: [56, 56] }}\n    SDC_SokobanBox: {{}}\n" +
                    $"Sokoban/Board/{name}/Mark:\n  components:\n    GroupAlpha: {{ alpha: {mark} }}\n";
        foreach (var (name, pos, size) in new[] { ("WallL", "[-157.5, 31.5]", "[62.5, 312.5]"), ("WallR", "[280, 31.5]", "[62.5, 312.5]"), ("WallT", "[61.25, 156.5]", "[500, 62.5]"), ("WallB", "[61.25, -93.5]", "[500, 62.5]") })
            text += $"Sokoban/Board/{name}:\n  rect: {{ pos: {pos}, size: {size} }}\n  components:\n    BoxCollider2D: {{ size: {size} }}\n";
        // The pusher steps 62 while a trunk moves 62.5, so the pusher drifts half a unit a step
        // from the columns: 217.5, 155.5, 93.5, 31.5. Expected positions below include that drift.
        text += "Sokoban/Board/Man:\n  rect: { pos: [217.5, 31.5], size: [50, 50] }\n  components:\n    SDC_SokobanMan: { sdcSokoban: \"@Sokoban:SDC_Sokoban\", moveOffset: 62, rayLength: 0.4 }\n";
        return text + Arrows("Sokoban");
    }

    SDC_Sokoban OpenSokoban(SDC_Sokoban old = null)
    {
        var board = old == null ? w.Load<SDC_Sokoban>(Sokoban()) : w.Reload(old, Sokoban());
        w.Open(board);
        w.Seconds(1);
        return board;
    }

    static Vector2 At(SDC_Sokoban s, int box) => s.SokobanBoxes[box].Rect.AnchoredPosition;

    [Fact]
    public void The_loose_trunk_pushed_left_then_down_fills_the_third_mark_and_opens_the_corridor()
    {
        var board = OpenSokoban();
        w.Press(board, Left);
        Assert.Equal(new Vector2(92.5f, 31.5f), At(board, 0));
        Assert.Equal(new Vector2(155.5f, 31.5f), board.SokobanMan.Rect.AnchoredPosition);
        Assert.Equal(-1, board.SokobanMan.Rect.LocalScale.X);
        // The pusher walks round the trunk: up to y 93.5, then left until it stands above it. The
        // later press down moves the trunk from (92.5, 31.5) onto the mark at (92.5, -31).
        w.Press(board, Top, Left);
        Assert.False(DataMgr.IsDo("ThirdCargoSokoban"));
        w.Press(board, Bottom);
        w.Seconds(0.2);
        Assert.Equal(new Vector2(92.5f, -31), At(board, 0));
        Assert.Equal(1, board.SokobanBoxes[0]._canvasGroup.Alpha);
        Assert.True(DataMgr.IsDo("ThirdCargoSokoban"));
    }

    [Fact]
    public void A_wall_or_a_trunk_behind_a_trunk_stops_the_pusher()
    {
        var board = OpenSokoban();
        w.Press(board, Top, Top);
        Assert.Equal(new Vector2(217.5f, 93.5f), board.SokobanMan.Rect.AnchoredPosition);
        // The loose trunk pushed left twice onto the top of the middle column, then down against the marked one.
        w.Press(board, Bottom, Left, Left, Top, Left, Bottom);
        Assert.Equal(new Vector2(30, 31.5f), At(board, 0));
        Assert.Equal(new Vector2(31.5f, 93.5f), board.SokobanMan.Rect.AnchoredPosition);
        Assert.False(DataMgr.IsDo("ThirdCargoSokoban"));
    }

    [Fact]
    public void A_trunk_pushed_off_its_mark_clears_it_and_a_reset_and_a_new_board_start_from_the_template()
    {
        // With the second marked trunk out of the way, the first can be pushed left off its mark.
        var board = w.Load<SDC_Sokoban>(Sokoban(b2At: "[-95, 94]"));
        w.Open(board);
        w.Seconds(1);
        // Three of the four left presses are walking, from x 217.5 to 31.5; the fourth pushes the
        // trunk from -32.5 to -95.
        w.Press(board, Bottom, Left, Left, Left, Left);
        Assert.Equal(new Vector2(-95, -31), At(board, 1));
        Assert.Equal(0, board.SokobanBoxes[1]._canvasGroup.Alpha);
        Assert.False(board.markDic[new Vector2(-32.5f, -31)]);

        board.LockReset();
        Assert.Equal(new Vector2(-32.5f, -31), At(board, 1));
        Assert.Equal(new Vector2(217.5f, 31.5f), board.SokobanMan.Rect.AnchoredPosition);
        Assert.Equal(0, board.SokobanBoxes[0]._canvasGroup.Alpha);
        Assert.Equal(1, board.SokobanBoxes[1]._canvasGroup.Alpha);
        Assert.Equal([true, true, false], board.markDic.Values);

        // The marks and the moved flag are the board's own: a board loaded again starts from its template.
        w.Press(board, Left);
        // Changed by hand on the old board, so that a dictionary shared between boards would show
        // up in the new one.
        board.markDic[new Vector2(-32.5f, -31)] = false;
        var again = OpenSokoban(board);
        Assert.Equal([true, true, false], again.markDic.Values);
        Assert.False(again.isMove);
        Assert.Equal(new Vector2(155, 31.5f), At(again, 0));
    }

    [Fact]
    public void A_trunk_outside_the_walls_is_named_in_a_warning()
    {
        w.Load<SDC_Sokoban>(Sokoban("[400, 31.5]"));
        Assert.True(w.Logged(LogLevel.Warning, "the trunk B0 at (400, 31.5) stands outside the walls"));
    }
}
