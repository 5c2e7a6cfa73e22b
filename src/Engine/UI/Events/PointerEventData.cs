using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>One hit of a raycast: the graphic, its node and the layer it belongs to.</summary>
public readonly record struct RaycastHit(Graphic Graphic, UiCanvas Canvas, Vector2 ScreenPosition)
{
    public Node Node => Graphic?.Node;
}

/// <summary>The state of the one pointer, handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, bottom left, y up.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Pixels moved since the last event.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public int Button { get; set; }
    /// <summary>The node that took the press (its down handler, else its click handler).</summary>
    public Node PointerPress { get; set; }
    /// <summary>The raycast node found at the press, before bubbling.</summary>
    public Node RawPointerPress { get; set; }
    /// <summary>The node whose drag handler receives the drag.</summary>
    public Node PointerDrag { get; set; }
    /// <summary>The node under the pointer now (the topmost hit).</summary>
    public Node PointerEnter { get; set; }
    public RaycastHit PointerCurrentRaycast { get; set; }
    public RaycastHit PointerPressRaycast { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public double ClickTime { get; set; }
    /// <summary>Set by a handler to mark the event taken.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}
