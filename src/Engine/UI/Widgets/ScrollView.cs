/*
 * Moves a content rect within a viewport, working in the viewport's local space throughout. The
 * drag handlers place the content directly from the pointer, while LateUpdate tracks the drag
 * speed and, once the drag has ended, applies the spring or the inertia. Both rely on
 * CalculateOffset, which tells how far the content must move to cover the view again. LateUpdate
 * also compares position and bounds with the previous frame's to raise the change event, so moves
 * made by code are reported there too, not at the moment they are made.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Unrestricted turns edge correction off, Elastic lets the content pass an edge against growing
/// resistance, and Clamped stops it at the edge.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rect inside a viewport by dragging: clamped to the edges, or elastic past them and springing
/// back; with inertia after release. <see cref="OnValueChanged"/> reports the normalised position (0..1 per axis,
/// 0 at the left and the bottom) whenever the content moves. The content is a child of the viewport.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Rects are named by their nodes in data.
    [Serialized] Node content;
    [Serialized] Node viewport;
    [Serialized] bool horizontal = true;
    [Serialized] bool vertical = true;
    [Serialized] MovementType movementType = MovementType.Elastic;
    [Serialized] float elasticity = 0.1f;
    [Serialized] bool inertia = true;
    [Serialized] float decelerationRate = 0.135f;
    [Serialized] BoundCallList<Vector2> onValueChanged = new();
    /// <summary>
    /// The pointer start is in the viewport's local space, the content start is an anchored
    /// position, and the velocity is in units per second. The previous position is that of the last
    /// LateUpdate.
    /// </summary>
    Vector2 pointerStart, contentStart, velocity, prevPosition;
    Rect prevBounds;
    /// <summary>
    /// hasPrev keeps the first LateUpdate from reporting a change against values not yet recorded.
    /// </summary>
    bool dragging, hasPrev;

    public UiRect Content { get => content ? content.Rect : null; set => content = value?.Node; }
    /// <summary>The visible area; this node's rect when not set.</summary>
    public UiRect Viewport { get => viewport ? viewport.Rect : Rect; set => viewport = value?.Node; }
    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }
    /// <summary>Seconds the spring takes back from past an edge.</summary>
    public float Elasticity { get => elasticity; set => elasticity = value; }
    public bool Inertia { get => inertia; set => inertia = value; }
    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = value; }
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public BoundCallList<Vector2> OnValueChanged => onValueChanged ??= new();

    public void StopMovement() => velocity = Vector2.Zero;

    Rect ViewBounds => Viewport.LocalRect;

    /// <summary>
    /// Box around the content's corners in the viewport's space, never smaller than the view. With
    /// a view of 0..100 and content at 0..60, pivot 0 gives 0..100, whereas pivot 0.5 adds 20 on
    /// each side and gives -20..80.
    /// </summary>
    Rect ContentBounds()
    {
        if (Content == null) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var inv = Viewport.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view counts as the view's size, grown about the content's pivot.
        var size = max - min;
        var view = ViewBounds;
        var pivot = Content.Pivot;
        if (size.X < view.width) { var d = view.width - size.X; min.X -= pivot.X * d; max.X += (1 - pivot.X) * d; }
        if (size.Y < view.height) { var d = view.height - size.Y; min.Y -= pivot.Y * d; max.Y += (1 - pivot.Y) * d; }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The move that closes any gap between view and content after the content has shifted by
    /// delta; zero if there is none. With a view of 0..100 and content at 10..210 it is -10. As
    /// ContentBounds is at least as large as the view, only one edge per axis can show a gap.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var b = ContentBounds();
        var v = ViewBounds;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var min = b.xMin + delta.X;
            var max = b.xMax + delta.X;
            if (min > v.xMin) offset.X = v.xMin - min;
            else if (max < v.xMax) offset.X = v.xMax - max;
        }
        if (Vertical)
        {
            var min = b.yMin + delta.Y;
            var max = b.yMax + delta.Y;
            if (max < v.yMax) offset.Y = v.yMax - max;
            else if (min > v.yMin) offset.Y = v.yMin - min;
        }
        return offset;
    }

    /// <summary>
    /// An axis that is switched off keeps its current coordinate, whatever the caller computed.
    /// Content must not be null.
    /// </summary>
    void SetContentPosition(Vector2 p)
    {
        var cur = Content.AnchoredPosition;
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p != cur) Content.AnchoredPosition = p;
    }

    bool PointerLocal(PointerEventData e, out Vector2 local) => UiGeometry.ScreenToLocal(Viewport, e.Position, out local);

    /// <summary>
    /// Dragging starts only once the pointer has been mapped to the viewport, since OnDrag measures
    /// from both start points. Clearing the velocity lets a touch catch moving content.
    /// </summary>
    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        if (!PointerLocal(e, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        velocity = Vector2.Zero;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null || !PointerLocal(e, out var local)) return;
        // Measured from the start of the drag rather than the last event, so the resistance
        // applied below does not build up from event to event.
        var position = contentStart + (local - pointerStart);
        // The bounds are those of the content where it is now, so the offset needs the move from
        // there, not from the drag's start.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds;
            // The offset has brought the content back to the edge; this lets a reduced part of the
            // overshoot through again.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity stays, for LateUpdate to carry on as inertia.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    /// <summary>
    /// Damped overshoot with the sign of the input: 100 past the edge of a 200 wide view gives
    /// about 43. It approaches the view size but never reaches it.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                // Past an edge the spring replaces inertia on that axis, with the edge, p + o, as
                // its target.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate: at
                    // 0.135, a speed of 1000 falls to 135 after one second in however many frames.
                    // Below 1 unit per second it stops.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            // Also pulls content back to the edge when a resize has left a gap, even at zero
            // speed.
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        // Blends in the speed since the last LateUpdate, about a sixth per frame at 60 frames per
        // second, so one jerky frame does not decide the fling and holding still lets it fade.
        // This must run before prevPosition is overwritten.
        if (dragging && Inertia && dt > 0)
        {
            var fresh = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1, dt * 10));
        }
        var bounds = ContentBounds();
        var pos = Content.AnchoredPosition;
        // Bounds count too, so resizing the content is reported even if its position stays. A
        // listener that moves the content causes another report next frame, because pos was read
        // before the call.
        if (hasPrev && (pos != prevPosition || !bounds.Equals(prevBounds))) OnValueChanged.Invoke(NormalizedPosition);
        prevPosition = pos;
        prevBounds = bounds;
        hasPrev = true;
    }

    /// <summary>
    /// Critically damped spring step towards target. The factor exp approximates e^-x: for
    /// smoothTime 0.1 and dt 0.02, x is 0.4 and exp about 0.67, so a gap of 10 at rest shrinks to
    /// about 9.4.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when the elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has passed the target, from either side; it then ends exactly there,
        // at rest.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    /// <summary>
    /// Share of the hidden length lying before the view's minimum edge: view 0..100 and content
    /// -50..150 give 50 / 100 = 0.5. Past an edge the result leaves 0..1.
    /// </summary>
    float Normalized(int axis)
    {
        if (Content == null) return 0;
        var b = ContentBounds();
        var v = ViewBounds;
        var bMin = axis == 0 ? b.xMin : b.yMin;
        var vMin = axis == 0 ? v.xMin : v.yMin;
        var hidden = axis == 0 ? b.width - v.width : b.height - v.height;
        // Nothing is hidden, so dividing would be meaningless; the answer is just 0 or 1.
        if (hidden <= 0.001f) return vMin > bMin ? 1 : 0;
        return (vMin - bMin) / hidden;
    }

    /// <summary>
    /// Inverse of Normalized: in the same example 0.25 puts the content's minimum at -25, a move of
    /// 25. The value is not clamped, and the axis switches are not consulted. A real move stops the
    /// motion on both axes.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var b = ContentBounds();
        var v = ViewBounds;
        var hidden = axis == 0 ? b.width - v.width : b.height - v.height;
        var targetMin = (axis == 0 ? v.xMin : v.yMin) - value * hidden;
        var delta = targetMin - (axis == 0 ? b.xMin : b.yMin);
        if (MathF.Abs(delta) < 0.0001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
        velocity = Vector2.Zero;
    }
}
