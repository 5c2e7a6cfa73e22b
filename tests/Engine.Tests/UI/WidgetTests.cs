/*
 * Drives the interactive widgets and layout groups with simulated pointer, key and text input and
 * checks their state and the events they report. A test builds its widgets on a UiFixture, runs
 * one step so that they are laid out, then sends input; the fixture's pointer methods step the
 * world themselves, while keys and text need an explicit step. The fixture is left at its default
 * size, so one canvas unit is one pixel and the expected positions can be worked out by hand.
 * Positions are measured from the canvas centre with y pointing up.
 */
using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Holds the text in memory, so the paste test neither reads nor changes the system clipboard.
    /// </summary>
    sealed class FakeClipboard : IClipboard
    {
        public string Text = "";
        public string GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    [Fact]
    public void A_button_runs_its_listeners_in_order_only_while_interactable_and_tints_while_pressed()
    {
        using var ui = new UiFixture();
        var node = ui.Box("Button", w: 200, h: 80);
        var button = node.AddComponent<Button>();
        var calls = new List<string>();
        // Kept in a variable because RemoveListener below needs the same delegate that was added.
        Action second = () => calls.Add("second");
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(second);
        ui.World.Step(1.0 / 60);

        ui.Down(UiGeometry.ScreenCenter(node));
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.PressedColor, node.GetComponent<Image>().TransitionTint);
        ui.Up(UiGeometry.ScreenCenter(node));
        Assert.Equal(["first", "second"], calls);
        Assert.NotEqual(SelectionState.Pressed, button.State);

        button.OnClick.RemoveListener(second);
        // The group on the button's node disables it although the button's own flag is still on,
        // so the tap adds no call.
        var group = node.AddComponent<GroupAlpha>();
        group.Interactable = false;
        ui.Tap(node);
        Assert.Equal(2, calls.Count);
        Assert.Equal(SelectionState.Disabled, button.State);

        group.Interactable = true;
        button.Interactable = false;
        // Now the group allows input but the button's own flag is off, so this tap is ignored as
        // well. The next one counts and runs only the first listener, since the second has been
        // removed.
        ui.Tap(node);
        button.Interactable = true;
        ui.Tap(node);
        Assert.Equal(["first", "second", "first"], calls);
    }

    [Fact]
    public void A_toggle_reports_only_changes_and_a_group_keeps_one_on()
    {
        using var ui = new UiFixture();
        var group = ui.Root.AddComponent<ToggleGroup>();
        var events = new List<string>();
        Toggle Make(string name, float x)
        {
            var t = ui.Box(name, x: x).AddComponent<Toggle>();
            t.OnValueChanged.AddListener(v => events.Add($"{name}={v}"));
            t.Group = group;
            return t;
        }
        var a = Make("A", -200);
        var b = Make("B", 200);
        ui.World.Step(1.0 / 60);

        a.IsOn = true;
        a.IsOn = true;
        // Of these three assignments only the first changes the value, so only that one is
        // reported.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(["A=True"], events);

        ui.Tap(b.Node);
        // The group turns the other one off before the new one reports.
        Assert.Equal(["A=True", "A=False", "B=True"], events);
        Assert.False(a.IsOn);

        // The last toggle on stays on unless the group allows none.
        ui.Tap(b.Node);
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        ui.Tap(b.Node);
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Builds a 200 high view over 600 high content, so 400 units are hidden. With anchor and pivot
    /// at the top edge, AnchoredY is 0 when scrolled to the top and 400 at the bottom.
    /// </summary>
    static (ScrollView view, Node content) MakeScroll(UiFixture ui)
    {
        var viewport = ui.Box("View", w: 300, h: 200);
        viewport.AddComponent<RectClip>();
        var content = new Node("Content", viewport);
        content.Rect.AnchorMin = content.Rect.AnchorMax = new Vector2(0.5f, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(300, 600);
        var view = viewport.AddComponent<ScrollView>();
        view.Content = content.Rect;
        view.Horizontal = false;
        return (view, content);
    }

    [Fact]
    public void A_scroll_view_clamps_or_springs_back_and_reports_the_normalised_position()
    {
        using var ui = new UiFixture();
        var (view, content) = MakeScroll(ui);
        var reported = new List<Vector2>();
        view.OnValueChanged.AddListener(reported.Add);
        ui.World.Step(1.0 / 60);
        // The normalised position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        // Dragging content down from the top: clamped stays at the edge.
        view.MovementType = MovementType.Clamped;
        ui.Down(ui.Screen(0, 0));
        // The first move of 10 units only starts the drag; scrolling is measured from that point
        // on. The other drags here are built the same way.
        ui.Move(ui.Screen(0, -10));
        ui.Move(ui.Screen(0, -50));
        ui.Up(ui.Screen(0, -50));
        Assert.Equal(0, content.Rect.AnchoredY, 3);

        // Elastic lets it overshoot, then springs back.
        view.MovementType = MovementType.Elastic;
        ui.Down(ui.Screen(0, 0));
        ui.Move(ui.Screen(0, -10));
        ui.Move(ui.Screen(0, -80));
        // Only the direction and a minimum are checked, because the content need not follow the
        // pointer one to one beyond the edge.
        Assert.True(content.Rect.AnchoredY < -10);
        ui.Up(ui.Screen(0, -80));
        ui.World.StepSeconds(1);
        Assert.Equal(0, content.Rect.AnchoredY, 1);

        // Scrolling up by half of the hidden part.
        reported.Clear();
        // Without inertia the content rests where it is released, so exact positions can be
        // checked.
        view.Inertia = false;
        ui.Down(ui.Screen(0, -60));
        ui.Move(ui.Screen(0, -50));
        // This point lies above the view, whose top edge is at 100, and the drag still continues.
        // The content moves from -50 to 150, which is 200 of the 400 hidden units, and the
        // reported position is 1 - 200 / 400 = 0.5.
        ui.Move(ui.Screen(0, 150));
        ui.Up(ui.Screen(0, 150));
        ui.World.Step(1.0 / 60);
        Assert.Equal(200, content.Rect.AnchoredY, 1);
        Assert.Equal(0.5f, reported[^1].Y, 3);

        view.VerticalNormalizedPosition = 0;
        ui.World.Step(1.0 / 60);
        Assert.Equal(400, content.Rect.AnchoredY, 2);
        Assert.Equal(0f, reported[^1].Y, 3);
    }

    [Fact]
    public void A_drag_on_a_button_in_a_scroll_view_scrolls_without_clicking()
    {
        using var ui = new UiFixture();
        var (view, content) = MakeScroll(ui);
        view.Inertia = false;
        var clicks = 0;
        // Anchored to the top of the content, the item covers canvas y from 0 to 100 with its
        // centre at 50.
        var item = ui.Box("Item", content, y: -50, w: 300, h: 100);
        item.Rect.AnchorMin = item.Rect.AnchorMax = new Vector2(0.5f, 1);
        item.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.World.Step(1.0 / 60);

        var p = UiGeometry.ScreenCenter(item);
        ui.Down(p);
        ui.Move(p + new Vector2(0, 10));
        ui.Move(p + new Vector2(0, 70));
        ui.Up(p + new Vector2(0, 70));
        Assert.Equal(0, clicks);
        // Of the 70 units moved, the first 10 started the drag, so 60 are scrolled.
        Assert.Equal(60, content.Rect.AnchoredY, 2);

        // Its upper part is now clipped by the viewport; its lower part still takes taps.
        ui.Tap(UiGeometry.ScreenCenter(item));
        Assert.Equal(0, clicks);
        ui.Tap(UiGeometry.ScreenCenter(item) - new Vector2(0, 40));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Layout_groups_place_active_children_in_sibling_order()
    {
        using var ui = new UiFixture();
        var column = new Node("Column", ui.Root);
        column.Rect.SizeDelta = new Vector2(200, 100);
        var v = column.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.Padding = new Padding(5, 5, 5, 5);
        v.ChildAlignment = TextAnchor.UpperCenter;
        v.FitContent = true;
        var a = ui.Box("A", column, w: 100, h: 40);
        // An inactive child takes neither height nor spacing; otherwise the column would come out
        // 50 higher than the 120 expected below.
        ui.Box("Hidden", column, w: 100, h: 40).SetActive(false);
        var b = ui.Box("B", column, w: 50, h: 60);

        var row = new Node("Row", ui.Root);
        row.Rect.SizeDelta = new Vector2(400, 100);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 20;
        var c = ui.Box("C", row, w: 30, h: 30);
        var d = ui.Box("D", row, w: 30, h: 30);

        var grid = new Node("Grid", ui.Root);
        grid.Rect.SizeDelta = new Vector2(250, 300);
        var g = grid.AddComponent<GridLayoutGroup>();
        // The cells take this size whatever their own, which is why they are created as 1x1.
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 3).Select(i => ui.Box($"Cell{i}", grid, w: 1, h: 1)).ToArray();
        ui.World.Step(1.0 / 60);

        static Rect Local(Node n)
        {
            // LocalRect is relative to the node's own pivot; adding the local position moves it
            // into the parent's space, where x and y are the lower left corner.
            var r = n.Rect.LocalRect;
            var p = n.Rect.LocalPosition;
            return new Rect(r.x + p.X, r.y + p.Y, r.width, r.height);
        }
        // Column: 5 + 40 + 10 + 60 + 5 high, children centred across.
        Assert.Equal(120, column.Rect.Height, 3);
        // The fitted column is 120 high, so its top is at 60. Less the padding of 5 and the height
        // of 40, the first child's lower edge is at 15; less the spacing of 10 and the height of
        // 60, the second one's is at -55.
        Assert.Equal(new Rect(-50, 15, 100, 40), Local(a));
        Assert.Equal(new Rect(-25, -55, 50, 60), Local(b));
        Assert.Equal(new Rect(-200, 20, 30, 30), Local(c));
        // The row starts at its left edge of -200, and the second child follows after 30 of width
        // and 20 of spacing. Both hang from the top edge at 50.
        Assert.Equal(new Rect(-150, 20, 30, 30), Local(d));
        Assert.Equal(new Rect(-125, 100, 100, 50), Local(cells[0]));
        Assert.Equal(new Rect(-15, 100, 100, 50), Local(cells[1]));
        // Two columns need 210 of the 250 units and three would need 320, so the third cell wraps
        // to the next line, at 100 - 50 - 10 = 40.
        Assert.Equal(new Rect(-125, 40, 100, 50), Local(cells[2]));
    }

    [Fact]
    public void A_text_field_takes_typing_and_paste_at_the_caret_and_ends_the_edit_on_enter_or_focus_loss()
    {
        using var ui = new UiFixture();
        // The line break in the clipboard text must not reach the single-line field.
        var clipboard = new FakeClipboard { Text = "粘贴\nme" };
        ui.World.SetService<IClipboard>(clipboard);
        var node = ui.Box("Field", w: 300, h: 50);
        var field = node.AddComponent<TextField>();
        var label = new Node("Text", node).AddComponent<Label>();
        label.Rect.Stretch();
        field.TextComponent = label;
        field.CharacterLimit = 12;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Box("Elsewhere", x: 400);
        ui.World.Step(1.0 / 60);

        ui.Tap(node);
        Assert.True(field.IsFocused);
        ui.World.Input.PushText("ab");
        ui.World.Input.PushText("中文");
        ui.World.Step(1.0 / 60);
        // Removes the last typed character and leaves "ab中"; Home then moves the caret to 0, so
        // the paste goes in front.
        ui.World.Input.PushKey(Key.Backspace, true);
        ui.World.Step(1.0 / 60);
        ui.World.Input.PushKey(Key.Backspace, false);
        ui.World.Input.PushKey(Key.Home, true);
        ui.World.Step(1.0 / 60);
        // The control key has to be down before V arrives for the press to count as a paste.
        ui.World.Input.PushKey(Key.Control, true);
        ui.World.Input.PushKey(Key.V, true);
        ui.World.Step(1.0 / 60);
        ui.World.Input.PushKey(Key.V, false);
        ui.World.Input.PushKey(Key.Control, false);
        ui.World.Step(1.0 / 60);
        Assert.Equal("粘贴meab中", field.Text);
        Assert.Equal("粘贴meab中", label.Text);
        // The paste inserted 4 characters at position 0, and the caret stands right behind them.
        Assert.Equal(4, field.CaretPosition);
        Assert.Empty(ended);

        ui.World.Input.PushKey(Key.Enter, true);
        ui.World.Step(1.0 / 60);
        Assert.False(field.IsFocused);
        Assert.Equal(["粘贴meab中"], ended);

        ui.Tap(node);
        // The field holds 7 characters and its limit is 12, so only the first 5 of the 10 typed
        // ones are accepted.
        ui.World.Input.PushText("0123456789");
        ui.World.Step(1.0 / 60);
        // Tapping the other box takes the focus away, which ends the edit just as Enter did.
        ui.Tap(ui.Screen(400, 0));
        Assert.Equal(["粘贴meab中", "粘贴meab中01234"], ended);
    }

    [Fact]
    public void A_dropdown_opens_a_list_above_everything_and_reports_a_new_choice_once()
    {
        using var ui = new UiFixture();
        var node = ui.Box("Dropdown", y: 100, w: 200, h: 40);
        var dd = node.AddComponent<Dropdown>();
        dd.Options.AddRange(["简体中文", "English", "繁體中文"]);
        dd.CaptionText = new Node("Caption", node).AddComponent<Label>();
        var changes = new List<int>();
        dd.OnValueChanged.AddListener(changes.Add);
        ui.World.Step(1.0 / 60);
        Assert.Equal("简体中文", dd.CaptionText.Text);

        ui.Tap(node);
        Assert.True(dd.IsExpanded);
        // Items hang from the dropdown's bottom edge at 80, 40 units each: the second one is centred at 20.
        ui.Tap(ui.Screen(0, 20));
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal("English", dd.CaptionText.Text);

        // Choosing the current option again closes the list without a report. The next pair of
        // taps opens the list and closes it by tapping outside, which changes nothing either, so a
        // single change remains.
        ui.Tap(node);
        ui.Tap(ui.Screen(0, 20));
        ui.Tap(node);
        ui.Tap(ui.Screen(400, -250));
        ui.World.Step(1.0 / 60);
        Assert.False(dd.IsExpanded);
        Assert.Equal([1], changes);
    }
}
