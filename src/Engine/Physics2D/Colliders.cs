using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Physics2D;

/// <summary>
/// A 2D collider in its node's space (canvas units); it follows the node's world position, scale and z rotation.
/// Disabled colliders and colliders on inactive nodes take no part.
/// </summary>
public abstract class Collider2D : Component
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    PhysicsWorld2D registeredIn;
    [Serialized] bool isTrigger;
    [Serialized] Vector2 offset;

    /// <summary>Passes trigger events instead of blocking; queries may skip it.</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }
    /// <summary>Centre of the shape from the node's pivot, in the node's units.</summary>
    public Vector2 Offset { get => offset; set => offset = value; }

    public string Tag => Node?.Tag;

    /// <summary>The moving body this collider belongs to: on its node or an ancestor.</summary>
    public Body2D Body => Node?.GetComponentInParent<Body2D>();

    internal abstract Shape2D WorldShape(float unitsPerWorldUnit);

    protected internal override void OnEnable()
    {
        registeredIn = PhysicsWorld2D.Of(World);
        registeredIn.Register(this);
    }

    protected internal override void OnDisable()
    {
        registeredIn?.Unregister(this);
        registeredIn = null;
    }

    /// <summary>The shape's axis-aligned bounds in world units.</summary>
    public (Vector2 min, Vector2 max) Bounds
    {
        get
        {
            var s = WorldShape(PhysicsWorld2D.Of(World).UnitsPerWorldUnit);
            return s.Bounds();
        }
    }
}

public sealed class BoxCollider2D : Collider2D
{
    [Serialized] Vector2 size = new(100, 100);

    /// <summary>Width and height in the node's units.</summary>
    public Vector2 Size { get => size; set => size = value; }

    internal override Shape2D WorldShape(float scale)
    {
        var m = Node.Rect.LocalToWorldMatrix;
        var h = Size / 2;
        Vector2 P(float x, float y) => ToWorld(Vector3.Transform(new Vector3(Offset.X + x, Offset.Y + y, 0), m), scale);
        return Shape2D.Polygon(P(-h.X, -h.Y), P(h.X, -h.Y), P(h.X, h.Y), P(-h.X, h.Y));
    }

    internal static Vector2 ToWorld(Vector3 canvas, float scale) => new(canvas.X / scale, canvas.Y / scale);
}

public sealed class CircleCollider2D : Collider2D
{
    [Serialized] float radius = 50;

    /// <summary>Radius in the node's units; the larger of the x and y scales applies.</summary>
    public float Radius { get => radius; set => radius = value; }

    internal override Shape2D WorldShape(float scale)
    {
        var m = Node.Rect.LocalToWorldMatrix;
        var c = BoxCollider2D.ToWorld(Vector3.Transform(new Vector3(Offset, 0), m), scale);
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        return Shape2D.Circle(c, Radius * Math.Max(sx, sy) / scale);
    }
}

/// <summary>Marks a moving body: trigger events are found between its colliders (on it and below) and trigger colliders.</summary>
public sealed class Body2D : Component
{
}

/// <summary>Components on a body's node, or on a trigger's node, that hear a collider entering.</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}
