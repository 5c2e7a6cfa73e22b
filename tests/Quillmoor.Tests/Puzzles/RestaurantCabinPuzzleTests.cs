using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

/// <summary>The Restaurant's animal lock and chair turntable and the First cabin's statues, in small templates.</summary>
public class RestaurantCabinPuzzleTests : IDisposable
{
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    static string Sprites(int n) =>
        "[" + string.Join(", ", new[] { "SwitchLightOff", "SwitchLightOn", "SafeDoor", "Peg", "PegMarker", "GlobeArrow" }.Take(n).Select(s => $"\"hv_textureschapter0:{s}\"")) + "]";

    static string Dials(string kind, string name, int dials, int sprites, string fields) => $"""
        Lock:
          components:
            Image: {"{}"}
            {kind}:
              m_OpreationName: {name}
              sprites: {Sprites(sprites)}
              m_Triggers: [{string.Join(", ", Enumerable.Range(0, dials).Select(i => $"\"@Lock/D{i}:Image\""))}]
        {string.Join("\n", fields.Split('\n').Select(l => "      " + l))}

        """ + string.Concat(Enumerable.Range(0, dials).Select(i => $"Lock/D{i}:\n  components:\n    Image: {{}}\n    Button: {{}}\n"));

    [Fact]
    public void An_animal_dial_comes_round_after_its_last_picture_and_the_placemat_order_opens_the_lock()
    {
        var four = w.Load<CT_AnimalLock>(Dials("CT_AnimalLock", "Four", 1, 4, "m_MaxKey: 4\nm_MyKey: [0]\nm_Key: [3]"));
        w.Press(four, 0, 0, 0);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("Four"));

