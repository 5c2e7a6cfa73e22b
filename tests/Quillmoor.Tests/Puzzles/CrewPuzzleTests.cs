using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

/// <summary>The strongbox barrels and the small cabinet, each from a small template.</summary>
public class CrewPuzzleTests : IDisposable
{
    readonly LockWorld w = new();

    public CrewPuzzleTests() => CYS_SmallCabinet.ForgetArrangement();

    public void Dispose()
    {
        CYS_SmallCabinet.ForgetArrangement();
        w.Dispose();
    }

    // ---- barrels ----

    /// <summary>Limits 100, speed 60 (a frame of 1/60 s moves a picture one unit a pointer unit), the room's windows and start.</summary>
    static string Barrels() => """
        Box:
          rect: { size: [600, 400] }
          components:
            Image: {}
            CYS_MechanismBarrelGroup:
              m_OpreationName: CrewBarrelLock
              rects: ["@Box/Barrels/Top/Roll", "@Box/Barrels/Middle/Roll", "@Box/Barrels/Bottom/Roll"]
              xOffsets: [100, 100, 100]
              m_TopOffset: [-12, 12]
              m_DownOffset: [36, 64]
        Box/Barrels:
          rect: { size: [400, 300] }

        """ + string.Concat(new[] { ("Top", 60), ("Middle", -30), ("Bottom", -90) }.Select(b => $$"""
        Box/Barrels/{{b.Item1}}:
          components:
            Image: {}
            CYS_MechanismBarrel: { Group: "@Box:CYS_MechanismBarrelGroup", speed: 60 }
        Box/Barrels/{{b.Item1}}/Roll:
          rect: { pos: [{{b.Item2}}, 0] }

        """));

    CYS_MechanismBarrelGroup OpenBarrels()
    {
        var group = w.Load<CYS_MechanismBarrelGroup>(Barrels());
        w.Open(group);
        return group;
    }

    static CYS_MechanismBarrel Barrel(CYS_MechanismBarrelGroup g, int k) => g.Node.GetChild(0).GetChild(k).GetComponent<CYS_MechanismBarrel>();

    /// <summary>
    /// A drag of moves of <paramref name="step"/> units of the barrel's own (the close-up is shown scaled, so the
    /// pointer moves that many units on the screen times the scale), then its end.
    /// </summary>
    static void Drag(CYS_MechanismBarrel barrel, float step, int moves)
    {
        var scale = UiGeometry.CanvasUnitsPerUnit(barrel.Node.Rect);
        for (var i = 0; i < moves; i++) barrel.OnDrag(new PointerEventData { Delta = new Vector2(step * scale, 0) });
        barrel.OnEndDrag(new PointerEventData());
    }

    static float[] Xs(CYS_MechanismBarrelGroup g) => g.rects.Select(r => MathF.Round(r.AnchoredX, 2)).ToArray();

    [Theory]
    // barrel dragged, pointer units a move, moves: the three pictures after the drag end
    [InlineData(1, 10, 2, new[] { 80f, -50f, -70f })]
    [InlineData(0, 10, 3, new[] { 30f, 0f, -90f })]
    [InlineData(2, -10, 4, new[] { 60f, -70f, -50f })]
    // Past the limits both stop one move beyond; the drag end puts the dragged one 1 inside, the other on its limit.
    [InlineData(0, -10, 12, new[] { 99f, -100f, -90f })]
    public void A_drag_rolls_its_picture_against_the_pointer_and_the_neighbours_the_other_way_within_the_limits(int barrel, float step, int moves, float[] xs)
    {
        var g = OpenBarrels();
        Drag(Barrel(g, barrel), step, moves);
        Assert.Equal(xs, Xs(g));
    }

    [Fact]
    public void A_neighbour_left_past_its_limit_is_put_on_it_at_the_drag_end()
    {
        var g = OpenBarrels();
        g.rects[0].AnchoredX = 103;
        Drag(Barrel(g, 1), 1, 0);
        Assert.Equal(100, g.rects[0].AnchoredX);
        g.rects[1].AnchoredX = -103;
        Drag(Barrel(g, 1), 1, 0);
        Assert.Equal(-99, g.rects[1].AnchoredX);
    }

