using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
public enum Transition { None, ColorTint }

/// <summary>
/// Base of the widgets that take input: interactable (and every group above), hover and press state, and an
/// optional colour tint of a target graphic. Subclasses override the pointer hooks and call the base where
/// their own handling belongs.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Serialized] bool interactable = true;
    [Serialized] Transition transition = Transition.ColorTint;
    [Serialized] Graphic targetGraphic;
    [Serialized] Color normalColor = Color.White;
    [Serialized] Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    [Serialized] Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    [Serialized] Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable { get => interactable; set { interactable = value; Refresh(); } }
    public Transition Transition { get => transition; set => transition = value; }
    /// <summary>The graphic tinted by state; the graphic on the same node when not set.</summary>
    public Graphic TargetGraphic { get => targetGraphic; set => targetGraphic = value; }
    public Color NormalColor { get => normalColor; set => normalColor = value; }
    public Color HighlightedColor { get => highlightedColor; set => highlightedColor = value; }
    public Color PressedColor { get => pressedColor; set => pressedColor = value; }
    public Color DisabledColor { get => disabledColor; set => disabledColor = value; }

    public bool IsPointerDown { get; private set; }
    public bool IsPointerInside { get; private set; }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Own switch and every group above allow input.</summary>
    public bool IsInteractable() => interactable && Node != null && GroupAlpha.AllowsInteraction(Node);

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        Refresh();
    }

    protected internal override void LateUpdate() => Refresh();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPointerDown = false;
        Refresh();
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; Refresh(); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; Refresh(); }

    void Refresh()
    {
        var g = TargetGraphic;
        if (g == null || Node == null) return;
        if (Transition != Transition.ColorTint) { g.TransitionTint = Color.White; return; }
        g.TransitionTint = State switch
        {
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
    }
}

/// <summary>A selectable that runs <see cref="OnClick"/> when tapped while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serialized] BoundCallList onClick = new();

    public BoundCallList OnClick => onClick ??= new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    /// <summary>Runs the click listeners as a tap would.</summary>
    public void Press() => OnClick.Invoke();
}
