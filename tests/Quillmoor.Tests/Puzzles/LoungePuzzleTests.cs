/*
 * Plays four locks, a book shelf, a celestial sphere, a peg board and a one-stroke book, from
 * small YAML templates loaded into a LockWorld. Each lock has a template and, where needed,
 * helpers that press, toggle or drag and read the state back. The usual path is load, open, act,
 * let time run, then compare the lock's fields and its saved key in DataMgr. A lock has to be
 * opened before it is played, and a delayed result needs time to pass first. A second lock loaded
 * beside the first gets its own operation name, so the first one's saved state does not reach it.
 */
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

/// <summary>The Lounge's shelf, sphere, peg board and one-stroke book in templates laid out as the room's.</summary>
public class LoungePuzzleTests : IDisposable
{
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Numbers go into the YAML with a decimal point whatever the machine's culture; with a decimal
    /// comma, 76.5 would split a pos list into three entries.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- book shelf ----

    static string Shelf(params string[] books) => $$"""
        Lock:
          components:
            Image: {}
            XXS_BookShelf:
              m_OpreationName: Shelf
              m_Books: "@Lock/Books"
              m_Color: "#d9c7a8"
              m_Triggers: [{{string.Join(", ", books.Select(b => $"\"@Lock/Books/{b}:Image\""))}}]
        Lock/Books:
          components:
            HorizontalLayoutGroup: { spacing: 4 }

        """ + string.Concat(books.Select(b => $"Lock/Books/{b}:\n  rect: {{ size: [60, 200] }}\n  components:\n    Image: {{}}\n    Button: {{}}\n"));

    void Tap(XXS_BookShelf shelf, string book) =>
        shelf.m_Triggers.First(t => t.Name == book).GetComponent<Button>().Press();

    /// <summary>
    /// Reads the sibling order under m_Books, which the layout group shows, so it can be held
    /// against the separate key list in m_MyKey.
    /// </summary>
    static string Order(XXS_BookShelf shelf) => string.Join(" ", Enumerable.Range(0, shelf.m_Books.ChildCount).Select(i => shelf.m_Books.GetChild(i).Name));

    /// <summary>
    /// Neighbours on one side of book 0 must share the digits that chain them. On the left 31 16 64
    /// are joined by 1 and 6. On the right 82 58 25 chain when read from the right end and 25 58 82
    /// when read from the left, and both rows expect a solve. The last row puts 31 next to 64,
    /// which share no digit, and stays unsolved.
    /// </summary>
    public static TheoryData<string[], string[], bool> Shelves => new()
    {
        // start order, the order the swaps make (none: as it stands), solved
        { ["12", "23", "0", "54", "45"], [], true },
        { ["23", "12", "0", "45", "54"], ["12", "23", "0", "54", "45"], true },
        // Book 0 at place 1 or at the last two places never solves.
        { ["12", "0", "23", "54", "45"], [], false },
        { ["12", "23", "54", "45", "0"], [], false },
        // The Lounge's shelf: 58 0 31 25 64 16 82 to 31 16 64 0 82 58 25.
        { ["58", "0", "31", "25", "64", "16", "82"], ["31", "16", "64", "0", "82", "58", "25"], true },
        { ["58", "0", "31", "25", "64", "16", "82"], ["31", "16", "64", "0", "25", "58", "82"], true },
        { ["58", "0", "31", "25", "64", "16", "82"], ["16", "31", "64", "0", "82", "58", "25"], false },
    };

    [Theory]
    [MemberData(nameof(Shelves))]
    public void A_shelf_is_solved_when_the_digits_chain_to_book_0_from_both_ends(string[] start, string[] target, bool solved)
    {
        var shelf = w.Load<XXS_BookShelf>(Shelf(start));
        w.Open(shelf);
        // Places to the left already hold their book. The first tap selects the book standing here
        // and the second swaps it with the wanted one: from 58 0 31 25 64 16 82, tapping 58 and 31
        // gives 31 0 58 25 64 16 82.
        for (var place = 0; place < target.Length; place++)
        {
            var here = shelf.m_Books.GetChild(place).Name;
            if (here == target[place]) continue;
            Tap(shelf, here);
            Tap(shelf, target[place]);
            // An order met on the way may already solve the shelf, so the loop can end before
            // target is reached. The last check therefore compares the shelf with its own key, not
            // with target.
            if (DataMgr.IsDo("Shelf")) break;
        }
        // A shelf that starts in order is checked only after a swap; this one is judged by its check alone.
        if (target.Length == 0) shelf.CheckAnswer();
        w.Seconds(0.2);
        Assert.Equal(solved, DataMgr.IsDo("Shelf"));
        Assert.Equal(Order(shelf), string.Join(" ", shelf.m_MyKey));
    }

