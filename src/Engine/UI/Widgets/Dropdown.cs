/*
 * Keeps a chosen index into a list of texts and builds its popup from nodes on demand. A click
 * toggles between Show and Hide; Show hangs a separate canvas layer on the root canvas, holding a
 * blocker and one button per option. An item's button writes Value, which goes through Set for
 * clamping, caption and notification, and then closes the popup. The popup exists only while open,
 * so each opening reads the options and colours afresh.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A choice among text options. A tap opens a list below it, drawn above everything with a screen-wide blocker;
/// choosing sets <see cref="Value"/> (0-based) and <see cref="OnValueChanged"/> runs only on a change.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    [Serialized] int value;
    [Serialized] List<string> options = new();
    [Serialized] Label captionText;
    [Serialized] BoundCallList<int> onValueChanged = new();
    [Serialized] float itemHeight = 40;
    [Serialized] int itemFontSize = 20;
    [Serialized] Color listColor = new(0.95f, 0.95f, 0.95f, 1f);
    [Serialized] Color itemTextColor = new(0.1f, 0.1f, 0.1f, 1f);
    /// <summary>
    /// Root of the open popup, null when closed. It can also be destroyed along with the root
    /// canvas, hence the IsAlive checks.
    /// </summary>
    Node list;

    /// <summary>
    /// The live list: after editing it, call RefreshShownValue, as neither the caption nor an open
    /// popup follows by itself.
    /// </summary>
    public List<string> Options => options ??= new();
    /// <summary>Shows the chosen option.</summary>
    public Label CaptionText { get => captionText; set => captionText = value; }
    public BoundCallList<int> OnValueChanged => onValueChanged ??= new();
    public float ItemHeight { get => itemHeight; set => itemHeight = value; }
    public int ItemFontSize { get => itemFontSize; set => itemFontSize = value; }
    public Color ListColor { get => listColor; set => listColor = value; }
    public Color ItemTextColor { get => itemTextColor; set => itemTextColor = value; }
    public bool IsExpanded => list != null && list.IsAlive;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps into the options, so with 3 options 7 becomes 2 and -1 becomes 0; with none the value
    /// is 0. An unchanged value still refreshes the caption, since the option's text may have
    /// changed, but notifies nobody.
    /// </summary>
    void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = value >= 0 && value < Options.Count ? Options[value] : "";
    }

    /// <summary>
    /// A deserialized value has not passed through Set, so the caption is filled here.
    /// </summary>
    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = Node.GetComponentInParent<UiCanvas>();
        if (canvas == null) return;
        var root = canvas.RootCanvas;
        // Parented to the root canvas rather than to this node, so disabling the dropdown does not
        // hide it by itself; see OnDisable.
        list = new Node("Dropdown List", root.Node);
        var layer = list.AddComponent<UiCanvas>();
        layer.OverrideSorting = true;
        layer.SortOrder = 30000;
        list.Rect.Stretch();

        // Clear but still hit by the pointer: a tap outside the panel lands here and closes the
        // popup.
        var blocker = new Node("Blocker", list);
        blocker.Rect.Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var panel = new Node("Panel", list);
        // The pivot is the top left corner, so the panel grows downwards from the point it is
        // placed at; 3 options of height 40 make it 120 high.
        panel.Rect.Pivot = new Vector2(0, 1);
        panel.Rect.SizeDelta = new Vector2(Rect.Width, ItemHeight * Options.Count);
        panel.Rect.WorldPosition = Rect.GetWorldCorners()[0];
        panel.AddComponent<Image>().Color = ListColor;
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.ControlChildWidth = true;
        for (var i = 0; i < Options.Count; i++)
        {
            var item = new Node($"Item {i}: {Options[i]}", panel);
            item.Rect.SizeDelta = new Vector2(Rect.Width, ItemHeight);
            var bg = item.AddComponent<Image>();
            bg.Color = i == value ? new Color(0.8f, 0.87f, 1f, 1f) : ListColor;
            // The lambda needs its own copy: a captured i would have reached Options.Count by the
            // time of a tap, and Set would clamp that to the last option.
            var index = i;
            item.AddComponent<Button>().OnClick.AddListener(() => { Value = index; Hide(); });
            var text = new Node("Text", item);
            text.Rect.Stretch();
            text.Rect.SizeDelta = new Vector2(-20, 0);
            var label = text.AddComponent<Label>();
            label.Text = Options[i];
            label.FontSize = ItemFontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
        column.Arrange();
    }

    public void Hide()
    {
        if (list != null && list.IsAlive) Node.Destroy(list);
        list = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
