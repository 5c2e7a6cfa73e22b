using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

/// <summary>The chess board, the cocktail glass, the wall clock and the painting, each from a small template.</summary>
public class EntertainmentPuzzleTests : IDisposable
{
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    // ---- chess ----

    /// <summary>Piece, its own cell, its start cell (the room's chess problem).</summary>
    static readonly (string piece, string key, string start)[] Pieces =
        [("King", "C3", "A5"), ("Queen", "B4", "E1"), ("Rook", "E5", "C1"), ("Bishop", "A1", "E3"), ("Knight", "D2", "A3")];

    static string Chess(Func<string, string> keyOf = null)
    {
        var text = """
            Chess:
              rect: { size: [500, 400] }
              components:
                Image: {}
                YLS_Chess: { m_OpreationName: EntChess }
            Chess/Board:
              rect: { size: [300, 300] }

            """;
        for (var c = 0; c < 5; c++)
            for (var r = 1; r <= 5; r++)
            {
                var cell = $"{(char)('A' + c)}{r}";
                text += $"Chess/Board/{cell}:\n  rect: {{ pos: [{-120 + 60 * c}, {-120 + 60 * (r - 1)}], size: [58, 58] }}\n  components:\n    Image: {{}}\n";
                foreach (var (piece, key, start) in Pieces.Where(p => p.start == cell))
                    text += $"Chess/Board/{cell}/{piece}:\n  tag: Piece\n  rect: {{ size: [50, 50] }}\n  components:\n    Image: {{}}\n" +
                            $"    YLS_ChessPiece: {{ YlsChess: \"@Chess:YLS_Chess\", Key: \"{(keyOf ?? (_ => key))(piece)}\" }}\n";
            }
        text += "Chess/Outside:\n  rect: { pos: [210, 0], size: [60, 60] }\n  components:\n    Image: {}\n";
        return text;
    }

    YLS_Chess OpenChess(string yaml = null)
    {
        var chess = w.Load<YLS_Chess>(yaml ?? Chess());
        w.Open(chess);
        w.Seconds(1);
        return chess;
    }

    Node Cell(YLS_Chess chess, string name) => chess.Node.Find("Board/" + name);
    YLS_ChessPiece Piece(YLS_Chess chess, string name) => chess.Pieces().Single(p => p.Name == name);
    void Move(YLS_Chess chess, string piece, string to) => w.Drag(Piece(chess, piece).Node, Cell(chess, to));

    [Theory]
    // Moves of the king (own cell C3, start A5): the count after them.
    [InlineData(new[] { "C3" }, 1)]
    [InlineData(new[] { "C3", "B2" }, 0)]
    [InlineData(new[] { "C3", "B2", "C3" }, 1)]
    [InlineData(new[] { "B2", "D4" }, 0)]
    [InlineData(new[] { "C3", "C3" }, 1)]
    public void A_piece_counts_on_its_own_cell_and_uncounts_when_it_leaves_it(string[] moves, int count)
    {
        var chess = OpenChess();
        foreach (var to in moves) Move(chess, "King", to);
        Assert.Equal(count, chess.m_Count);
        Assert.Same(Cell(chess, moves[^1]), Piece(chess, "King").Node.Parent);
    }

    [Fact]
    public void A_piece_dropped_on_another_piece_or_off_the_board_goes_back_to_its_cell()
    {
        var chess = OpenChess();
        Move(chess, "King", "C3");
        w.Drag(Piece(chess, "King").Node, Piece(chess, "Queen").Node);
        Assert.Same(Cell(chess, "C3"), Piece(chess, "King").Node.Parent);
        w.Drag(Piece(chess, "King").Node, chess.Node.Find("Outside"));
        Assert.Same(Cell(chess, "C3"), Piece(chess, "King").Node.Parent);
        Assert.Equal(Vector2.Zero, Piece(chess, "King").Rect.AnchoredPosition);
        Assert.True(Piece(chess, "King").m_ThisImage.RaycastTarget);
        Assert.Equal(1, chess.m_Count);
    }

