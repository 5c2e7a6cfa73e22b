/*
 * Checks which node a pointer hits and which handlers then run, in what order. Small nested
 * components implement the handler interfaces and write to one shared log; a test builds boxes
 * through UiFixture, sends pointer input and compares the log as a whole, so a missing, extra or
 * misplaced event fails it. Coordinates given to ui.Screen are canvas units from the middle of the
 * screen.
 */
using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// The handlers share this static list, so the constructor clears it before a test. xUnit runs
    /// the tests of one class one after another, which keeps their entries apart.
    /// </summary>
    static readonly List<string> log = new();

    sealed class Clicks : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => log.Add($"click {Name}");
    }

    sealed class Presses : Component, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEventData e) => log.Add($"down {Name}");
        /// <summary>
        /// Records both the node that gets the release and the node under the pointer at that
        /// moment, as the two can differ; a dash means none.
        /// </summary>
        public void OnPointerUp(PointerEventData e) => log.Add($"up {Name} over {e.PointerEnter?.Name ?? "-"}");
    }

    sealed class Drags : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public Vector2 Moved;
        public void OnBeginDrag(PointerEventData e) => log.Add($"begin {Name}");
        public void OnDrag(PointerEventData e) { Moved += e.Delta; log.Add($"drag {Name}"); }
        public void OnEndDrag(PointerEventData e) => log.Add($"end {Name}");
    }

    sealed class Hover : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public void OnPointerEnter(PointerEventData e) => log.Add($"enter {Name}");
        public void OnPointerExit(PointerEventData e) => log.Add($"exit {Name}");
    }

    public PointerRoutingTests() => log.Clear();

    /// <summary>
    /// The overlay's higher sort order puts Top first, then later siblings come before earlier ones
    /// and children before their parents. At x = 150 only Back, which reaches 200 to each side, is
    /// still under the pointer.
    /// </summary>
    [Fact]
    public void Raycast_all_returns_hits_topmost_first_across_siblings_children_and_sort_orders()
    {
        using var ui = new UiFixture();
        var back = ui.Box("Back", w: 400, h: 400);
        ui.Box("BackChild", back, w: 50, h: 50);
        ui.Box("Front", w: 200, h: 200);
        var overlay = new Node("Overlay");
        overlay.AddComponent<UiCanvas>().SortOrder = 10;
        overlay.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        ui.Box("Top", overlay, w: 20, h: 20);
        ui.World.Step(1.0 / 60);

        var names = Raycaster.RaycastAll(ui.World, ui.Screen(0, 0)).Select(h => h.Node.Name);
        Assert.Equal(["Top", "Front", "BackChild", "Back"], names);
        var edge = Raycaster.RaycastAll(ui.World, ui.Screen(150, 0)).Select(h => h.Node.Name);
        Assert.Equal(["Back"], edge);
    }

    /// <summary>
    /// The boxes that can't be hit are stacked above Bottom, so a rule that failed would put its
    /// own name in the result. Clipped is 300 wide but can be hit only inside the 10 by 10 clip: it
    /// wins at the middle, yet (40, 40) falls through to Bottom.
    /// </summary>
    [Fact]
    public void Hits_respect_raycast_switches_groups_clips_alpha_thresholds_and_inactive_nodes()
    {
        using var ui = new UiFixture();
        ui.Box("Bottom", w: 600, h: 600);
        ui.Box("NoTarget", raycast: false);
        var group = ui.Box("Group");
        group.AddComponent<GroupAlpha>().BlocksRaycasts = false;
        var clip = new Node("Clip", ui.Root);
        clip.Rect.SizeDelta = new Vector2(10, 10);
        clip.AddComponent<RectClip>();
        ui.Box("Clipped", clip, w: 300, h: 300);
        ui.Box("Hidden").SetActive(false);
        var disabled = ui.Box("Disabled");
        disabled.GetComponent<Image>().Enabled = false;
        // Left half opaque, right half clear.
        var tex = new Texture(2, 1);
        tex.SetPixel(0, 0, Color.White);
        var shaped = ui.Box("Shaped", x: 200, w: 100, h: 100);
        var img = shaped.GetComponent<Image>();
        img.Sprite = new Sprite(tex);
        img.AlphaHitTestMinimumThreshold = 0.5f;
        ui.World.Step(1.0 / 60);

        string Top(float x, float y) => Raycaster.RaycastTop(ui.World, ui.Screen(x, y))?.Name;
        Assert.Equal("Clipped", Top(0, 0));
        Assert.Equal("Bottom", Top(40, 40));
        // Shaped covers 150 to 250, so 180 falls on the opaque half of its texture. 220 falls on
        // the clear half, below the threshold of 0.5, and the hit passes through to Bottom.
        Assert.Equal("Shaped", Top(180, 0));
        Assert.Equal("Bottom", Top(220, 0));

        clip.GetComponent<RectClip>().Enabled = false;
        Assert.Equal("Clipped", Top(40, 40));
    }

    /// <summary>
    /// Label has no handler, so its click climbs to Button. The blocker has none either, but as the
    /// topmost hit it takes the click, and Button, which is not among its ancestors, hears nothing.
    /// </summary>
    [Fact]
    public void A_click_bubbles_to_the_nearest_handler_and_a_blocker_above_swallows_it()
    {
        using var ui = new UiFixture();
        var button = ui.Box("Button", w: 200, h: 200);
        button.AddComponent<Clicks>();
        var label = ui.Box("Label", button, w: 50, h: 50);
        ui.World.Step(1.0 / 60);

        ui.Tap(label);
        Assert.Equal(["click Button"], log);

        log.Clear();
        var blocker = ui.Box("Blocker", w: 1136, h: 640);
        ui.Tap(label);
        Assert.Empty(log);

        // Re-delivery runs the chosen node's handler past the blocker.
        PointerEvents.DeliverClick(label, PointerRouter.Of(ui.World).Data);
        Assert.Equal(["click Button"], log);

        log.Clear();
        blocker.SetActive(false);
        ui.Tap(label);
        Assert.Equal(["click Button"], log);
    }

    /// <summary>
    /// A remembers the press and gets the release even over B, and neither box is clicked because
    /// press and release hit different nodes. Moving by 5 within A keeps the target the same, so
    /// the click follows the up.
    /// </summary>
    [Fact]
    public void Up_goes_to_the_pressed_node_and_a_click_needs_the_release_over_the_same_target()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", x: -200);
        a.AddComponent<Presses>();
        a.AddComponent<Clicks>();
        var b = ui.Box("B", x: 200);
        b.AddComponent<Clicks>();
        ui.World.Step(1.0 / 60);

        ui.Down(ui.Screen(-200, 0));
        ui.Up(ui.Screen(200, 0));
        Assert.Equal(["down A", "up A over B"], log);

        log.Clear();
        ui.Down(ui.Screen(-200, 0));
        ui.Move(ui.Screen(-195, 0));
        ui.Up(ui.Screen(-195, 0));
        Assert.Equal(["down A", "up A over A", "click A"], log);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_a_drag_handler_above_the_press_cancels_its_click()
    {
        // The screen is twice 1136 by 640, so a canvas unit is two pixels: the first move is 14
        // pixels, under a threshold of 16.
        using var ui = new UiFixture(2272, 1280);
        var list = ui.Box("List", w: 600, h: 600);
        var drags = list.AddComponent<Drags>();
        var item = ui.Box("Item", list);
        item.AddComponent<Presses>();
        item.AddComponent<Clicks>();
        ui.World.Step(1.0 / 60);

        ui.Down(ui.Screen(0, 0));
        ui.Move(ui.Screen(7, 0)); // under 8 canvas units: still a press
        Assert.Equal(["down Item"], log);
        ui.Move(ui.Screen(30, 0));
        ui.Move(ui.Screen(30, 50));
        ui.Up(ui.Screen(30, 50));

        // Once the drag belongs to List, Item gets its up at once, before the drag begins, and no
        // click follows the real release.
        Assert.Equal(["down Item", "up Item over Item", "begin List", "drag List", "drag List", "end List"], log);
        // Deltas are screen pixels since the last event (two a canvas unit here), the first one from the press: the
        // move under the threshold was no drag, but the drag still follows the whole way.
        Assert.Equal(new Vector2(60, 100), drags.Moved);
    }

    /// <summary>
    /// Entering reports the innermost node first and then its ancestor. Going from Left to Right
    /// leaves Parent entered, since it is above both; only the move to Outside exits it. In a move
    /// the drag events come before the exits and enters, and Parent keeps receiving the drag even
    /// with the pointer outside it.
    /// </summary>
    [Fact]
    public void Enter_and_exit_follow_the_pointer_with_ancestors_and_keep_coming_during_a_drag()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("Parent", w: 600, h: 300);
        parent.AddComponent<Hover>();
        parent.AddComponent<Drags>();
        var left = ui.Box("Left", parent, x: -150);
        left.AddComponent<Hover>();
        var right = ui.Box("Right", parent, x: 150);
        right.AddComponent<Hover>();
        var outside = ui.Box("Outside", x: 450);
        outside.AddComponent<Hover>();
        ui.World.Step(1.0 / 60);

        ui.Down(ui.Screen(-150, 0));
        ui.Move(ui.Screen(150, 0));
        ui.Move(ui.Screen(450, 0));
        ui.Up(ui.Screen(450, 0));

        Assert.Equal(["enter Left", "enter Parent", "begin Parent", "drag Parent", "exit Left", "enter Right",
            "drag Parent", "exit Right", "exit Parent", "enter Outside", "end Parent"], log);
    }
}
