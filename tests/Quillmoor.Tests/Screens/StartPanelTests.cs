/*
 * Builds a small start panel by hand and walks its guide: StartGuide takes the step at
 * guide_index, waits a moment or for the step's paragraph, then shows a hole over the target and
 * counts the index on. A tap in the hole records the step and runs the next one. Steps without a
 * target only count on, so the test calls StartGuide again itself. The later tests cover targets
 * found by name, leaving the guide, and the map that opens when the panel is reopened.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Screens;
using Quillmoor.Tests.Flow;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

/// <summary>The start panel's guide walk over the real UI root, dialogue and inventory.</summary>
public class StartPanelTests : IDisposable
{
    readonly ScreensWorld w = new();
    readonly MPanelStart panel;
    readonly Node crate, lamp;
    readonly Guide guide;
    int crateTaps;

    /// <summary>
    /// The compliance port goes in before the GameManager is made, so start-up stays held at the
    /// consent step and cannot run into the guide. The guide comes from the UI root and is
    /// initialised here, before a panel uses it.
    /// </summary>
    public StartPanelTests()
    {
        GamePorts.Install<ICompliance>(w.World, new WaitingCompliance());
        var manager = w.Ui.GameRoot.AddComponent<GameManager>();
        manager.MakeInstance();
        manager.IsStartMission = true;
        guide = (Guide)w.Ui.Root.m_Guide;
        guide.Init();

        var node = new Node("Warehouse");
        node.SetParent(w.Ui.Root.m_PanelParent, false);
        node.Rect.SizeDelta = new Vector2(1136, 640);
        panel = node.AddComponent<MPanelStart>();
        panel.m_OperationName = "Warehouse";
        crate = Target(node, "Crate", new Vector2(-300, -100));
        // Counts taps that really reach the button, which tells a swallowed tap from one passed on
        // by the guide.
        crate.GetComponent<Button>().OnClick.AddListener(() => crateTaps++);
        lamp = Target(node, "Lamp", new Vector2(200, 120));
        var empty = Target(node, "Empty", new Vector2(-420, -240));
        panel.m_Empty = empty.Rect;
        w.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Makes a target of 100 by 100 that can take taps. Crate and Lamp stand 500 apart across, so a
    /// hole over one leaves the other covered.
    /// </summary>
    static Node Target(Node parent, string name, Vector2 pos)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.Rect.AnchoredPosition = pos;
        n.Rect.SizeDelta = new Vector2(100, 100);
        n.AddComponent<Image>();
        n.AddComponent<Button>();
        return n;
    }

    /// <summary>
    /// Builds one guide step. Its target is either the node given or a rect looked up by the
    /// special name; with neither, it is a pause step that shows no hole.
    /// </summary>
    static MPanel_Guide Step(string name, Node on = null, string chat = "", E_SpecialRect special = E_SpecialRect.None) =>
        new() { m_title = "GUD002", m_beforeChat = chat, m_rect = on?.Rect, m_rectName = special, m_guideName = name };

    bool BreakShown => w.Ui.Root.m_breakButton.ActiveSelf;
    static Window_Chat Chat => Window_Chat.GetWindow();

    [Fact]
    public void A_finished_guide_shows_nothing_and_no_break_button()
    {
        // Recorded before the start, so StartGuide has to stop at once: the index stays 0 although
        // a step is waiting.
        DataMgr.CompleteGuide();
        panel.m_Guides = [Step("Guide_00", crate)];
        panel.StartGuide();
        w.Seconds(0.5);
        Assert.False(guide.Node.ActiveSelf);
        Assert.False(BreakShown);
        Assert.Equal(0, panel.guide_index);
    }

    [Fact]
    public void A_step_without_a_paragraph_shows_its_hole_after_a_moment_and_the_tap_there_runs_the_next_step()
    {
        panel.m_Guides = [Step("Guide_00", crate), Step("Guide_01", lamp)];
        panel.StartGuide();
        Assert.True(BreakShown);
        w.Seconds(0.1);
        Assert.False(guide.Node.ActiveSelf);
        w.Seconds(0.15);
        Assert.True(guide.Node.ActiveSelf);
        // The index moves on when the hole appears, so it names the step to run next and not the
        // one on show.
        Assert.Equal(1, panel.guide_index);
        Assert.True(crate.GetComponent<GuideStep>().IsHaveStep("Guide_00"));

        // A tap beside the hole is swallowed; one on the target goes through once and the next step follows.
        w.Tap(lamp);
        Assert.Equal(0, crateTaps);
        w.Tap(crate);
        Assert.Equal(1, crateTaps);
        Assert.True(DataMgr.IsDoGame("Guide_00"));
        // The test does not call StartGuide again; the tap on the target alone brings up the
        // second step.
        w.Seconds(0.3);
        Assert.Equal(2, panel.guide_index);
        Assert.Equal(guide.UIPointConvert(lamp.Rect), guide.TargetPos);
    }

    [Fact]
    public void A_step_with_a_paragraph_shows_its_hole_only_when_the_paragraph_ends_even_when_the_panel_end_calls_the_guide()
    {
        // The room calls the guide from its own end, which the step's paragraph also runs.
        panel.m_EndChatCall = new EventTrigger();
        panel.m_EndChatCall.m_CallBackEvent.AddListener(panel.StartGuide);
        panel.m_Guides = [Step("Guide_00", crate, chat: "D1_003"), Step("Guide_01", lamp)];
        panel.StartGuide();
        // Far longer than the short delay of a plain step, so only the open paragraph can be
        // holding the hole back.
        w.Seconds(1);
        Assert.Equal("D1_003", Chat.m_ParagraphId);
        Assert.False(guide.Node.ActiveSelf);
        Assert.Equal(0, panel.guide_index);

        Chat.ChatClose();
        w.Step();
        Assert.True(guide.Node.ActiveSelf);
        // The end of the paragraph reaches the guide twice, through the step and through the
        // panel's own end. An index of 2 here would mean that the second call had skipped the
        // crate step.
        Assert.Equal(1, panel.guide_index);
        Assert.Equal(guide.UIPointConvert(crate.Rect), guide.TargetPos);
        Assert.True(DataMgr.IsDo("Warehouse"));
        // The paragraph is not recorded, and played once.
        Assert.False(DataMgr.IsDo("D1_003"));
        Assert.False(Chat.IsOpen);
    }

    [Fact]
    public void The_break_button_goes_at_index_31_and_the_first_slot_stops_taking_taps_at_index_15()
    {
        var bag = w.Open<Window_Bag>(WindowName.Window_Bag);
        // Puts an item in the first slot, so that the slot takes taps before the walk begins.
        bag.GetItem("M1Matches", null);
        w.Seconds(1);
        var slot = panel.GetSpecialRect(E_SpecialRect.Item1).Node.GetComponent<Image>();
        Assert.True(slot.RaycastTarget);
        panel.m_Guides = Enumerable.Range(0, 33).Select(i => Step($"Guide_{i:00}")).ToList();
        panel.StartGuide();
        Assert.True(BreakShown);
        // Pause steps (no target) only count on; the hook that resumes is the test here.
        for (var i = 1; i <= 15; i++)
        {
            // Each pass sees the index reach i and then calls StartGuide at that index. The last
            // call of this loop therefore runs at 15, which turns the slot off.
            w.Seconds(0.3);
            Assert.Equal(i, panel.guide_index);
            panel.StartGuide();
        }
        Assert.False(slot.RaycastTarget);
        for (var i = 16; i <= 31; i++)
        {
            // The button must still show before each call. The call made at index 31, the last of
            // the loop, is the one that hides it.
            w.Seconds(0.3);
            Assert.True(BreakShown);
            panel.StartGuide();
        }
        Assert.False(BreakShown);
    }

    [Fact]
    public void A_combine_result_step_shows_its_hole_a_second_late_below_the_close_button()
    {
        var bag = w.Open<Window_Bag>(WindowName.Window_Bag);
        panel.m_Guides = [Step("Guide_05", special: E_SpecialRect.CompoundComplete)];
        panel.StartGuide();
        // Enough for a plain step to show its hole, but this one needs about a second more.
        w.Seconds(0.3);
        Assert.False(guide.Node.ActiveSelf);
        w.Seconds(1);
        Assert.True(guide.Node.ActiveSelf);
        // The target position is the button's anchored position shifted by (-5, -25), without
        // UIPointConvert.
        Assert.Equal(bag.m_compoundCompleteCloseButton.Rect.AnchoredPosition + new Vector2(-5, -25), guide.TargetPos);
        Assert.True(bag.m_compoundCompleteCloseButton.Node.GetComponent<GuideStep>().IsHaveStep("Guide_05"));
    }

    [Fact]
    public void A_guide_left_while_a_combine_result_step_waits_shows_no_hole()
    {
        w.Open<Window_Bag>(WindowName.Window_Bag);
        panel.m_Guides = [Step("Guide_05", special: E_SpecialRect.CompoundComplete)];
        panel.StartGuide();
        // Stops between the plain delay and the extra second, so the guide is left while the hole
        // is still pending. The next second runs past the moment it would have shown.
        w.Seconds(0.5);
        guide.BreakAppare();
        w.Seconds(1);
        Assert.False(guide.Node.ActiveSelf);
        Assert.False(BreakShown);
    }

    [Fact]
    public void A_close_through_the_mask_step_puts_its_hole_at_the_panel_point()
    {
        panel.m_Guides = [Step("Guide_25", special: E_SpecialRect.Empty)];
        panel.StartGuide();
        w.Seconds(0.3);
        // The hole stands at the panel's empty point, but the step is attached to the mask that
        // closes the pop-up, since that is what takes the tap.
        Assert.Equal(new Vector2(-420, -240), guide.TargetPos);
        Assert.True(w.Ui.Root.m_PopCloseMask.Node.GetComponent<GuideStep>().IsHaveStep("Guide_25"));
    }

    [Fact]
    public void A_named_target_that_is_not_there_logs_and_the_guide_waits_at_its_step()
    {
        // No tips window has been opened, so the lookup finds nothing. The index must stay at 0,
        // or the step would be lost.
        panel.m_Guides = [Step("Guide_13", special: E_SpecialRect.Tips)];
        panel.StartGuide();
        w.Seconds(0.3);
        Assert.True(w.Logged(LogLevel.Error, "没有找到Rect！！！"));
        Assert.Equal(0, panel.guide_index);
        Assert.False(guide.Node.ActiveSelf);
    }

    [Fact]
    public void Opening_marks_the_game_begun_and_the_way_out_finishes_the_guide()
    {
        panel.Open();
        Assert.True(DataMgr.IsDo("BeginGame"));
        // IsGuide tells whether the guide is complete: false after opening, true once
        // CompleteGuide has run.
        Assert.False(DataMgr.IsGuide());
        panel.CompleteGuide();
        Assert.True(DataMgr.IsDo("LeaveWarehouse"));
        Assert.True(DataMgr.IsGuide());
    }

    /// <summary>
    /// The map opens in just one case, when the warehouse was left and the map not yet used.
    /// Without the exit, or with the map already used, it stays shut.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Reopened_after_the_hatch_but_before_the_map_was_used_the_hold_opens_the_map_again(bool left, bool mapUsed, bool mapOpens)
    {
        if (left) panel.CompleteGuide();
        if (mapUsed) DataMgr.SaveDoGame(ValueInfo.m_CanOpenMap);
        panel.Open();
        w.Seconds(1);
        var map = WindowManager.Instance.FindWindow(WindowName.Window_Map) as Window_Map;
        // The pattern is false for null too, so a map window that was never made counts as not
        // open.
        Assert.Equal(mapOpens, map is { IsOpen: true });
        if (mapOpens) Assert.False(map.m_CanClose);
    }
}