    [Fact]
    public void Five_pieces_home_open_the_board_a_reset_before_takes_them_back_and_a_load_shows_them_home()
    {
        var chess = OpenChess();
        Move(chess, "King", "C3");
        Move(chess, "Queen", "C4");
        chess.LockReset();
        Assert.Equal(0, chess.m_Count);
        Assert.Same(Cell(chess, "A5"), Piece(chess, "King").Node.Parent);
        Assert.Same(Cell(chess, "E1"), Piece(chess, "Queen").Node.Parent);

        foreach (var (piece, key, _) in Pieces) Move(chess, piece, key);
        w.Seconds(0.5);
        Assert.True(DataMgr.IsDo("EntChess"));
        // Solved, the board keeps its pieces: the reset event is gone.
        chess.LockReset();
        Assert.Same(Cell(chess, "C3"), Piece(chess, "King").Node.Parent);
        Assert.True(w.Logged(LogLevel.Error, "m_ResetChessPiece"));

        var again = w.Reload(chess, Chess());
        Assert.True(again.m_LockOpend);
        Assert.All(Pieces, p => Assert.Equal(p.key, Piece(again, p.piece).Node.Parent.Name));
    }

    [Fact]
    public void Pieces_of_a_board_gone_with_its_chapter_no_longer_hear_the_reset()
    {
        var chess = OpenChess();
        var old = Piece(chess, "King");
        var again = w.Reload(chess, Chess());
        w.Open(again);
        w.Seconds(1);
        Move(again, "King", "B2");
        again.LockReset();
        Assert.False(old.IsAlive);
        Assert.Same(Cell(again, "A5"), Piece(again, "King").Node.Parent);
    }

    [Fact]
    public void A_piece_with_no_cell_is_named_in_one_warning_and_the_board_stays_shut()
    {
        var chess = OpenChess(Chess(piece => piece == "Rook" ? "" : piece == "Knight" ? "F9" : Pieces.Single(p => p.piece == piece).key));
        Assert.True(w.Logged(LogLevel.Warning, "the piece Rook has no cell"));
        Assert.True(w.Logged(LogLevel.Warning, "the piece Knight names the cell F9"));
        Move(chess, "Rook", "B2");
        Assert.Equal(0, chess.m_Count);
        Assert.False(DataMgr.IsDo("EntChess"));
    }

    // ---- wine ----

    static string Wine(string answer, int layers) => $$"""
        Wine:
          rect: { size: [500, 400] }
          components:
            Image: {}
            YLS_MixingWine:
              m_OpreationName: EntMixingWine
              m_Key: {{answer}}
              m_MyKey: [{{string.Join(", ", Enumerable.Repeat(0, layers))}}]
              m_Cup: "@Wine/Cup"
              m_Sprites: ["hv_textureschapter0:SwitchLightOff", "hv_textureschapter0:SwitchLightOn", "hv_textureschapter0:SafeDoor"]
              m_Triggers: ["@Wine/B0:Image", "@Wine/B1:Image", "@Wine/B2:Image"]
        Wine/Cup:
          rect: { size: [100, 200] }

        """ + string.Concat(Enumerable.Range(0, layers).Select(i => $"Wine/Cup/L{i}:\n  components:\n    Image: {{}}\n"))
            + string.Concat(Enumerable.Range(0, 3).Select(i => $"Wine/B{i}:\n  components:\n    Image: {{}}\n    Button: {{}}\n"));

