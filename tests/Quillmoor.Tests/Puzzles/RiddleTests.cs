/*
 * Drives the three riddles through their public buttons and toggles and checks the counters, stack
 * and display they expose. The builders assemble small YAML templates in which trigger lists and
 * generated nodes share the same prefix and index. A test loads one through the shared LockWorld,
 * opens the riddle, presses, moves the clock on by hand, then asks DataMgr.IsDo whether the
 * operation was recorded as done. The sequence tests must first wait in ShownAnswer, because the
 * order is known and presses count only after the showing ends.
 */
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Puzzles;

namespace Quillmoor.Tests.Puzzles;

/// <summary>The three generic riddles in small templates, played through their buttons with the manual clock.</summary>
public class RiddleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so saved operations such as
    /// Power do not leak from one test into the next.
    /// </summary>
    readonly LockWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Only the first line of components gets its indent from the template, so a second component
    /// must carry its own four spaces after the line break, as the default does.
    /// </summary>
    static string Buttons(string prefix, int count, string components = "Image: {}\n    Button: {}") =>
        string.Concat(Enumerable.Range(0, count).Select(i => $"Lock/{prefix}{i}:\n  components:\n    {components}\n"));

    static string List(string prefix, int count, string suffix) =>
        "[" + string.Join(", ", Enumerable.Range(0, count).Select(i => $"\"@Lock/{prefix}{i}{suffix}\"")) + "]";

    /// <summary>
    /// Each line of fields is indented six spaces to land beside m_OpreationName inside the riddle
    /// component. The blank line that ends the literal supplies the line break before the first
    /// generated button.
    /// </summary>
    static string Sequence(string fields) => $"""
        Lock:
          components:
            Image: {"{}"}
            SequentialRiddleBase:
              m_OpreationName: Piano
              m_Triggers: {List("K", 5, ":Image")}
              second_init: 1
              second_highlight: 0.5
        {string.Join("\n", fields.Split('\n').Select(l => "      " + l))}
        Lock/Start:
          components:
            Image: {"{}"}
            Button: {"{ onClick: [\"@Lock:SequentialRiddleBase.ManualStartGame()\"] }"}

        """ + Buttons("K", 5);

    /// <summary>Waits out the shown sequence of the current stage and returns the presses that answer it.</summary>
    int[] ShownAnswer(SequentialRiddleBase riddle)
    {
        // At most 600 steps, or 10 s, so a showing that never ends fails with a message instead of
        // hanging. It returns at once if canTouch is already true, so call it only while input is
        // locked.
        for (var i = 0; i < 600 && !riddle.canTouch; i++) w.Seconds(1 / 60.0);
        Assert.True(riddle.canTouch, "the sequence never finished");
        return riddle.m_Key.Reverse().ToArray();
    }

    [Fact]
    public void A_sequence_riddle_wins_its_stages_in_shown_order_and_opens_on_the_last_press_of_the_last_stage()
    {
        // One count with two stages: the second stage also asks for three presses.
        var riddle = w.Load<SequentialRiddleBase>(Sequence("countArr: [3]\nsuccessTotal: 2"));
        w.Open(riddle);
        Assert.False(riddle.canTouch);
        var first = ShownAnswer(riddle);
        Assert.Equal(3, first.Distinct().Count());
        // The order shown is m_Key from its end; the stack hands the presses out in that order.
        Assert.Equal(first, riddle.keyStack.ToArray());
        w.Press(riddle, first[0]);
        // A lit button pressed again is ignored: nothing is taken off the stack.
        w.Press(riddle, first[0]);
        Assert.Equal(2, riddle.keyStack.Count);
        w.Press(riddle, first[1], first[2]);
        Assert.Equal(1, riddle.successCount);
        Assert.False(DataMgr.IsDo("Piano"));
        // The buttons lit by the first stage must be dark again before the second answer is read.
        w.Seconds(0.6);
        Assert.All(riddle.m_Triggers, t => Assert.Equal(0f, t.Alpha));
        var second = ShownAnswer(riddle);
        w.Press(riddle, second[0], second[1]);
        Assert.False(DataMgr.IsDo("Piano"));
        w.Press(riddle, second[2]);
        w.Seconds(0.1);
        Assert.True(DataMgr.IsDo("Piano"));
    }

    [Fact]
    public void A_wrong_first_press_shows_a_new_sequence_and_a_wrong_press_after_right_ones_blinks_them_three_times()
    {
        var riddle = w.Load<SequentialRiddleBase>(Sequence("countArr: [3]\nsuccessTotal: 1"));
        w.Open(riddle);
        var answer = ShownAnswer(riddle);
        // Any button but the first will do, even one due later: for the answer 0, 3, 1 this picks
        // 1, which is still wrong in first place.
        var wrong = Enumerable.Range(0, 5).First(i => i != answer[0]);
        w.Press(riddle, wrong);
        Assert.False(riddle.canTouch);
        Assert.Empty(riddle.keyStack);
        answer = ShownAnswer(riddle);

        w.Press(riddle, answer[0]);
        var lit = riddle.m_Triggers[answer[0]];
        // Three distinct answers out of five leave two buttons outside the sequence. Taking one of
        // those avoids the lit button, whose press would be ignored rather than judged wrong.
        w.Press(riddle, Enumerable.Range(0, 5).First(i => !answer.Contains(i)));
        var seen = new List<float>();
        // 72 steps of 1/60 s cover 1.2 s. Only changes of alpha are recorded, so seen lists
        // phases, not frames.
        for (var i = 0; i < 72; i++)
        {
            w.Seconds(1 / 60.0);
            if (seen.Count == 0 || seen[^1] != lit.Alpha) seen.Add(lit.Alpha);
        }
        // Still lit through the first 0.2 s and the first 0.2 s on, then off-on three times, then a fresh sequence.
        Assert.Equal([1f, 0f, 1f, 0f, 1f, 0f], seen.Take(6));
        Assert.Empty(riddle.highlightImageList);
        Assert.Equal(0, riddle.successCount);
        // The answer is dropped; the call matters for its own assertion that a new sequence runs
        // to its end.
        ShownAnswer(riddle);
    }

    [Fact]
    public void The_manual_variant_asks_for_start_first_starts_once_and_keeps_its_stages_over_a_close()
    {
        var riddle = w.Load<SequentialRiddleBase>(Sequence("countArr: [2, 3]\nsuccessTotal: 2\nisManual: true"));
        w.Open(riddle);
        // Two seconds is twice second_init, yet nothing is shown until Start is pressed.
        w.Seconds(2);
        Assert.Empty(riddle.keyStack);
        w.Press(riddle, 0);
        Assert.Equal(LanguageManager.GetText("B008"), w.Ui.Root.m_TopText.Text);
        var start = riddle.Node.Find("Start").GetComponent<Button>();
        start.Press();
        // A second start that took effect would show up below as more than two entries on the
        // stack.
        start.Press();
        var answer = ShownAnswer(riddle);
        Assert.Equal(2, answer.Length);
        Assert.Equal(2, riddle.keyStack.Count);
        w.Press(riddle, answer);
        Assert.Equal(1, riddle.successCount);

        riddle.Btn_Close();
        w.Seconds(1);
        w.Open(riddle);
        // The won stage survives the close but isStart does not, so Start is needed again and the
        // next sequence has the second count, 3.
        Assert.Equal(1, riddle.successCount);
        Assert.False(riddle.isStart);
        w.Seconds(3);
        Assert.Empty(riddle.keyStack);
        start.Press();
        Assert.Equal(3, ShownAnswer(riddle).Length);
    }

    [Fact]
    public void Closing_the_pop_cancels_the_scheduled_start_and_the_showing()
    {
        var riddle = w.Load<SequentialRiddleBase>(Sequence("countArr: [3]\nsuccessTotal: 1"));
        w.Open(riddle);
        // The close falls at 0.5 s, before the second_init of 1 s has passed; the 3 s that follow
        // would expose a start left pending.
        w.Seconds(0.5);
        riddle.Btn_Close();
        w.Seconds(3);
        Assert.Empty(riddle.keyStack);
        Assert.All(riddle.m_Triggers, t => Assert.Equal(0f, t.Alpha));
    }

    /// <summary>
    /// togglesKey runs parallel to toggles, so the key P, H makes toggles 1 and 3 right and 0 and 2
    /// wrong. Power must be saved as done before a toggle is accepted.
    /// </summary>
    static string Subset => """
        Lock:
          components:
            Image: {}
            ClickHighlightBase:
              m_OpreationName: Floors
              toggles: ["@Lock/F0:Toggle", "@Lock/F1:Toggle", "@Lock/F2:Toggle", "@Lock/F3:Toggle"]
              togglesKey: [B, P, M, H]
              key: [P, H]
              spriteOn: "hv_textureschapter0:SwitchLightOn"
              spriteOff: "hv_textureschapter0:SwitchLightOff"
              m_completeLastOpreationNameTouch: Power

        """ + Buttons("F", 4, "Image: {}\n    Toggle: {}");

    [Fact]
    public void A_subset_riddle_opens_when_the_last_right_toggle_goes_on_with_no_wrong_one_on()
    {
        var riddle = w.Load<ClickHighlightBase>(Subset);
        DataMgr.SaveDo("Power");
        w.Open(riddle);
        riddle.toggles[0].IsOn = true;
        riddle.toggles[1].IsOn = true;
        riddle.toggles[3].IsOn = true;
        Assert.Equal((2, 1), (riddle.correctNum, riddle.errorNum));
        Assert.False(DataMgr.IsDo("Floors"));
        Assert.Equal("switchlighton", riddle.toggles[0].GetComponent<Image>().Sprite.Name, ignoreCase: true);
        // Both right toggles are already on, so switching off the wrong one takes the counts from
        // (2, 1) to (2, 0) and opens the riddle.
        riddle.toggles[0].IsOn = false;
        w.Seconds(0.2);
        Assert.True(DataMgr.IsDo("Floors"));
        Assert.True(riddle.isComplete);
    }

    [Fact]
    public void A_toggle_refused_by_the_gate_stays_off_and_counts_nothing_and_a_reset_clears_the_switches()
    {
        var riddle = w.Load<ClickHighlightBase>(Subset);
        w.Open(riddle);
        riddle.toggles[1].IsOn = true;
        Assert.False(riddle.toggles[1].IsOn);
        Assert.Equal((0, 0), (riddle.correctNum, riddle.errorNum));
        DataMgr.SaveDo("Power");
        // One right and one wrong toggle go on, so the reset has both counters to clear.
        riddle.toggles[1].IsOn = true;
        riddle.toggles[2].IsOn = true;
        riddle.LockReset();
        Assert.All(riddle.toggles, t => Assert.False(t.IsOn));
        Assert.Equal((0, 0), (riddle.correctNum, riddle.errorNum));
        Assert.Equal("switchlightoff", riddle.toggles[1].GetComponent<Image>().Sprite.Name, ignoreCase: true);
    }

    /// <summary>
    /// There are four triggers but three entries in btnsKey: N3 has no character and clears the
    /// entry.
    /// </summary>
    static string Password => $"""
        Lock:
          components:
            Image: {"{}"}
            ClickPasswordBase:
              m_OpreationName: Tune
              m_Triggers: {List("N", 4, ":Image")}
              btnsKey: [G, E, A]
              key: [G, E, A]
              m_Text: "@Lock/Shown:Label"
              m_FailTopTip: B008
        Lock/Shown:
          components:
            Label: {"{}"}

        """ + Buttons("N", 4);

    /// <summary>
    /// In the third row the presses type EEE, which is full length but not GEA, so the check
    /// empties the display and shows the tip.
    /// </summary>
    public static TheoryData<int[], string, bool, bool> Entries => new()
    {
        // presses, display after them, opened 0.2 s after, fail tip shown
        { [0, 1], "GE", false, false },
        { [0, 1, 3], "", false, false },
        { [1, 1, 1], "", false, true },
        { [0, 1, 2], "GEA", true, false },
        // Presses after the last character add nothing and start no second check.
        { [0, 1, 2, 2, 0], "GEA", true, false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_password_riddle_types_clears_and_checks_its_entry_0_2_s_after_the_last_character(int[] presses, string shown, bool opens, bool failTip)
    {
        var riddle = w.Load<ClickPasswordBase>(Password);
        w.Open(riddle);
        w.Ui.Root.m_TopText.Text = "";
        // The clock does not move between presses, so the two extra ones in the last row arrive
        // before the delayed check.
        foreach (var i in presses) riddle.m_Triggers[i].GetComponent<Button>().Press();
        // Only the GEA rows can be compared here; a wrong full entry is still on display until the
        // check clears it.
        if (shown.Length == 3) Assert.Equal(shown, riddle.m_Text.Text);
        w.Seconds(0.3);
        Assert.Equal(opens, DataMgr.IsDo("Tune"));
        Assert.Equal(failTip, w.Ui.Root.m_TopText.Text == LanguageManager.GetText("B008"));
        Assert.Equal(failTip ? "" : shown, riddle.m_Text.Text);
    }
}
