/*
 * Builds a demo scene under one root node that carries the canvas and its scaler, and returns the
 * nodes a caller may want to find. Build lays down the background and title, then BuildScroll,
 * BuildControls and BuildDimmed each fill one column, centred on x -380, 0 and 380. They share the
 * Box, Text and MakeButton helpers and record nodes in the same Parts object. If asked, HoldDown
 * then presses the first button through the normal input path.
 */
using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI.Demo;

/// <summary>
/// A screen of every widget, built in code: Chinese and English text, a clipped scroll view, a dimmed group,
/// buttons (one held down), a toggle, a text field, a dropdown, a filled bar with an outline and rich text.
/// </summary>
public static class WidgetDemo
{
    public static readonly Color Background = new(0.13f, 0.15f, 0.19f, 1f);
    static readonly Color Panel = new(0.22f, 0.25f, 0.31f, 1f);
    static readonly Color Accent = new(0.29f, 0.56f, 0.89f, 1f);

    /// <summary>The nodes a check may look for.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Every field is set once Build returns; ScrollContent is the moving child of ScrollView.
        /// </summary>
        public Node Root, Title, ScrollView, ScrollContent, DimmedGroup, PressedButton, NormalButton, Toggle, TextField, Dropdown;
    }

    /// <summary>Builds the demo in <paramref name="world"/>; with <paramref name="holdButton"/> the first button is held down from the second frame on.</summary>
    public static Parts Build(World world, bool holdButton = true)
    {
        var parts = new Parts();
        var root = new Node("WidgetDemo", world);
        parts.Root = root;
        root.AddComponent<UiCanvas>();
        // Takes the reference size the scaler starts with, so the match value suits the scale it
        // will compute; giving the scaler another ReferenceResolution means changing this too.
        var a = ScreenAdaptation.Compute(world.Screen.Width, world.Screen.Height, CanvasScaler.DefaultReference);
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = a.MatchWidthOrHeight;

        // Added ahead of the other children, so the walk in sibling order paints it underneath
        // them.
        var bg = Box("Background", root, 0, 0, 0, 0, Background);
        bg.Rect.Stretch();

        parts.Title = Text("Title", root, 0, 280, 1000, 50, "控件演示 · Widget demo — 中文与 English", 34, Color.White, TextAnchor.MiddleCenter);

        BuildScroll(root, parts);
        BuildControls(root, parts);
        BuildDimmed(root, parts);

        // Has to follow BuildControls, which sets PressedButton. Without HoldDown the button is
        // still there, just not pressed.
        if (holdButton) parts.PressedButton.AddComponent<HoldDown>();
        return parts;
    }

    static void BuildScroll(Node root, Parts parts)
    {
        Text("ScrollCaption", root, -380, 215, 320, 30, "滚动视图 Scroll view (clipped)", 20, Color.White, TextAnchor.MiddleLeft);
        var view = Box("ScrollView", root, -380, -10, 320, 400, Panel);
        view.AddComponent<RectClip>();
        var content = new Node("Content", view);
        // Anchors and pivot sit at the top centre, so the content hangs from the view's top edge
        // and a positive AnchoredY moves it up. Its height starts at 0 because FitContent leaves
        // that to the column.
        content.Rect.AnchorMin = content.Rect.AnchorMax = new Vector2(0.5f, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(320, 0);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6;
        column.Padding = new Padding(10, 10, 10, 10);
        column.ControlChildWidth = true;
        column.FitContent = true;
        for (var i = 1; i <= 14; i++)
        {
            var row = Box($"Row{i}", content, 0, 0, 300, 48, i % 2 == 0 ? new Color(0.30f, 0.34f, 0.42f, 1) : new Color(0.26f, 0.30f, 0.37f, 1));
            row.AddComponent<Button>();
            var label = Text("Text", row, 0, 0, 0, 0, $"第 {i} 行 · Row {i}", 22, new Color(0.92f, 0.94f, 0.97f, 1), TextAnchor.MiddleLeft);
            label.Rect.Stretch();
            // Against stretched anchors the size delta is relative to the parent: -24 leaves 12
            // units free on each side.
            label.Rect.SizeDelta = new Vector2(-24, 0);
        }
        // Rows of 48 with gaps of 6 and padding of 10 make 14 * 48 + 13 * 6 + 20 = 770 units in a
        // view 400 high. Row 2 covers 64 to 112 from the top, so an offset of 75 hides row 1 and
        // cuts row 2.
        column.Arrange();
        // Part way down, so a row is cut by the clip.
        content.Rect.AnchoredY = 75;
        var sv = view.AddComponent<ScrollView>();
        sv.Content = content.Rect;
        sv.Horizontal = false;
        parts.ScrollView = view;
        parts.ScrollContent = content;
    }

    static void BuildControls(Node root, Parts parts)
    {
        Text("ControlsCaption", root, 0, 215, 320, 30, "控件 Controls", 20, Color.White, TextAnchor.MiddleLeft);
        parts.PressedButton = MakeButton(root, "PressedButton", 0, 150, "按下 Pressed");
        parts.NormalButton = MakeButton(root, "NormalButton", 0, 75, "按钮 Button");

        var toggleNode = Box("Toggle", root, -130, 5, 40, 40, new Color(0.9f, 0.9f, 0.92f, 1));
        var check = Box("Checkmark", toggleNode, 0, 0, 24, 24, Accent);
        var toggle = toggleNode.AddComponent<Toggle>();
        // The checkmark is handed over before IsOn is set, so the toggle has its graphic when it
        // switches on.
        toggle.Graphic = check.GetComponent<Image>();
        toggle.IsOn = true;
        // A sibling of the toggle that takes no hits, so a press on the words does not flip it.
        Text("ToggleLabel", root, 40, 5, 290, 40, "开关 Toggle (on)", 22, Color.White, TextAnchor.MiddleLeft);
        parts.Toggle = toggleNode;

        var field = Box("TextField", root, 0, -65, 300, 50, new Color(0.96f, 0.96f, 0.97f, 1));
        var fieldText = Text("Text", field, 0, 0, 0, 0, "", 22, new Color(0.1f, 0.1f, 0.12f, 1), TextAnchor.MiddleLeft);
        fieldText.Rect.Stretch();
        fieldText.Rect.SizeDelta = new Vector2(-20, 0);
        var tf = field.AddComponent<TextField>();
        tf.TextComponent = fieldText.GetComponent<Label>();
        tf.Text = "你好, world";
        parts.TextField = field;

        var dd = Box("Dropdown", root, 0, -135, 300, 50, new Color(0.96f, 0.96f, 0.97f, 1));
        var caption = Text("Caption", dd, 0, 0, 0, 0, "", 22, new Color(0.1f, 0.1f, 0.12f, 1), TextAnchor.MiddleLeft);
        caption.Rect.Stretch();
        caption.Rect.SizeDelta = new Vector2(-20, 0);
        Text("Arrow", dd, 125, 0, 30, 50, "▼", 18, new Color(0.3f, 0.3f, 0.35f, 1), TextAnchor.MiddleCenter);
        var dropdown = dd.AddComponent<Dropdown>();
        dropdown.Options.AddRange(["简体中文", "English", "繁體中文"]);
        dropdown.CaptionText = caption.GetComponent<Label>();
        // The options went straight into the list and the caption was assigned after them, so the
        // shown value is refreshed once both are in place.
        dropdown.RefreshShownValue();
        parts.Dropdown = dd;

        var bar = Box("Bar", root, 0, -210, 300, 24, Accent);
        var fill = bar.GetComponent<Image>();
        fill.Type = ImageType.Filled;
        // The 60% in BarLabel is plain text and does not follow this value; change them together.
        fill.FillAmount = 0.6f;
        var outline = bar.AddComponent<Outline>();
        outline.EffectColor = new Color(1, 1, 1, 0.6f);
        outline.EffectDistance = new Vector2(2, -2);
        Text("BarLabel", root, 0, -245, 320, 30, "进度 Fill 60%", 18, new Color(0.8f, 0.84f, 0.9f, 1), TextAnchor.MiddleCenter);
    }

    static void BuildDimmed(Node root, Parts parts)
    {
        Text("DimmedCaption", root, 380, 215, 320, 30, "半透明组 Dimmed group", 20, Color.White, TextAnchor.MiddleLeft);
        var group = Box("DimmedGroup", root, 380, 80, 320, 220, Panel);
        // The group sits on the panel's own node, so 0.4 dims the panel's image as well as the
        // button and text below it.
        var ga = group.AddComponent<GroupAlpha>();
        ga.Alpha = 0.4f;
        ga.Interactable = false;
        MakeButton(group, "GroupButton", 0, 40, "不可用 Disabled");
        Text("GroupText", group, 0, -50, 300, 60, "整组变暗，不能点击。The whole group is dimmed and ignores taps.", 18, Color.White, TextAnchor.MiddleCenter);
        parts.DimmedGroup = group;

        var rich = Text("RichText", root, 380, -110, 320, 120,
            "<color=#ffcc33>彩色 colour</color>, <b>粗体 bold</b>, <i>italic</i>, <size=30>大 big</size>", 22, Color.White, TextAnchor.MiddleCenter);
        rich.GetComponent<Label>().LineSpacing = 1.1f;
        var fit = Text("BestFit", root, 380, -220, 320, 50, "自动缩放字号以适应矩形 Best fit shrinks long text to its box", 30, new Color(0.8f, 0.84f, 0.9f, 1), TextAnchor.MiddleCenter);
        var l = fit.GetComponent<Label>();
        // The font size may range from 10 to 30 to fit the 320 by 50 box; the size passed above
        // equals the upper bound.
        l.ResizeTextForBestFit = true;
        l.ResizeTextMinSize = 10;
        l.ResizeTextMaxSize = 30;
    }

    static Node Box(string name, Node parent, float x, float y, float w, float h, Color color)
    {
        var n = new Node(name, parent);
        n.Rect.AnchoredPosition = new Vector2(x, y);
        n.Rect.SizeDelta = new Vector2(w, h);
        n.AddComponent<Image>().Color = color;
        return n;
    }

    static Node Text(string name, Node parent, float x, float y, float w, float h, string text, int size, Color color, TextAnchor align)
    {
        var n = new Node(name, parent);
        n.Rect.AnchoredPosition = new Vector2(x, y);
        n.Rect.SizeDelta = new Vector2(w, h);
        var l = n.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        // Labels let pointer hits through to the box behind them, whose node or ancestors handle
        // the press.
        l.RaycastTarget = false;
        return n;
    }

    static Node MakeButton(Node parent, string name, float x, float y, string caption)
    {
        var n = Box(name, parent, x, y, 300, 56, Accent);
        var b = n.AddComponent<Button>();
        b.PressedColor = new Color(0.55f, 0.55f, 0.6f, 1f);
        var t = Text("Text", n, 0, 0, 0, 0, caption, 24, Color.White, TextAnchor.MiddleCenter);
        t.Rect.Stretch();
        return n;
    }

    /// <summary>Holds a press on its node through an ordinary pointer sample, so the pressed look can be seen.</summary>
    sealed class HoldDown : Component
    {
        /// <summary>
        /// The button's centre is measured here, when the component starts, not while Build is
        /// still placing nodes. No release follows, so the router keeps the press until an up
        /// sample or another down comes in.
        /// </summary>
        protected internal override void Start()
        {
            World.Input.PushPointer(new PointerSample(PointerAction.Down, UiGeometry.ScreenCenter(Node)));
        }
    }
}