        var box = w.Load<CT_AnimalLock>(Dials("CT_AnimalLock", "Animals", 4, 6, "m_MaxKey: 6\nm_MyKey: [0, 0, 0, 0]\nm_Key: [5, 1, 2, 3]"));
        w.Press(box, 0, 0, 0, 0, 0, 0);
        Assert.Equal(0, box.m_MyKey[0]);
        Assert.Equal("switchlightoff", box.m_Triggers[0].Sprite.Name, ignoreCase: true);
        w.Press(box, 0, 0, 0, 0, 0, 1, 2, 2, 3, 3);
        Assert.False(DataMgr.IsDo("Animals"));
        w.Press(box, 3);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("Animals"));
        var again = w.Reload(box, Dials("CT_AnimalLock", "Animals", 4, 6, "m_MaxKey: 6\nm_MyKey: [0, 0, 0, 0]\nm_Key: [5, 1, 2, 3]"));
        Assert.Equal("globearrow", again.m_Triggers[0].Sprite.Name, ignoreCase: true);
    }

    [Fact]
    public void An_animal_lock_reset_turns_every_dial_back_to_the_first_picture()
    {
        var box = w.Load<CT_AnimalLock>(Dials("CT_AnimalLock", "Animals", 2, 6, "m_MaxKey: 6\nm_MyKey: [0, 0]\nm_Key: [5, 1]"));
        w.Press(box, 0, 1, 1);
        box.LockReset();
        Assert.Equal([0, 0], box.m_MyKey);
        Assert.All(box.m_Triggers, t => Assert.Equal("switchlightoff", t.Sprite.Name, ignoreCase: true));
    }

    /// <summary>Tracks of the given lengths, each chair on the point its start place names, its button bound to Btn_MovePoint.</summary>
    static string Turntable(int[] lengths, int[] start, int[] key, string extra = "") => $$"""
        Lock:
          components:
            Image: {}
            CT_ChairTurntable:
              m_OpreationName: Chairs
              m_MyKey: [{{string.Join(", ", start)}}]
              m_Key: [{{string.Join(", ", key)}}]
              m_Triggers: [{{string.Join(", ", lengths.Select((_, t) => $"\"@Lock/T{t}/P{start[t]}/Chair:Image\""))}}]
        {{extra}}

        """ + string.Concat(lengths.Select((n, t) =>
            $"Lock/T{t}: {{}}\n" + string.Concat(Enumerable.Range(0, n).Select(p => $"Lock/T{t}/P{p}:\n  rect: {{ pos: [{p * 60}, {t * 60}] }}\n"))
            + $"Lock/T{t}/P{start[t]}/Chair:\n  components:\n    Image: {{}}\n"
            + $"Lock/T{t}/P{start[t]}/Chair/Hit:\n  components:\n    Image: {{}}\n    Button: {{ onClick: [\"@Lock:CT_ChairTurntable.Btn_MovePoint({t})\"] }}\n"));

    int Place(CT_ChairTurntable table, int chair) => table.m_Triggers[chair].Node.Parent.SiblingIndex;

    void Tap(CT_ChairTurntable table, int chair)
    {
        table.m_Triggers[chair].Node.Find("Hit").GetComponent<Button>().Press();
        w.Ui.Step();
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 1, 0, 1 })]
    [InlineData(1, new[] { 2, 1, 0, 1, 2 })]
    public void A_chair_shuttles_along_its_track_starting_forward_even_from_the_middle(int start, int[] places)
    {
        var table = w.Load<CT_ChairTurntable>(Turntable([3], [start], [9]));
        var seen = new List<int>();
        for (var i = 0; i < places.Length; i++)
        {
            Tap(table, 0);
            seen.Add(Place(table, 0));
            Assert.Equal(Place(table, 0), table.m_MyKey[0]);
        }
        Assert.Equal(places, seen);
    }

    [Fact]
    public void The_seating_plan_opens_the_drawer_after_two_taps_a_chair_and_a_refused_tap_moves_nothing()
    {
        var yaml = Turntable([3, 4, 3, 4], [0, 3, 2, 1], [2, 1, 0, 3], "      m_completeLastOpreationNameTouch: SeatingPlan");
        var table = w.Load<CT_ChairTurntable>(yaml);
        Tap(table, 0);
        Assert.Equal(0, Place(table, 0));
        DataMgr.SaveDo("SeatingPlan");
        foreach (var chair in new[] { 0, 0, 1, 1, 2, 2, 3 }) Tap(table, chair);
        Assert.False(DataMgr.IsDo("Chairs"));
        Tap(table, 3);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("Chairs"));
        var again = w.Reload(table, yaml);
        Assert.Equal([2, 1, 0, 3], Enumerable.Range(0, 4).Select(c => Place(again, c)));
    }

    [Theory]
    [InlineData(new[] { 0 }, new[] { 0, 1, 1 })]
    [InlineData(new[] { 0, 1 }, new[] { 1, 1, 2 })]
    [InlineData(new[] { 2, 2 }, new[] { 2, 2, 0 })]
    public void A_tapped_statue_turns_every_other_one(int[] taps, int[] faces)
    {
        var statues = w.Load<TDC_StatueRiddle>(Dials("TDC_StatueRiddle", "Three", 3, 3, "m_MyKey: [0, 0, 0]\nm_Key: [2, 2, 2]"));
        w.Press(statues, taps);
        Assert.Equal(faces, statues.m_MyKey);
    }

    [Fact]
    public void The_fresco_winds_open_the_niche_and_a_reset_faces_every_statue_north_only_after_a_turn()
    {
        var yaml = Dials("TDC_StatueRiddle", "Winds", 4, 4, "m_MyKey: [0, 0, 0, 0]\nm_Key: [2, 0, 3, 1]");
        var statues = w.Load<TDC_StatueRiddle>(yaml);
        statues.m_Triggers[0].Sprite = null;
        statues.LockReset();
        Assert.Null(statues.m_Triggers[0].Sprite);
        w.Press(statues, 1, 1, 2, 2);
        statues.LockReset();
        Assert.Equal([0, 0, 0, 0], statues.m_MyKey);
        Assert.All(statues.m_Triggers, t => Assert.Equal("switchlightoff", t.Sprite.Name, ignoreCase: true));
        w.Press(statues, 1, 1, 2, 2, 2);
        Assert.False(DataMgr.IsDo("Winds"));
        w.Press(statues, 3);
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("Winds"));
        var again = w.Reload(statues, yaml);
        Assert.Equal([2, 0, 3, 1], again.m_MyKey);
    }

    [Fact]
    public void Statues_without_pictures_warn_once_and_their_faces_only_count_up()
    {
        var statues = w.Load<TDC_StatueRiddle>(Dials("TDC_StatueRiddle", "Bare", 2, 0, "m_MyKey: [0, 0]\nm_Key: [1, 1]").Replace("sprites: []", "sprites: []"));
        Assert.True(w.Logged(Engine.Runtime.LogLevel.Warning, "the statues have no pictures"));
        w.Press(statues, 0, 0);
        Assert.Equal([0, 2], statues.m_MyKey);
    }
}
