/*
 * Exercises the novice guide's overlay: a hole shrinking onto a target, a finger beside it, and
 * taps passed on only to an element that lists the current step. The constructor builds a canvas
 * with two buttons and the overlay by hand, runs Init and steps one frame. ShowStep then begins a
 * step and TapCanvas hands a tap straight to the guide; the effects are read from the click
 * counters, the saved keys, the overlay's active state and the UI-touch blocker.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.UI;
using Quillmoor.Model;

namespace Quillmoor.Tests.Flow;

public class GuideTests : IDisposable
{
    readonly FlowWorld flow = new();
    readonly Guide guide;
    readonly Node target, other, finger;
    readonly Label title;
    int clicks, otherClicks, finished;

    static readonly Vector2 ScreenCentre = new(568, 320);

    public GuideTests()
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<CanvasScaler>();
        target = Element(canvas, "Target", new Vector2(200, 100));
        target.GetComponent<Button>().OnClick.AddListener(() => clicks++);
        target.AddComponent<GuideStep>().AddStep("Guide_00");
        other = Element(canvas, "Other", new Vector2(-200, -100));
        other.GetComponent<Button>().OnClick.AddListener(() => otherClicks++);
        other.AddComponent<GuideStep>().AddStep("Guide_05");

        var overlay = new Node("Guide");
        overlay.SetParent(canvas, false);
        overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        finger = Element(overlay, "Finger", Vector2.Zero);
        var text = new Node("Title");
        text.SetParent(overlay, false);
        title = text.AddComponent<Label>();
        guide = overlay.AddComponent<Guide>();
        guide.m_FingerTrans = finger.Rect;
        guide.m_text = title;
        guide.Init();
        flow.Step();
    }

    static Node Element(Node parent, string name, Vector2 pos)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.Rect.AnchoredPosition = pos;
        n.Rect.SizeDelta = new Vector2(100, 100);
        n.AddComponent<Image>();
        n.AddComponent<Button>();
        return n;
    }

    public void Dispose() => flow.Dispose();

    // The UI root's UI-touch blocker, which the guide raises while it runs.
    bool UiTouch => flow.CanUITouch;

    void ShowStep(string step = "Guide_00", string titleId = "GUD002", bool reverse = false, Node on = null) =>
        guide.InitClick(titleId, (on ?? target).Rect, 60, step, () => finished++, GameDataManager.NoviceGuide, reverse);

    /// <summary>
    /// Takes an offset from the centre of the 1136 by 640 screen, so the target at (200, 100) is
    /// tapped at (768, 420).
    /// </summary>
    void TapCanvas(Vector2 local) => guide.OnPointerClick(new PointerEventData { Position = ScreenCentre + local });

    [Fact]
    public void A_tap_at_the_radius_passes_and_one_unit_further_does_not()
    {
        ShowStep();
        Assert.Equal(new Vector2(200, 100), guide.TargetPos);
        // The point (828, 420) lies exactly 60 from the target's centre at (768, 420), so the
        // radius is inclusive; one unit further is 61 away.
        Assert.True(guide.ChargeEventIn(ScreenCentre + new Vector2(260, 100)));
        Assert.False(guide.ChargeEventIn(ScreenCentre + new Vector2(261, 100)));
    }

    [Fact]
    public void A_tap_on_the_target_completes_the_step_clicks_it_once_and_blocks_ui_taps_for_a_moment()
    {
        ShowStep();
        TapCanvas(new Vector2(200, 100));
        Assert.Equal(1, clicks);
        Assert.Equal(1, finished);
        Assert.True(DataMgr.IsDoGame("Guide_00"));
        Assert.False(guide.Node.ActiveSelf);
        Assert.False(UiTouch);
        // The blocker must outlast 0.65 s and be gone by 0.75 s after the tap.
        flow.Seconds(0.65);
        Assert.False(UiTouch);
        flow.Seconds(0.1);
        Assert.True(UiTouch);
    }

    [Fact]
    public void Taps_outside_the_hole_or_over_an_element_without_the_step_do_nothing()
    {
        // The hole sits on the target, which lists only Guide_00. The first tap meets an element
        // that lists Guide_05 but lies outside the hole, the second is inside the hole but over an
        // element without the step, so each condition is tested alone.
        ShowStep(step: "Guide_05", on: target);
        TapCanvas(new Vector2(-200, -100));
        TapCanvas(new Vector2(200, 100));
        Assert.Equal(0, clicks);
        Assert.Equal(0, otherClicks);
        Assert.Equal(0, finished);
        Assert.True(guide.Node.ActiveSelf);
    }

    [Fact]
    public void A_step_whose_guide_is_done_shows_nothing_and_never_continues()
    {
        DataMgr.CompleteGuide();
        ShowStep();
        Assert.False(guide.Node.ActiveSelf);
        // The callback must stay silent here, so a caller that chains its next step on it does not
        // go on.
        TapCanvas(new Vector2(200, 100));
        Assert.Equal(0, finished);
    }

    [Fact]
    public void The_hole_shrinks_onto_the_target_and_the_finger_bounces_beside_it()
    {
        ShowStep();
        Assert.Equal(new Vector4(200, 100, 0, 0), guide.HoleMaterial.GetVector("_Center"));
        // The hole starts as wide as the screen, 1136, and has closed to the radius of 60 within
        // 0.55 s.
        Assert.Equal(1136f, guide.HoleMaterial.GetFloat("_Silder"));
        flow.Seconds(0.55);
        Assert.Equal(60f, guide.HoleMaterial.GetFloat("_Silder"), 3);
        Assert.Equal(Vector3.One, finger.Rect.LocalScale);
        Assert.True(finger.Rect.AnchoredPosition.X > 240);
    }

    [Fact]
    public void A_reversed_step_mirrors_the_finger_to_the_left_of_the_hole()
    {
        ShowStep(reverse: true);
        flow.Seconds(0.5);
        Assert.Equal(new Vector3(-1, 1, 1), finger.Rect.LocalScale);
        // The finger rests 40 units from the target on both axes: 200 - 40 = 160 and 100 - 40 =
        // 60. Unreversed, it stays beyond 200 + 40 = 240 instead.
        Assert.Equal(160f, finger.Rect.AnchoredPosition.X, 0);
        Assert.Equal(60f, finger.Rect.AnchoredPosition.Y, 0);
    }

    [Theory]
    [InlineData("", 0f)]
    [InlineData("GUD002", 1f)]
    public void An_empty_title_hides_the_title_text(string titleId, float alpha)
    {
        ShowStep(titleId: titleId);
        Assert.Equal(alpha, title.Alpha);
    }

    [Fact]
    public void The_first_title_darkens_the_overlay()
    {
        ShowStep(titleId: "GUD001");
        Assert.Equal(200f / 255f, guide.GetComponent<Image>().Color.a, 3);
    }

    [Fact]
    public void A_step_name_is_listed_once_on_an_element()
    {
        var step = target.GetComponent<GuideStep>();
        // The constructor has already added Guide_00, so clearing the log here ties the duplicate
        // message to the second call.
        flow.Game.ClearLog();
        step.AddStep("Guide_00");
        Assert.Single(step.StepID);
        Assert.True(flow.Game.Logged(LogLevel.Info, "重复的StepID: Guide_00"));
    }

    [Fact]
    public void Leaving_the_guide_marks_it_done_and_skips_the_chat()
    {
        ShowStep();
        flow.Ui.ShowGuidBreak(guide.BreakGuid);
        Assert.True(flow.Ui.m_breakButton.ActiveSelf);
        flow.Windows.StartChat("D1_003", null, false, true, false);
        // This only asks for confirmation; the guide is left when the stored yes callback runs,
        // which marks the whole guide done but not the single step Guide_00.
        guide.BreakGuid();
        flow.Windows.GuideBreakYes();
        Assert.True(DataMgr.IsGuide());
        Assert.False(DataMgr.IsDoGame("Guide_00"));
        Assert.False(guide.Node.ActiveSelf);
        Assert.False(flow.Ui.m_breakButton.ActiveSelf);
        Assert.Contains("ChatClose", flow.Windows.Calls);
    }
}