    [Theory]
    [InlineData(new[] { 2, 0, 0 }, false)]
    [InlineData(new[] { 0, 0, 1 }, false)]
    [InlineData(new[] { 2, 0, 1 }, true)]
    public void The_full_glass_opens_on_the_answer_order_and_empties_otherwise(int[] pours, bool opens)
    {
        var wine = w.Load<YLS_MixingWine>(Wine("[2, 0, 1]", 3));
        w.Open(wine);
        w.Press(wine, pours);
        w.Seconds(1.5);
        Assert.Equal(opens, DataMgr.IsDo("EntMixingWine"));
        if (opens) return;
        Assert.Equal(0, wine.m_CupIndex);
        Assert.All(wine.m_CupImages, l => Assert.Equal(0, l.Alpha, 3));
        w.Press(wine, 2, 0, 1);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("EntMixingWine"));
    }

    [Fact]
    public void A_half_filled_glass_waits_while_closed_a_reset_empties_it_and_a_load_shows_it_full()
    {
        var wine = w.Load<YLS_MixingWine>(Wine("[2, 0, 1]", 3));
        w.Open(wine);
        w.Press(wine, 2);
        w.Seconds(1.2);
        wine.Btn_Close();
        w.Seconds(1);
        w.Open(wine);
        Assert.Equal(1, wine.m_CupIndex);
        Assert.Equal(1, wine.m_CupImages[0].Alpha, 3);
        wine.LockReset();
        w.Seconds(1.2);
        Assert.Equal(0, wine.m_CupIndex);
        w.Press(wine, 2, 0, 1);
        w.Seconds(0.2);
        var again = w.Reload(wine, Wine("[2, 0, 1]", 3));
        Assert.True(again.m_LockOpend);
        Assert.All(again.m_CupImages, l => Assert.Equal(1, l.Alpha, 3));
    }

    // ---- wall clock ----

    const string Clock = """
        Clock:
          rect: { size: [500, 400] }
          components:
            Image: {}
            YLS_WallClock:
              m_OpreationName: EntWallClock
              m_MyKey: [0, 0]
              m_Triggers: ["@Clock/Hour:Image", "@Clock/Minute:Image"]
              m_PointerRect: ["@Clock/Hour", "@Clock/Minute"]
              m_MainPointerRect: ["@Clock/Room/Hour", "@Clock/Room/Minute"]
              m_ShowCard: "@Clock/Card:OperationItem"
              m_ShowScarf: "@Clock/Scarf:OperationItem"
        Clock/Hour:
          components:
            Image: {}
            Button: {}
        Clock/Minute:
          components:
            Image: {}
            Button: {}
        Clock/Card:
          components:
            OperationItem: { m_OperationName: Get M1PlayingCard, m_GetItemNames: [M1PlayingCard] }
        Clock/Scarf:
          components:
            OperationItem: { m_OperationName: Get M1SilkScarf, m_GetItemNames: [M1SilkScarf] }
        Clock/Room: {}
        Clock/Room/Hour: {}
        Clock/Room/Minute: {}
        """;

    YLS_WallClock OpenClock()
    {
        var clock = w.Load<YLS_WallClock>(Clock);
        clock.m_ShowCard.Init();
        clock.m_ShowScarf.Init();
        w.Open(clock);
        return clock;
    }

    /// <summary>Presses that bring the hands from (a, b) to the next stage's angles.</summary>
    static int[] To(int fromHour, int fromMinute, int hour, int minute) =>
        Enumerable.Repeat(0, (hour - fromHour + 360) % 360 / 30).Concat(Enumerable.Repeat(1, (minute - fromMinute + 360) % 360 / 30)).ToArray();

    void Stages(YLS_WallClock clock, int[][] grid)
    {
        int h = clock.m_MyKey[0], m = clock.m_MyKey[1];
        for (var s = 0; s < 3; s++)
        {
            w.Press(clock, To(h, m, grid[0][s], grid[1][s]));
            (h, m) = (grid[0][s], grid[1][s]);
            w.Seconds(1.1);
        }
    }

    [Fact]
    public void The_card_stages_reveal_the_card_and_start_the_clock_over_for_the_scarf()
    {
        var clock = OpenClock();
        w.Press(clock, To(0, 0, 270, 180));
        Assert.Equal(1, clock.m_ItemType);
        Assert.Equal(1, clock.m_SuccessCount);
        Assert.True(w.Ui.Root.m_UITouchGo.ActiveSelf);
        w.Seconds(1.1);
        Assert.False(w.Ui.Root.m_UITouchGo.ActiveSelf);
        // The scarf's first stage is not considered while the card's sequence is followed.
        w.Press(clock, To(270, 180, 300, 90));
        Assert.Equal(1, clock.m_SuccessCount);
        w.Press(clock, To(300, 90, 60, 30));
        Assert.Equal(2, clock.m_SuccessCount);
        w.Seconds(1.1);
        w.Press(clock, To(60, 30, 150, 150));
        w.Seconds(1.5);
        Assert.True(DataMgr.IsDo("Get M1PlayingCard"));
        Assert.Contains("M1PlayingCard", w.Bag);
        Assert.Equal([0, 0], clock.m_MyKey);
        Assert.Equal(0, clock.m_ItemType);
        Assert.False(DataMgr.IsDo("EntWallClock"));

        // The card's stage no longer matches; the scarf's sequence still works.
        w.Press(clock, To(0, 0, 270, 180));
        Assert.Equal(0, clock.m_SuccessCount);
        clock.LockReset();
        Stages(clock, clock.m_ScarfArr);
        w.Seconds(1);
        Assert.True(DataMgr.IsDo("Get M1SilkScarf"));
        Assert.Equal(["M1PlayingCard", "M1SilkScarf"], w.Bag);
    }

    /// <summary>
    /// The game killed after the card's key is written and before its sequence gives the card: the next start gives
    /// it, once.
    /// </summary>
    [Fact]
    public void A_kill_during_the_reveal_gives_the_item_at_the_next_start_once()
    {
        var clock = OpenClock();
        w.Press(clock, To(0, 0, 270, 180));
        w.Seconds(1.1);
        w.Press(clock, To(270, 180, 60, 30));
        w.Seconds(1.1);
        var last = To(60, 30, 150, 150);
        w.Press(clock, last[..^1]);
        // Outside a frame the writes reach the disk at once; the sequence's end is frames away.
        clock.m_Triggers[last[^1]].GetComponent<Button>().Press();
        Assert.True(DataMgr.IsDo("Get M1PlayingCard"));
        Assert.Empty(w.Bag);

        DelayCallAction.Instance.StopAllRoutines();
        CoroutineManager.Instance.StopAllRoutines();
        GameDataManager.GetMissionDatas(0);
        var again = w.Reload(clock, Clock);
        again.m_ShowCard.Init();
        again.m_ShowScarf.Init();
        Assert.Equal(["M1PlayingCard"], w.Bag);
        Assert.False(DataMgr.IsDo(again.m_ShowCard.CompletingKey));
        w.Open(again);
        w.Seconds(2);
        Assert.Equal(["M1PlayingCard"], w.Bag);
        GameDataManager.GetMissionDatas(0);
        Assert.Equal(["M1PlayingCard"], w.Bag);
    }

    [Fact]
    public void Closing_the_clock_copies_its_hands_onto_the_room_clock_and_a_reset_zeroes_them()
    {
        var clock = OpenClock();
        w.Press(clock, 0, 0, 1);
        clock.Btn_Close();
        w.Seconds(1);
        Assert.Equal(-60, clock.m_MainPointerRect[0].LocalEulerAngles.Z, 2);
        Assert.Equal(-30, clock.m_MainPointerRect[1].LocalEulerAngles.Z, 2);
        clock.LockReset();
        Assert.Equal([0, 0], clock.m_MyKey);
        Assert.Equal(0, clock.m_PointerRect[0].LocalEulerAngles.Z, 2);
    }

    // ---- painting ----

    const string Painting = """
        Painting:
          rect: { size: [500, 400] }
          components:
            Image: {}
            YLS_WallpaintingLock:
              m_OpreationName: EntWallPainting
              m_MyKey: [0, 0, 0]
              m_Key: [45, 180, 225]
              m_Triggers: ["@Painting/N0:Image", "@Painting/N1:Image", "@Painting/N2:Image"]
              m_Rects: ["@Painting/N0", "@Painting/N1", "@Painting/N2"]
        Painting/N0:
          components:
            Image: {}
            Button: {}
        Painting/N1:
          components:
            Image: {}
            Button: {}
        Painting/N2:
          components:
            Image: {}
            Button: {}
        """;

    [Fact]
    public void Needles_turn_clockwise_in_eighths_come_round_after_eight_and_open_on_the_answer()
    {
        var painting = w.Load<YLS_WallpaintingLock>(Painting);
        w.Open(painting);
        w.Press(painting, Enumerable.Repeat(0, 8).ToArray());
        Assert.Equal(0, painting.m_MyKey[0]);
        w.Press(painting, 0, 1, 1, 1, 1);
        Assert.Equal(180, Math.Abs(painting.m_Rects[1].LocalEulerAngles.Z), 1);
        painting.LockReset();
        Assert.Equal([0, 0, 0], painting.m_MyKey);
        w.Press(painting, 0, 1, 1, 1, 1, 2, 2, 2, 2);
        Assert.False(DataMgr.IsDo("EntWallPainting"));
        w.Press(painting, 2);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("EntWallPainting"));
        var again = w.Reload(painting, Painting);
        Assert.True(again.m_LockOpend);
    }
}
