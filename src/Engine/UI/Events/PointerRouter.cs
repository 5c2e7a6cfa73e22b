using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Turns the frame's pointer samples into pointer events for one finger. The topmost hit takes an event and it
/// bubbles to the nearest node that handles the kind. Down goes to the nearest down handler (else the click
/// handler) and up to that same node wherever the pointer is; a click fires at release when the click handler
/// under the pointer is the one found at the press. A drag starts after <see cref="DragThreshold"/> canvas units at
/// the nearest drag handler; a drag on another node than the press ends the press with an up and no click.
/// Enter and exit follow the node under the pointer, ancestors included, pressed or not.
/// </summary>
public sealed class PointerRouter : IFrameSystem
{
    /// <summary>Movement in canvas units before a press becomes a drag.</summary>
    public const float DragThreshold = 8f;

    readonly World world;
    readonly List<RaycastHit> hits = new();
    readonly List<Node> chain = new();
    Node clickTarget;
    bool pressed;

    PointerRouter(World world) { this.world = world; }

    public static PointerRouter Of(World world) => world.GetOrAddService(static w =>
    {
        var r = new PointerRouter(w);
        w.AddSystem(FramePhase.Input, r);
        return r;
    });

    public PointerEventData Data { get; } = new();
    /// <summary>The widget with keyboard focus.</summary>
    public ISelectHandler Selected { get; private set; }
    public bool IsPressed => pressed;

    public void Tick(World w)
    {
        var samples = w.Input.FrameSamples;
        for (var i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            // Runs of moves within a frame collapse into their last position.
            if (s.Action == PointerAction.Move && i + 1 < samples.Count && samples[i + 1].Action == PointerAction.Move) continue;
            switch (s.Action)
            {
                case PointerAction.Down: Down(s.Position, s.Button); break;
                case PointerAction.Move: Move(s.Position); break;
                case PointerAction.Up: Up(s.Position); break;
            }
        }
    }

    Node RaycastNode(Vector2 p)
    {
        Raycaster.RaycastAll(world, p, hits);
        Data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        return hits.Count > 0 ? hits[0].Node : null;
    }

    void Down(Vector2 p, int button)
    {
        if (pressed) Up(Data.Position);
        Data.ResetUsed();
        Data.Delta = p - Data.Position;
        Data.Position = p;
        Data.PressPosition = p;
        Data.Button = button;
        Data.Dragging = false;
        Data.EligibleForClick = true;
        var current = RaycastNode(p);
        Data.PointerPressRaycast = Data.PointerCurrentRaycast;
        UpdateEnter(current);
        UpdateSelection(current);
        var press = PointerEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(current, Data, static (h, d) => h.OnPointerDown(d));
        clickTarget = PointerEvents.GetHandler<IPointerClickHandler>(current);
        var now = world.Time.RealTime;
        if (press == null) press = clickTarget;
        if (press != null && press == Data.PointerPress && now - Data.ClickTime < 0.3) Data.ClickCount++;
        else Data.ClickCount = 1;
        Data.ClickTime = now;
        Data.PointerPress = press;
        Data.RawPointerPress = current;
        Data.PointerDrag = PointerEvents.GetHandler<IDragHandler>(current);
        pressed = true;
    }

    void Move(Vector2 p)
    {
        Data.ResetUsed();
        Data.Delta = p - Data.Position;
        Data.Position = p;
        var current = RaycastNode(p);
        if (pressed) ProcessDrag();
        UpdateEnter(current);
    }

    void ProcessDrag()
    {
        var drag = Data.PointerDrag;
        if (drag == null) return;
        if (!Data.Dragging)
        {
            var unitsMoved = Vector2.Distance(Data.Position, Data.PressPosition) / (UiCamera.Of(world).PixelsPerUnit / UiCamera.WorldScale);
            if (unitsMoved < DragThreshold) return;
            Data.Dragging = true;
            // The drag's first move is the whole way from the press: what a drag follows is not shortened by the
            // moves that stayed under the threshold.
            Data.Delta = Data.Position - Data.PressPosition;
            if (Data.PointerPress != null && Data.PointerPress != drag)
            {
                PointerEvents.Execute<IPointerUpHandler, PointerEventData>(Data.PointerPress, Data, static (h, d) => h.OnPointerUp(d));
                Data.EligibleForClick = false;
                Data.PointerPress = null;
                Data.RawPointerPress = null;
            }
            PointerEvents.Execute<IBeginDragHandler, PointerEventData>(drag, Data, static (h, d) => h.OnBeginDrag(d));
        }
        PointerEvents.Execute<IDragHandler, PointerEventData>(drag, Data, static (h, d) => h.OnDrag(d));
    }

    void Up(Vector2 p)
    {
        if (!pressed) return;
        if (p != Data.Position) Move(p);
        Data.ResetUsed();
        var current = Data.PointerEnter;
        if (Data.PointerPress != null)
            PointerEvents.Execute<IPointerUpHandler, PointerEventData>(Data.PointerPress, Data, static (h, d) => h.OnPointerUp(d));
        if (Data.EligibleForClick && clickTarget != null && PointerEvents.GetHandler<IPointerClickHandler>(current) == clickTarget)
            PointerEvents.Execute<IPointerClickHandler, PointerEventData>(clickTarget, Data, static (h, d) => h.OnPointerClick(d));
        if (Data.Dragging && Data.PointerDrag != null)
            PointerEvents.Execute<IEndDragHandler, PointerEventData>(Data.PointerDrag, Data, static (h, d) => h.OnEndDrag(d));
        Data.Dragging = false;
        Data.EligibleForClick = false;
        Data.PointerPress = null;
        Data.RawPointerPress = null;
        Data.PointerDrag = null;
        clickTarget = null;
        pressed = false;
    }

    void UpdateEnter(Node current)
    {
        var old = Data.PointerEnter;
        if (old == current && (old != null || current is null)) return;
        Node common = null;
        if (old != null && current != null)
        {
            for (var a = old; a != null && common == null; a = a.Parent)
                for (var b = current; b != null; b = b.Parent)
                    if (a == b) { common = a; break; }
        }
        if (old != null)
            for (var t = old; t != null && t != common; t = t.Parent)
                PointerEvents.Execute<IPointerExitHandler, PointerEventData>(t, Data, static (h, d) => h.OnPointerExit(d));
        Data.PointerEnter = current;
        chain.Clear();
        for (var t = current; t != null && t != common; t = t.Parent) chain.Add(t);
        foreach (var t in chain) PointerEvents.Execute<IPointerEnterHandler, PointerEventData>(t, Data, static (h, d) => h.OnPointerEnter(d));
    }

    void UpdateSelection(Node current)
    {
        ISelectHandler next = null;
        for (var n = current; n != null && next == null; n = n.Parent)
        {
            var comps = n.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ISelectHandler s && comps[i].IsActiveAndEnabled) { next = s; break; }
        }
        if (ReferenceEquals(next, Selected)) return;
        var old = Selected;
        Selected = next;
        old?.OnDeselect();
        next?.OnSelect();
    }

    /// <summary>Gives or takes keyboard focus from code.</summary>
    public void Select(ISelectHandler widget)
    {
        if (ReferenceEquals(widget, Selected)) return;
        var old = Selected;
        Selected = widget;
        old?.OnDeselect();
        widget?.OnSelect();
    }
}
