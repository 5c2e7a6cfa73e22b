/*
 * Drives four kitchen puzzles (cabinet knobs, mushroom box, pipe grid, water animation) through
 * their buttons and checks their state, the keys saved in DataMgr and the items in the bag. Each
 * section builds a small YAML template, loads it into the test's LockWorld, presses buttons with a
 * helper and lets frames or seconds pass before asserting. The mushroom box and the pipes are
 * locks that must be opened as pops before use, while the cabinet and the water are instantiated
 * straight into the chapter. Box cells and pipe cells are both addressed as 5 * row + column, so
 * the order in which the templates emit them matters.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

/// <summary>The cabinet knobs, the truffle box, the pipe grid and the running water, each from a small template.</summary>
public class KitchenPuzzleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no two cases
    /// share this world.
    /// </summary>
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    // ---- cabinet knobs ----

    static string Cabinet(string restriction, int max) => $$"""
        Cabinet:
          rect: { size: [500, 400] }
          components:
            CF_CabinetKnob:
              btns: ["@Cabinet/K0:Button", "@Cabinet/K1:Button", "@Cabinet/K2:Button"]
              m_TouchNumber: { m_RestrictionName: "{{restriction}}", m_MaxTouchCount: {{max}}, m_TouchFailChatId: D1_020 }
              m_CompleteCall: { m_CallBackEvent: ["@Cabinet/Open:OperationItem.DoCompleteTween()"] }
        Cabinet/K0:
          components:
            Image: {}
            Button: {}
        Cabinet/K1:
          components:
            Image: {}
            Button: {}
        Cabinet/K2:
          components:
            Image: {}
            Button: {}
        Cabinet/Open:
          components:
            OperationItem: { m_OperationName: KitchenCabinetOpen }
        """;

    /// <summary>
    /// With the defaults, an empty restriction name and a maximum of 0, the presses are not
    /// limited: the first test makes 28 of them. The OperationItem is initialised by hand because
    /// the completion hook calls DoCompleteTween() on it.
    /// </summary>
    CF_CabinetKnob LoadCabinet(string restriction = "", int max = 0)
    {
        var template = Template.Parse(Cabinet(restriction, max), "cabinet.yaml");
        Assert.Empty(template.Errors);
        var cabinet = template.Instantiate(w.Chapter).GetComponent<CF_CabinetKnob>();
        cabinet.Node.Find("Open").GetComponent<OperationItem>().Init();
        w.Ui.Step();
        return cabinet;
    }

    void Turn(CF_CabinetKnob cabinet, int knob, int times)
    {
        // All presses land before the one frame step, so a case with many turns costs a single
        // frame.
        for (var i = 0; i < times; i++) cabinet.btns[knob].Press();
        w.Ui.Step();
    }

    [Fact]
    public void Nine_five_two_freeze_the_knobs_and_run_the_hook_half_a_second_later()
    {
        var cabinet = LoadCabinet();
        // A knob has twelve positions, so twelve presses bring it from 0 round to 0 and the nine
        // that follow count from a clean start.
        Turn(cabinet, 0, 12);
        Assert.Equal(0, cabinet.myKey[0]);
        Turn(cabinet, 0, 9);
        Turn(cabinet, 1, 5);
        Turn(cabinet, 2, 2);
        // Both knobs move 30 degrees a press, but the signs differ: five presses on knob 1 read
        // 150 and two on knob 2 read -60.
        Assert.Equal(150, cabinet.btns[1].Rect.LocalEulerAngles.Z, 1);
        Assert.Equal(-60, cabinet.btns[2].Rect.LocalEulerAngles.Z, 1);
        Assert.All(cabinet.btns, b => Assert.False(b.GetComponent<Image>().RaycastTarget));
        // The two waits bracket the half second: nothing is saved after 0.3 s, and the hook has
        // run by about 0.7 s.
        w.Seconds(0.3);
        Assert.False(DataMgr.IsDo("KitchenCabinetOpen"));
        w.Seconds(0.4);
        Assert.True(DataMgr.IsDo("KitchenCabinetOpen"));
        // This presses the button directly instead of going through a pointer, so the 9 that stays
        // shows that the solved state itself refuses the turn, not just the raycast flag.
        Turn(cabinet, 0, 1);
        Assert.Equal(9, cabinet.myKey[0]);
    }

    [Fact]
    public void The_try_limit_refuses_the_eleventh_press_until_its_key_and_resets_when_the_cabinet_hides()
    {
        var cabinet = LoadCabinet("C0010", 10);
        // Eleven presses stay below the wrap at twelve, so a reading of 10 can only mean that the
        // last press was refused.
        Turn(cabinet, 0, 11);
        Assert.Equal(10, cabinet.myKey[0]);
        Assert.Contains("StartChat1 D1_020", w.Screens.Calls);
        // Hiding and showing must clear two things, the knob's position and the count of tries;
        // the ten presses accepted next prove the second.
        cabinet.Node.SetActive(false);
        cabinet.Node.SetActive(true);
        Assert.Equal(0, cabinet.myKey[0]);
        Turn(cabinet, 0, 10);
        Assert.Equal(10, cabinet.myKey[0]);
        Turn(cabinet, 0, 1);
        Assert.Equal(10, cabinet.myKey[0]);
        // Saving the restriction key lifts the limit without a reset: the knob goes on from 10 to
        // 11, so the refused presses were not stored up.
        DataMgr.SaveDo("C0010");
        Turn(cabinet, 0, 1);
        Assert.Equal(11, cabinet.myKey[0]);
    }

    // ---- truffle box ----

    const string Groups = "00111" + "00114" + "20334" + "22344" + "22344";

    /// <summary>
    /// Each cell's node name is its group digit from Groups, read row by row, while its path C0 to
    /// C24 stays unique. Cell (1, 3), for example, is k = 5 * 1 + 3 = 8 and belongs to group 1. The
    /// mushrooms start at alpha 0, which is how Shown tells a hidden one.
    /// </summary>
    static string Box() =>
        """
        Box:
          rect: { size: [500, 400] }
          components:
            Image: {}
            CF_MushroomBox: { m_OpreationName: KitchenMushroomBox, m_MushroomBoxComplete: "@Box/KitchenMushroomBoxOpen:OperationItem" }
        Box/Tray:
          rect: { size: [400, 400] }

        """ + string.Concat(Enumerable.Range(0, 25).Select(k =>
            $"Box/Tray/C{k}:\n  name: \"{Groups[k]}\"\n  components:\n    Image: {{}}\n    Button: {{}}\nBox/Tray/C{k}/Mushroom:\n  components:\n    GroupAlpha: {{ alpha: 0 }}\n"))
        + "Box/KitchenMushroomBoxOpen:\n  components:\n    OperationItem: { m_OperationName: KitchenMushroomBoxOpen, m_GetItemNames: [M1ColdStoreHandle] }\n";

    CF_MushroomBox OpenBox()
    {
        var box = w.Load<CF_MushroomBox>(Box());
        box.m_MushroomBoxComplete.Init();
        w.Open(box);
        return box;
    }

    /// <summary>
    /// Relies on btns following the template's row by row order; (2, 1) presses button 11.
    /// </summary>
    void Tap(CF_MushroomBox box, int row, int col)
    {
        box.btns[5 * row + col].Press();
        w.Ui.Step();
    }

    static IEnumerable<int> Shown(CF_MushroomBox box) => Enumerable.Range(0, 25).Where(k => box.cgs[k].Alpha != 0);

    [Theory]
    // Taps (row, col) before the check, and the cells then shown.
    [InlineData(new[] { 0, 1, 0, 3 }, new[] { 3 })]
    [InlineData(new[] { 0, 1, 2, 1 }, new[] { 11 })]
    [InlineData(new[] { 0, 0, 1, 1 }, new[] { 6 })]
    [InlineData(new[] { 0, 2, 4, 4 }, new[] { 2, 24 })]
    [InlineData(new[] { 0, 2, 0, 2 }, new int[0])]
    public void A_mushroom_takes_away_the_one_of_its_row_column_and_group_and_a_shown_one_comes_back_off(int[] taps, int[] shown)
    {
        // The first three rows clash by row, by column and by group: (0, 0) and (1, 1) share only
        // group 0, so only cell 6 stays. Cells 2 and 24 share nothing and both stay, and a second
        // tap on cell 2 turns it off.
        var box = OpenBox();
        for (var i = 0; i < taps.Length; i += 2) Tap(box, taps[i], taps[i + 1]);
        Assert.Equal(shown, Shown(box));
        Assert.Equal(shown.Length, box.mushroomCount);
    }

    [Fact]
    public void Five_mushrooms_open_the_box_and_close_its_pop_in_the_same_tap_and_further_taps_change_nothing()
    {
        var box = OpenBox();
        // With the last tap on (4, 4) the five cells use each row, each column and each of the
        // groups 0 to 4 once, so none takes another away.
        Tap(box, 0, 1);
        Tap(box, 1, 3);
        Tap(box, 2, 0);
        Tap(box, 3, 2);
        Assert.True(box.Node.ActiveSelf);
        // Pressed without Tap, which would step a frame: the pop has to be closed by the press
        // itself.
        box.btns[24].Press();
        Assert.False(box.Node.ActiveSelf);
        w.Seconds(1.2);
        Assert.True(DataMgr.IsDo("KitchenMushroomBox"));
        Assert.True(DataMgr.IsDo("KitchenMushroomBoxOpen"));
        Assert.Equal(["M1ColdStoreHandle"], w.Bag);

        // Tapping a shown mushroom would normally remove it, and opening the lock could give the
        // handle again. The count of 5 and the single item in the bag rule out both.
        w.Open(box);
        Tap(box, 4, 4);
        box.LockOpen();
        w.Seconds(1.2);
        Assert.Equal(["M1ColdStoreHandle"], w.Bag);
        Assert.Equal(5, box.mushroomCount);
    }

    [Fact]
    public void A_reset_takes_every_mushroom_away()
    {
        var box = OpenBox();
        Tap(box, 0, 1);
        Tap(box, 1, 3);
        box.LockReset();
        Assert.Empty(Shown(box));
        Assert.Equal(0, box.mushroomCount);
        // An empty entry is -1, because 0 would be a valid index.
        Assert.Equal([-1, -1, -1, -1, -1], box.mushroomRowArr);
    }

    // ---- pipes ----

    /// <summary>The kitchen's grid, row 0 at the top, the first character column 0.</summary>
    static readonly string[] KitchenGrid = ["23120", "21231", "21322", "12013", "32102"];

    /// <summary>
    /// Node names repeat, since they hold the pipe type, so cells are told apart by path, position
    /// and child order. Row i sits at y = 160 - 80 * i, which puts row 0 at the top.
    /// </summary>
    static string Pipes(string[] rows) =>
        """
        Pipes:
          rect: { size: [500, 400] }
          components:
            Image: {}
            CF_WaterPipe: { m_OpreationName: KitchenWaterPipe }
        Pipes/Grid:
          rect: { size: [400, 400] }

        """ + string.Concat(rows.SelectMany((row, i) => row.Select((type, j) =>
            $"Pipes/Grid/C{i}{j}:\n  name: \"{type}\"\n  rect: {{ pos: [{-160 + 80 * j}, {160 - 80 * i}], size: [80, 80] }}\n  components:\n    Image: {{}}\n    Button: {{}}\n")));

    CF_WaterPipe OpenPipes(string[] rows)
    {
        var pipes = w.Load<CF_WaterPipe>(Pipes(rows));
        w.Open(pipes);
        return pipes;
    }

    /// <summary>
    /// Finds the cell by child index, as names are not unique. The index holds only while the rows
    /// above have five cells.
    /// </summary>
    void Turn(CF_WaterPipe pipes, int row, int col, int times)
    {
        for (var i = 0; i < times; i++) pipes.Node.GetChild(0).GetChild(5 * row + col).GetComponent<Button>().Press();
        w.Ui.Step();
    }

    [Theory]
    [InlineData(1, 24, 13)]
    [InlineData(2, 34, 14)]
    [InlineData(3, 124, 123)]
    [InlineData(0, 0, 0)]
    public void A_pipe_turns_a_quarter_clockwise_and_comes_round_after_four(int type, int first, int second)
    {
        var pipe = new WaterPipe(type);
        Assert.Equal(first, pipe.dirNum);
        // The digits of dirNum are the open sides: 1 bottom, 2 left, 3 top, 4 right. A quarter
        // turn adds one to each, 4 going back to 1, and the digits are kept in rising order: 34
        // becomes 41, written 14, and 124 becomes 123.
        pipe.Rotate();
        Assert.Equal(second, pipe.dirNum);
        pipe.Rotate(); pipe.Rotate(); pipe.Rotate();
        Assert.Equal(first, pipe.dirNum);
        // Four turns have restored the first value, so the exits are its digits without the 4 the
        // water came in by: 124 leaves 12, and 24 leaves 2.
        pipe.enterDir = 4;
        Assert.Equal(type == 3 ? 12 : type == 2 ? 3 : type == 1 ? 2 : 0, pipe.exitDir);
    }

    [Fact]
    public void The_kitchen_grid_opens_on_its_route_once_and_a_load_shows_it_solved()
    {
        var pipes = OpenPipes(KitchenGrid);
        // Water enters the start cell (2, 0) from the left. Three turns make that elbow 23, left
        // to top; (1, 0) becomes 14, bottom to right; (1, 1) already lies across as 24; (1, 2)
        // becomes 23, sending the water up. Only the straight at (0, 2) still lies across.
        Turn(pipes, 2, 0, 3);
        Turn(pipes, 1, 0, 1);
        Turn(pipes, 1, 2, 3);
        Assert.False(DataMgr.IsDo("KitchenWaterPipe"));
        // One turn takes (0, 2) from 24 to 13, so the water can run out at the top.
        Turn(pipes, 0, 2, 1);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("KitchenWaterPipe"));
        // Solved, a turn changes nothing.
        Turn(pipes, 0, 2, 1);
        // An accepted turn would have moved the index on to 2.
        Assert.Equal(1, pipes.pipes[0, 2].dirIndex);
        Assert.True(w.Reload(pipes, Pipes(KitchenGrid)).m_LockOpend);
    }

    [Fact]
    public void A_start_cell_that_sends_the_water_right_lets_nothing_flow()
    {
        // Straight across at the start, then a route that would run up the middle.
        var pipes = OpenPipes(["00100", "00200", "11200", "00000", "00000"]);
        // The start cell is a straight left at 24, so its only way out is to the right. The null
        // curPipe below shows that no flow began, whatever the other cells are turned to.
        Turn(pipes, 2, 2, 3);
        Turn(pipes, 1, 2, 2);
        w.Seconds(0.2);
        Assert.False(DataMgr.IsDo("KitchenWaterPipe"));
        Assert.Null(pipes.curPipe);
    }

    [Fact]
    public void A_three_way_cell_splits_the_flow_and_either_branch_can_open_the_lock()
    {
        // Start elbow up; a three-way at (1,0) open bottom, right and top; its right branch runs along row 1 to the
        // middle and up; its top branch runs off the grid.
        var pipes = OpenPipes(["00100", "31200", "20000", "00000", "00000"]);
        // After three turns the elbow is 23 and the three-way cell is 134, open at the bottom, top
        // and right.
        Turn(pipes, 2, 0, 3);
        Turn(pipes, 1, 0, 3);
        Turn(pipes, 1, 2, 3);
        Turn(pipes, 0, 2, 1);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("KitchenWaterPipe"));
    }

    [Fact]
    public void A_loop_of_three_way_cells_stops_at_the_third_visit_of_each_cell()
    {
        // The start elbow sends the water up into a square of three-way cells that leads back into itself.
        var pipes = OpenPipes(["33333", "33333", "23333", "33333", "33333"]);
        // Cell (1, 0) becomes 134 and (1, 1) becomes 123; with the unturned 124 of (0, 0) and (0,
        // 1) they close a ring. The start elbow is turned last and points up only at its third
        // press.
        Turn(pipes, 1, 0, 3);
        Turn(pipes, 1, 1, 1);
        Turn(pipes, 2, 0, 3);
        // No count passes 3 and at least one reaches it, so the loop was really entered and the
        // visit limit is what ended it.
        Assert.All(pipes.countArr, c => Assert.InRange(c, 0, 3));
        Assert.Contains(3, pipes.countArr);
    }

    [Fact]
    public void A_grid_whose_cells_are_not_pipe_types_is_named_in_a_warning_and_stays_shut()
    {
        // The x is no pipe type, and the last row is one cell short, giving 24 cells; each problem
        // must get its own warning.
        var pipes = OpenPipes(["2312x", "21231", "21322", "12013", "3210"]);
        Assert.True(w.Logged(LogLevel.Warning, "cells not named by a pipe type: x"));
        Assert.True(w.Logged(LogLevel.Warning, "the grid has 24 cells"));
        Turn(pipes, 2, 0, 3);
        Assert.False(DataMgr.IsDo("KitchenWaterPipe"));
    }

    // ---- water ----

    [Fact]
    public void The_water_plays_after_its_delay_and_then_lets_the_door_take_taps()
    {
        var template = Template.Parse("""
            Door:
              components:
                Image: { raycastTarget: false }
                CF_WaterAnimation:
                  SpriteFrames: ["hv_textureschapter0:KitchenWater1", "hv_textureschapter0:KitchenWater2"]
                  FPS: 10
                  raycastTrueImgs: ["@Door:Image"]
            """, "water.yaml");
        Assert.Empty(template.Errors);
        var water = template.Instantiate(w.Chapter).GetComponent<CF_WaterAnimation>();
        // Starting from 0 makes the later alpha of 1 the work of the playback.
        water.ImageSource.Alpha = 0;
        water.PlayByDelayTime(0.5f);
        water.RaycastTrueDelay(1f);
        w.Seconds(0.4);
        // Checks fall at about 0.4, 0.6 and 1.1 s, on either side of the 0.5 s start and the 1 s
        // raycast delay, so the two timers are seen to act separately.
        Assert.False(water.IsPlaying);
        w.Seconds(0.2);
        Assert.True(water.IsPlaying);
        Assert.Equal(1, water.ImageSource.Alpha, 3);
        Assert.False(water.ImageSource.RaycastTarget);
        w.Seconds(0.5);
        Assert.True(water.ImageSource.RaycastTarget);
    }
}