    [Fact]
    public void The_box_opens_when_the_outer_pictures_stand_in_their_windows_and_a_reset_rolls_them_back()
    {
        var g = OpenBarrels();
        Drag(Barrel(g, 0), 10, 9);
        Assert.Equal([-30f, 60f, -90f], Xs(g));
        g.LockReset();
        Assert.Equal([60f, -30f, -90f], Xs(g));
        // Top right 96 (top -36, middle 66), then bottom left 104 (bottom 14, middle -38): windows 2 and 52.
        Drag(Barrel(g, 0), 8, 12);
        Assert.False(DataMgr.IsDo("CrewBarrelLock"));
        Drag(Barrel(g, 2), -8, 13);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("CrewBarrelLock"));
    }

    [Fact]
    public void Barrels_of_a_box_gone_with_its_chapter_no_longer_hear_the_reset()
    {
        var g = OpenBarrels();
        var old = Barrel(g, 0);
        var again = w.Reload(g, Barrels());
        w.Open(again);
        Drag(Barrel(again, 0), 10, 3);
        again.LockReset();
        Assert.False(old.IsAlive);
        Assert.Equal([60f, -30f, -90f], Xs(again));
        Assert.False(w.Logged(LogLevel.Error, "CYS_MechanismBarrel"));
    }

    // ---- small cabinet ----

    static string Cabinet(int slots = 7) =>
        $$"""
        Cabinet:
          rect: { size: [600, 400] }
          components:
            Image: {}
            CYS_SmallCabinet:
              m_OpreationName: CrewSmallCabinet
              points: [{{string.Join(", ", Enumerable.Range(0, slots).Select(i => $"\"@Cabinet/Slot{i}\""))}}]
              m_Triggers: [{{string.Join(", ", Enumerable.Range(0, 5).Select(i => $"\"@Cabinet/Pieces/P{i}:Image\""))}}]

        """ + string.Concat(Enumerable.Range(0, slots).Select(i => $"Cabinet/Slot{i}:\n  rect: {{ pos: [{-240 + 80 * i}, 0] }}\n"))
        + "Cabinet/Pieces: {}\n"
        + string.Concat(Enumerable.Range(0, 5).Select(i => $"Cabinet/Pieces/P{i}:\n  name: Slot{i}\n  components:\n    Image: {{}}\n    Button: {{}}\n"));

    CYS_SmallCabinet OpenCabinet(int seed)
    {
        w.World.Random.Seed(seed);
        var cabinet = w.Load<CYS_SmallCabinet>(Cabinet());
        w.Open(cabinet);
        return cabinet;
    }

    static int[] Where(CYS_SmallCabinet c) => c.m_Triggers.Select(p => Array.IndexOf(c.points, p.Node.Parent)).ToArray();

    /// <summary>Puts the pieces on the given slots and the holes on the other two (hole 0 first).</summary>
    static void Arrange(CYS_SmallCabinet c, int[] slots, int hole0, int hole1)
    {
        for (var i = 0; i < 5; i++) c.MovePiece(c.m_Triggers[i], slots[i]);
        c.emptyList = [hole0, hole1];
    }

    [Fact]
    public void The_hub_is_always_a_hole_at_the_start_and_a_reset_restores_the_first_arrangement()
    {
        var cabinet = OpenCabinet(7);
        Assert.Equal(6, cabinet.emptyList[0]);
        var start = Where(cabinet);
        Assert.Equal(7, start.Append(cabinet.emptyList[0]).Append(cabinet.emptyList[1]).Distinct().Count());
        var movable = Enumerable.Range(0, 5).First(i => cabinet.CanSwap(start[i], 6));
        w.Press(cabinet, movable);
        Assert.NotEqual(start, Where(cabinet));
        cabinet.LockReset();
        Assert.Equal(start, Where(cabinet));
        Assert.Equal(6, cabinet.emptyList[0]);
        // A later load in the same run starts from the same arrangement.
        Assert.Equal(start, Where(w.Reload(cabinet, Cabinet())));
    }

    [Fact]
    public void The_shuffle_never_leaves_every_piece_home_and_a_new_run_draws_its_own_start()
    {
        var cabinet = OpenCabinet(7);
        var home = Enumerable.Range(0, CYS_SmallCabinet.Slots).ToArray();
        // Six swaps can undo each other (about one draw in 360); such a draw is made again.
        for (var seed = 0; seed < 3000; seed++)
        {
            w.World.Random.Seed(seed);
            var start = cabinet.GetDisruptedArray(home, 0, CYS_SmallCabinet.Slots);
            Assert.False(start.Take(CYS_SmallCabinet.Pieces).SequenceEqual(home.Take(CYS_SmallCabinet.Pieces)), $"seed {seed} starts solved");
            Assert.Equal(6, start[6]);
        }
        // The start is kept with the run: the next run of the game (a new world) draws its own.
        var first = Where(cabinet).Take(CYS_SmallCabinet.Pieces).ToArray();
        w.Dispose();
        using var next = new LockWorld();
        next.World.Random.Seed(8);
        var again = next.Load<CYS_SmallCabinet>(Cabinet());
        next.Open(again);
        next.World.Random.Seed(8);
        var drawn = again.GetDisruptedArray(home, 0, CYS_SmallCabinet.Slots).Take(CYS_SmallCabinet.Pieces).ToArray();
        Assert.NotEqual(first, drawn);
        Assert.Equal(drawn, Where(again));
    }

    [Fact]
    public void A_piece_goes_into_the_first_linked_hole_but_not_back_where_it_came_from()
    {
        var cabinet = OpenCabinet(1);
        Arrange(cabinet, [2, 1, 0, 3, 4], 6, 5);
        w.Press(cabinet, 1);
        Assert.Equal(6, Where(cabinet)[1]);
        Assert.Equal([1, 5], cabinet.emptyList);
        w.Press(cabinet, 1);
        Assert.Equal(5, Where(cabinet)[1]);
        // On slot 3 with the holes at 5 and 1: no groove leads there.
        Arrange(cabinet, [0, 2, 4, 3, 6], 5, 1);
        w.Press(cabinet, 3);
        Assert.Equal(3, Where(cabinet)[3]);
    }

    [Fact]
    public void Every_piece_on_its_own_slot_opens_the_cabinet_and_a_load_shows_it_solved()
    {
        var cabinet = OpenCabinet(1);
        // Slot0's piece on the hub, the rest home: it slides from the hub into hole 0 (slot 0).
        Arrange(cabinet, [6, 1, 2, 3, 4], 0, 5);
        w.Press(cabinet, 0);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("CrewSmallCabinet"));
        var again = w.Reload(cabinet, Cabinet());
        Assert.True(again.m_LockOpend);
        Assert.Equal([0, 1, 2, 3, 4], Where(again));
    }

    [Fact]
    public void A_cabinet_with_fewer_than_seven_slots_is_named_in_a_warning_and_does_nothing()
    {
        var cabinet = w.Load<CYS_SmallCabinet>(Cabinet(6));
        w.Open(cabinet);
        Assert.True(w.Logged(LogLevel.Warning, "the cabinet has 6 slots, it needs 7"));
        w.Press(cabinet, 0);
        Assert.False(cabinet.isInit);
        Assert.False(DataMgr.IsDo("CrewSmallCabinet"));
    }
}