    [Fact]
    public void Tapping_the_selected_book_only_deselects_it_and_a_reset_puts_every_book_back()
    {
        var shelf = w.Load<XXS_BookShelf>(Shelf("58", "0", "31", "25", "64"));
        w.Open(shelf);
        Tap(shelf, "31");
        // Selection shows in two places, the white colour of the book and selectIndex, where -1
        // stands for none.
        Assert.Equal(Engine.Color.White, shelf.selectBook.Color);
        Tap(shelf, "31");
        Assert.Equal(-1, shelf.selectIndex);
        Assert.NotEqual(Engine.Color.White, shelf.m_Triggers[2].Color);
        Assert.Equal("58 0 31 25 64", Order(shelf));
        Tap(shelf, "58");
        Tap(shelf, "64");
        Assert.Equal("64 0 31 25 58", Order(shelf));
        shelf.Btn_Close();
        w.Seconds(1);
        w.Open(shelf);
        Assert.Equal("64 0 31 25 58", Order(shelf));
        // Leaves a book selected, so the reset has to clear the selection as well as the order and
        // the key.
        Tap(shelf, "0");
        shelf.LockReset();
        Assert.Equal("58 0 31 25 64", Order(shelf));
        Assert.Equal([58, 0, 31, 25, 64], shelf.m_MyKey);
        Assert.Equal(-1, shelf.selectIndex);
    }

    [Fact]
    public void A_book_not_named_by_a_number_is_a_data_problem()
    {
        var shelf = w.Load<XXS_BookShelf>(Shelf("58", "0", "x1", "25", "64"));
        Assert.Contains(shelf.DataProblems(), p => p.Contains("x1"));
        Assert.True(w.Logged(Engine.Runtime.LogLevel.Warning, "x1"));
    }

    public static TheoryData<string> Solved => new() { "shelf", "sphere", "board", "book" };

    [Theory]
    [MemberData(nameof(Solved))]
    public void A_solved_lounge_lock_loads_solved_after_a_restart(string which)
    {
        var yaml = which switch
        {
            "shelf" => Shelf("12", "23", "0", "54", "45"),
            "sphere" => Sphere,
            "board" => Board(StartPegs),
            _ => Book(),
        };
        var lockBase = w.Load<LockBase>(yaml);
        w.Open(lockBase);
        // Solves the lock without playing it; the wait lets the opening run out before the saved
        // key is read and the lock reloaded.
        lockBase.LockOpen();
        w.Seconds(1.2);
        Assert.True(DataMgr.IsDo(lockBase.m_OpreationName));
        var again = w.Reload(lockBase, yaml);
        Assert.True(again.m_LockOpend);
        Assert.All(again.m_Triggers, t => Assert.False(t.RaycastTarget));
        if (again is XXS_CheckersBoard board)
        {
            OpenFully(board);
            // On the unsolved start board the peg at (3, 3) has two jumps; here it must offer
            // none.
            Select(board, 3, 3);
            Assert.Empty(Shown(board));
        }
        if (again is not XXS_PuzzleBook book) return;
        // The solved page shows its lighthouse drawn, and no stroke starts on it.
        OpenFully(book);
        Assert.All(book.cgLines, cg => Assert.Equal(1f, cg.Alpha));
        // Point 6 begins the winning stroke, so on a fresh page a drag can start there.
        Assert.False(book.CanDargPoint(book.puzzleBtns[6].Node));
    }

    // ---- celestial sphere ----

    const string Sphere = """
        Lock:
          components:
            Image: {}
            XXS_CelestialSphere:
              m_OpreationName: Globe
              startS: 0
              startW: 0
              trueS: 60
              trueW: 30
              m_Triggers: ["@Lock/top:Image", "@Lock/bottom:Image", "@Lock/left:Image", "@Lock/right:Image"]
        Lock/Ver:
          components: { Image: {} }
        Lock/Hor:
          components: { Image: {} }
        Lock/top:
          components: { Image: {}, Button: {} }
        Lock/bottom:
          components: { Image: {}, Button: {} }
        Lock/left:
          components: { Image: {}, Button: {} }
        Lock/right:
          components: { Image: {}, Button: {} }

        """;

    [Fact]
    public void The_sphere_steps_its_axes_within_0_to_90_and_opens_at_60_30()
    {
        var globe = w.Load<XXS_CelestialSphere>(Sphere);
        w.Open(globe);
        // Press takes indices into m_Triggers: 0 top, 1 bottom, 2 left, 3 right. Both axes start
        // at 0, so top and left have nowhere to go.
        w.Press(globe, 0, 2);
        Assert.Equal(Vector2.Zero, globe.verAxis.AnchoredPosition);
        Assert.Equal(Vector2.Zero, globe.horAxis.AnchoredPosition);
        // Four presses on bottom bring S from 0 to 60, 15 a press, and move its axis 90 units
        // each. One press on right brings W to 15 of the 30 it needs, so the globe stays shut
        // until right is pressed again.
        w.Press(globe, 1, 1, 1, 1, 3);
        Assert.Equal(new Vector2(0, 360), globe.verAxis.AnchoredPosition);
        Assert.Equal(new Vector2(-95, 0), globe.horAxis.AnchoredPosition);
        Assert.False(DataMgr.IsDo("Globe"));
        w.Press(globe, 3);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("Globe"));

        // A new name is needed because Globe is saved as done by now.
        var other = w.Load<XXS_CelestialSphere>(Sphere.Replace("Globe", "Globe2").Replace("startS: 0", "startS: 90"));
        w.Open(other);
        w.Press(other, 1);
        Assert.Equal(90, other.keyDic['S']);
        // The axis stands at zero though S is 90, so its position counts from the start value, not
        // from 0.
        Assert.Equal(Vector2.Zero, other.verAxis.AnchoredPosition);
    }

    /// <summary>Opened and grown to full size, as a player sees it before touching it.</summary>
    void OpenFully(LockBase lockBase)
    {
        w.Open(lockBase);
        w.Seconds(0.6);
    }

    // ---- peg solitaire ----

    static Vector2 Cell(int c, int r) => new(-81 + 54 * c, 76.5f - 51 * r);

    /// <summary>
    /// Columns run 0 to 3 from the left and rows 0 to 3 from the top, so (3, 3) lies at x = -81 +
    /// 162 = 81 and y = 76.5 - 153 = -76.5. Each jump takes one peg off, so six pegs need five
    /// jumps to leave one.
    /// </summary>
    static readonly (int c, int r)[] StartPegs = [(2, 0), (3, 0), (2, 2), (3, 2), (2, 3), (3, 3)];

    /// <summary>The Lounge's board: pegs and markers at half scale under twice-scaled parents, rim bars round the grid.</summary>
    public static string Board((int c, int r)[] pegs, string name = "Pegs") => $$"""
        Lock:
          rect: { size: [800, 520] }
          components:
            Image: {}
            XXS_CheckersBoard:
              m_OpreationName: {{name}}
              m_Triggers: ["@Lock/Markers/M0:Image", "@Lock/Markers/M1:Image", "@Lock/Markers/M2:Image", "@Lock/Markers/M3:Image"]
        Lock/Pegs:
          rect: { scale: [2, 2, 1] }
          components:
            ToggleGroup: { allowSwitchOff: true }

        """ + string.Concat(pegs.Select((p, i) => $$"""
        Lock/Pegs/P{{i}}:
          rect: { pos: [{{F(Cell(p.c, p.r).X)}}, {{F(Cell(p.c, p.r).Y)}}], size: [40, 40] }
          components:
            Image: {}
            Toggle: { group: "@Lock/Pegs:ToggleGroup" }
            CircleCollider2D: { radius: 50 }
            XXS_Checkers: {}

        """)) + """
        Lock/Markers:
          rect: { scale: [2, 2, 1] }

        """ + string.Concat(Enumerable.Range(0, 4).Select(i => $"Lock/Markers/M{i}:\n  rect: {{ size: [40, 40] }}\n  components:\n    Image: {{}}\n    Button: {{}}\n")) + """
        Lock/Rim:
          rect: { scale: [2, 2, 1] }
        Lock/Rim/Left:
          rect: { pos: [-96, 0], size: [20, 200] }
          components: { BoxCollider2D: { size: [20, 200] } }
        Lock/Rim/Right:
          rect: { pos: [96, 0], size: [20, 200] }
          components: { BoxCollider2D: { size: [20, 200] } }
        Lock/Rim/Top:
          rect: { pos: [0, 91.5], size: [210, 20] }
          components: { BoxCollider2D: { size: [210, 20] } }
        Lock/Rim/Bottom:
          rect: { pos: [0, -91.5], size: [210, 20] }
          components: { BoxCollider2D: { size: [210, 20] } }

        """;

    /// <summary>
    /// Gives null for a free cell. Jumped pegs remain children of tf_checkers, so inactive ones are
    /// left out. The exact comparison works because cell coordinates are multiples of a half, which
    /// floats hold exactly.
    /// </summary>
    static Engine.Scene.Node PegAt(XXS_CheckersBoard board, int c, int r)
    {
        var pegs = board.tf_checkers;
        return Enumerable.Range(0, pegs.ChildCount).Select(pegs.GetChild).FirstOrDefault(p => p.ActiveSelf && p.Rect.AnchoredPosition == Cell(c, r));
    }

    static List<Vector2> Shown(XXS_CheckersBoard board) =>
        board.m_Triggers.Take(board.lightsIndex).Select(m => m.Rect.AnchoredPosition).ToList();

    void Select(XXS_CheckersBoard board, int c, int r)
    {
        var peg = PegAt(board, c, r);
        Assert.NotNull(peg);
        peg.GetComponent<Toggle>().IsOn = true;
        w.Ui.Step();
    }

    void Jump(XXS_CheckersBoard board, (int c, int r) from, (int c, int r) to)
    {
        Select(board, from.c, from.r);
        // Alpha 1 rules out a hidden marker standing on the same cell. The index found is the one
        // Press needs, and -1 fails with a list of the cells that were offered.
        var marker = Array.FindIndex(board.m_Triggers, m => m.Alpha == 1 && m.Rect.AnchoredPosition == Cell(to.c, to.r));
        Assert.True(marker >= 0, $"no marker at {to} for the peg at {from}; shown {string.Join(", ", Shown(board))}");
        w.Press(board, marker);
    }

    [Fact]
    public void The_pegs_offer_only_straight_jumps_onto_free_places_and_the_lounge_solution_leaves_one_peg()
    {
        var board = w.Load<XXS_CheckersBoard>(Board(StartPegs));
        OpenFully(board);
        // (2,2): beyond its neighbours (3,2) and (2,3) is the rim, and nothing is straight above or left of it.
        Select(board, 2, 2);
        Assert.Empty(Shown(board));
        // (3,3): up over (3,2) to (3,1) or left over (2,3) to (1,3); the diagonal (2,2) offers nothing.
        Select(board, 3, 3);
        // Sorted by x so that the order in which the board finds the jumps does not matter: column
        // 3 is at 81, column 1 at -27.
        Assert.Equal([Cell(3, 1), Cell(1, 3)], Shown(board).OrderByDescending(p => p.X).ToList());

        Jump(board, (3, 3), (3, 1));
        Assert.Null(PegAt(board, 3, 2));
        Assert.All(board.m_Triggers, m => Assert.Equal(0f, m.Alpha));
        Assert.All(Enumerable.Range(0, 6).Select(board.tf_checkers.GetChild), p => Assert.False(p.GetComponent<Toggle>().IsOn));
        // Pegs left after each jump: (2,0) (3,0) (3,1) (2,1), then (1,0) (3,1) (2,1), then (1,0)
        // (1,1), where the lock must still be shut, and after the last one (1,2) alone.
        Jump(board, (2, 3), (2, 1));
        Jump(board, (3, 0), (1, 0));
        Jump(board, (3, 1), (1, 1));
        Assert.False(DataMgr.IsDo("Pegs"));
        Jump(board, (1, 0), (1, 2));
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("Pegs"));
        Assert.Equal(1, board.activeCount);
    }

    [Fact]
    public void Closing_the_board_hides_its_markers_and_switches_the_pegs_off_where_they_stand_and_a_reset_puts_them_back()
    {
        var board = w.Load<XXS_CheckersBoard>(Board(StartPegs));
        OpenFully(board);
        Jump(board, (3, 3), (3, 1));
        Select(board, 2, 3);
        Assert.NotEmpty(Shown(board));
        board.Btn_Close();
        w.Seconds(1);
        Assert.Equal(0, board.lightsIndex);
        Assert.All(Enumerable.Range(0, 6).Select(board.tf_checkers.GetChild), p => Assert.False(p.GetComponent<Toggle>().IsOn));
        OpenFully(board);
        // The jump outlives the closing, with the moved peg at (3, 1) and five left. The reset
        // then has to bring back the peg jumped at (3, 2) too.
        Assert.NotNull(PegAt(board, 3, 1));
        Assert.Equal(5, board.activeCount);
        board.LockReset();
        Assert.All(StartPegs, p => Assert.NotNull(PegAt(board, p.c, p.r)));
        Assert.Equal(6, board.activeCount);
    }

    [Fact]
    public void A_destroyed_board_leaves_no_handler_behind_and_pegs_off_the_grid_are_a_data_problem()
    {
        var board = w.Load<XXS_CheckersBoard>(Board(StartPegs));
        OpenFully(board);
        Select(board, 3, 3);
        Engine.Scene.Node.Destroy(board.Node);
        w.Ui.Step();
        // The event manager outlives the board. A handler still registered would run here for a
        // destroyed board, and the log is searched for an error naming its class.
        EventManager.Instance.TriggerEvent(ValueInfo.m_ResetInOn);
        EventManager.Instance.TriggerEvent(ValueInfo.m_ResetJumpPoints);
        Assert.False(w.Logged(Engine.Runtime.LogLevel.Error, "XXS_"));

        var off = w.Load<XXS_CheckersBoard>(Board(StartPegs, "Off").Replace("pos: [81, -76.5]", "pos: [70, -76.5]"));
        Assert.Contains(off.DataProblems(), p => p.Contains("off the board's grid"));
    }

    // ---- one-stroke book ----

    static readonly (string name, float x, float y)[] Points =
    [
        ("0", 0, -20), ("1", -90, 40), ("2", 90, 40), ("3", 0, 200), ("4", -90, 120), ("5", 90, 120), ("6", -120, -180), ("7", 120, -180), ("8", 0, -230),
    ];

    /// <summary>
    /// Entry i lists the neighbours of point i, one digit each, and each pair stands in both
    /// entries: 0 has 1 and 1 has 0. The 22 digits make 11 pairs, one for each segment image S0 to
    /// S10.
    /// </summary>
    static readonly string[] Nears = ["1267", "04", "05", "45", "13", "23", "078", "068", "67"];

    /// <summary>
    /// Without nears the page uses the table above. Segments and band are no raycast targets, so
    /// they do not catch a pointer meant for a point. The band's pivot is the middle of its left
    /// edge, so it can grow and turn about the point it starts from.
    /// </summary>
    public static string Book(string[] nears = null) => """
        Lock:
          rect: { size: [800, 520] }
          components:
            Image: {}
            XXS_PuzzleBook: { m_OpreationName: Stroke }
        Lock/Segments: {}

        """ + string.Concat(Enumerable.Range(0, 11).Select(i => $"Lock/Segments/S{i}:\n  components:\n    Image: {{ raycastTarget: false }}\n    GroupAlpha: {{}}\n")) + """
        Lock/Points: {}

        """ + string.Concat(Points.Select((p, i) => $$"""
        Lock/Points/{{p.name}}:
          tag: Point
          rect: { pos: [{{F(p.x)}}, {{F(p.y)}}], size: [50, 50] }
          components:
            Image: {}
            GroupAlpha: {}
            XXS_PuzzleBookButton: { nears: "{{(nears ?? Nears)[i]}}" }

        """)) + """
        Lock/Line:
          rect: { pivot: [0, 0.5] }
          components:
            Image: { raycastTarget: false }

        """;

    /// <summary>
    /// A stroke of n points is n - 1 separate drags, each with its own press and release; fewer
    /// than two points do nothing.
    /// </summary>
    void Stroke(XXS_PuzzleBook book, params int[] points)
    {
        for (var i = 1; i < points.Length; i++) Drag(book, points[i - 1], points[i]);
    }

    void Drag(XXS_PuzzleBook book, int from, int to) =>
        w.Ui.Drag(book.puzzleBtns[from].Node, book.puzzleBtns[to].Node);

    /// <summary>
    /// Lists segments in the order of the Segments table, not in the order they were drawn; a blank
    /// page gives an empty string.
    /// </summary>
    static string Drawn(XXS_PuzzleBook book) =>
        string.Join(" ", XXS_PuzzleBook.Segments.Where(s => book.connectArr[s.segment]).Select(s => s.key));

    [Fact]
    public void A_stroke_from_point_0_to_1_draws_01_and_moves_the_end_there()
    {
        var book = w.Load<XXS_PuzzleBook>(Book());
        OpenFully(book);
        Drag(book, 0, 1);
        Assert.Equal("01", Drawn(book));
        Assert.Equal(book.puzzleBtns[1], book.curButton);
        Assert.Equal(1f, book.cgLines[0].Alpha);
        Assert.Equal(Vector2.Zero, book.line.SizeDelta);
        // Only the end starts a line now; a drag from 0 draws nothing.
        Drag(book, 0, 2);
        Assert.Equal("01", Drawn(book));
        // Back along 1-0: known, drawn before; the end stays on 1.
        Drag(book, 1, 0);
        Assert.Equal(book.puzzleBtns[1], book.curButton);
        Drag(book, 1, 4);
        Assert.Equal("01 14", Drawn(book));
    }

    [Fact]
    public void The_lighthouse_stroke_opens_the_book_on_its_last_segment_and_a_new_showing_starts_a_fresh_page()
    {
        var book = w.Load<XXS_PuzzleBook>(Book());
        OpenFully(book);
        // Ten of the eleven segments are drawn and 78 is missing, so the book stays shut. Points 6
        // and 7 have three segments each and the others an even number, so a full stroke must
        // start at one of the two and end at the other.
        Stroke(book, 6, 0, 1, 4, 3, 5, 2, 0, 7, 6, 8);
        Assert.False(DataMgr.IsDo("Stroke"));
        book.Btn_Close();
        w.Seconds(1);
        OpenFully(book);
        // Closing drops the unfinished page, unlike the peg board, which keeps its jumps.
        Assert.Equal("", Drawn(book));
        Stroke(book, 6, 0, 1, 4, 3, 5, 2, 0, 7, 6, 8, 7);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("Stroke"));
    }

    [Fact]
    public void A_release_between_points_clears_the_band_and_the_pressed_points_light_unless_it_is_drawn()
    {
        var book = w.Load<XXS_PuzzleBook>(Book());
        OpenFully(book);
        // Ends on no point, so no segment is drawn and point 6 must be dark again afterwards.
        w.Ui.DragTo(book.puzzleBtns[6].Node, UiGeometry.ScreenCenter(book.puzzleBtns[6].Node) + new Vector2(30, 90));
        Assert.Equal("", Drawn(book));
        Assert.Equal(0f, book.cgBtns[6].Alpha);
        Assert.Equal(Vector2.Zero, book.line.SizeDelta);
        Drag(book, 6, 8);
        // Point 8 already ends segment 68, so this failed line leaves it lit and still the end of
        // the stroke.
        w.Ui.DragTo(book.puzzleBtns[8].Node, UiGeometry.ScreenCenter(book.puzzleBtns[8].Node) + new Vector2(-200, 60));
        Assert.Equal(1f, book.cgBtns[8].Alpha);
        Assert.Equal(book.puzzleBtns[8], book.curButton);
    }

    [Fact]
    public void The_band_follows_the_finger_in_reference_units_and_the_screen_is_normalised_to_the_reference_aspect()
    {
        var book = w.Load<XXS_PuzzleBook>(Book());
        OpenFully(book);
        book.DrawLine(new Vector2(100, 0), Vector2.Zero);
        // Taken modulo 360 so that 0 and 360 both pass. The angle runs round the full circle:
        // (-10, -10) gives 225, not -135.
        Assert.Equal(0f, book.angle % 360, 2);
        book.DrawLine(new Vector2(0, 50), Vector2.Zero);
        Assert.Equal(90f, book.angle, 2);
        book.DrawLine(new Vector2(-10, -10), Vector2.Zero);
        Assert.Equal(225f, book.angle, 2);

        w.World.Screen.SetSize(1200, 800);
        // Set by hand to match the size, 1200 / 800 = 1.5. Below the reference 1.775 the height is
        // cut from 800 to about 676; above it, at 2.2, the width is cut from 2200 to 1775.
        w.Ui.Root.m_ScreenAspect = 1.5f;
        book.InitScreen();
        Assert.Equal(1200 / 1.775f, XXS_PuzzleBook.sHeight, 2);
        w.World.Screen.SetSize(2200, 1000);
        w.Ui.Root.m_ScreenAspect = 2.2f;
        book.InitScreen();
        Assert.Equal(1000 * 1.775f, XXS_PuzzleBook.sWidth, 2);
    }

    [Fact]
    public void A_page_whose_neighbours_have_no_segment_is_a_data_problem()
    {
        // A copy, because Nears is static and a change to it would reach the other tests' pages.
        var nears = (string[])Nears.Clone();
        nears[3] = "458";
        var book = w.Load<XXS_PuzzleBook>(Book(nears).Replace("Stroke", "Bad"));
        Assert.Contains(book.DataProblems(), p => p.Contains("3 and 8"));
    }
}
