using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Physics2D;

public readonly struct RaycastHit2D
{
    public Collider2D Collider { get; init; }
    public Vector2 Point { get; init; }
    public Vector2 Normal { get; init; }
    /// <summary>World units from the ray's origin; 0 when it starts inside.</summary>
    public float Distance { get; init; }
    public Node Node => Collider?.Node;
    public string Tag => Collider?.Node?.Tag;
    public bool Hit => Collider is not null;
    public static implicit operator bool(RaycastHit2D h) => h.Hit;
}

/// <summary>
/// The colliders of one world, in world units (<see cref="UnitsPerWorldUnit"/> canvas units each). At every fixed
/// step it finds which colliders of moving bodies overlap triggers and sends enter and exit events.
/// </summary>
public sealed class PhysicsWorld2D : IFixedSystem
{
    public const float DefaultUnitsPerWorldUnit = 100f;

    readonly List<Collider2D> colliders = new();
    HashSet<(int, int)> touching = new(), next = new();
    readonly Dictionary<(int, int), (Collider2D a, Collider2D b)> pairs = new();
    // Kept between fixed steps, so finding the triggers allocates nothing.
    readonly List<Collider2D> live = new();
    readonly List<Shape2D> shapes = new();
    readonly List<Body2D> bodies = new();
    readonly List<(Collider2D, Collider2D)> entered = new(), exited = new();

    public float UnitsPerWorldUnit { get; set; } = DefaultUnitsPerWorldUnit;

    public static PhysicsWorld2D Of(World world)
    {
        var p = world.GetService<PhysicsWorld2D>();
        if (p != null) return p;
        p = new PhysicsWorld2D();
        world.SetService(p);
        world.AddFixedSystem(p);
        return p;
    }

    public static PhysicsWorld2D Current => Of(World.Current ?? throw new InvalidOperationException("No world is running."));

    internal void Register(Collider2D c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Unregister(Collider2D c) => colliders.Remove(c);

    /// <summary>A canvas-space world point in physics units.</summary>
    public Vector2 ToWorld(Vector3 canvasPoint) => new(canvasPoint.X / UnitsPerWorldUnit, canvasPoint.Y / UnitsPerWorldUnit);

    /// <summary>The node's pivot in physics units.</summary>
    public Vector2 PositionOf(Node node) => ToWorld(node.Rect.WorldPosition);

    static bool Usable(Collider2D c) => c && c.IsActiveAndEnabled;

    /// <summary>Every usable collider overlapping a box (world units, angle in degrees), triggers included.</summary>
    public List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0)
    {
        var box = Shape2D.Box(center, size, angle);
        var list = new List<Collider2D>();
        foreach (var c in colliders.ToArray())
            if (Usable(c) && Shape2D.Overlap(box, c.WorldShape(UnitsPerWorldUnit))) list.Add(c);
        return list;
    }

    /// <summary>The same into <paramref name="results"/> (emptied first), allocating nothing.</summary>
    public void OverlapBoxAll(Vector2 center, Vector2 size, List<Collider2D> results, float angle = 0)
    {
        results.Clear();
        var box = Shape2D.Box(center, size, angle);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Usable(c) && Shape2D.Overlap(box, c.WorldShape(UnitsPerWorldUnit))) results.Add(c);
        }
    }

    public Collider2D OverlapBox(Vector2 center, Vector2 size, float angle = 0)
    {
        var all = OverlapBoxAll(center, size, angle);
        return all.Count > 0 ? all[0] : null;
    }

    public List<Collider2D> OverlapPointAll(Vector2 point)
    {
        var list = new List<Collider2D>();
        foreach (var c in colliders.ToArray())
            if (Usable(c) && c.WorldShape(UnitsPerWorldUnit).Contains(point)) list.Add(c);
        return list;
    }

    /// <summary>The nearest collider along the ray; one that holds the origin is hit at distance 0.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        if (direction.LengthSquared() <= 0) return default;
        var dir = Vector2.Normalize(direction);
        RaycastHit2D best = default;
        var bestDistance = float.MaxValue;
        // Nothing registers or leaves during the walk, so it needs no copy.
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Usable(c) || (!hitTriggers && c.IsTrigger)) continue;
            if (!c.WorldShape(UnitsPerWorldUnit).Raycast(origin, dir, maxDistance, out var d, out var n)) continue;
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = new RaycastHit2D { Collider = c, Distance = d, Point = origin + dir * d, Normal = n };
        }
        return best;
    }

    // ---- triggers ----

    public void FixedTick(World world) => UpdateTriggers();

    internal void UpdateTriggers()
    {
        live.Clear(); shapes.Clear(); bodies.Clear(); entered.Clear(); exited.Clear();
        foreach (var c in colliders)
        {
            if (!Usable(c)) continue;
            live.Add(c);
            shapes.Add(c.WorldShape(UnitsPerWorldUnit));
            bodies.Add(c.Body);
        }
        next.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            for (var j = i + 1; j < live.Count; j++)
            {
                var bi = bodies[i];
                var bj = bodies[j];
                if (bi == null && bj == null) continue;
                if (bi != null && ReferenceEquals(bi, bj)) continue;
                if (!live[i].IsTrigger && !live[j].IsTrigger) continue;
                if (!Shape2D.Overlap(shapes[i], shapes[j])) continue;
                var key = live[i].id < live[j].id ? (live[i].id, live[j].id) : (live[j].id, live[i].id);
                next.Add(key);
                pairs[key] = (live[i], live[j]);
                if (!touching.Contains(key)) entered.Add((live[i], live[j]));
            }
        }
        foreach (var key in touching)
        {
            if (next.Contains(key)) continue;
            if (pairs.Remove(key, out var p)) exited.Add(p);
        }
        (touching, next) = (next, touching);

        // Handlers may switch colliders on or off; the lists are walked by index and emptied after.
        for (var i = 0; i < entered.Count; i++) { var (a, b) = entered[i]; Send(a, b, true); Send(b, a, true); }
        for (var i = 0; i < exited.Count; i++) { var (a, b) = exited[i]; Send(a, b, false); Send(b, a, false); }
        live.Clear(); bodies.Clear(); entered.Clear(); exited.Clear();
    }

    /// <summary>Tells the handlers on <paramref name="self"/>'s node, and on its body's node when that differs.</summary>
    static void Send(Collider2D self, Collider2D other, bool enter)
    {
        if (self is null || self.Node is null || !self.Node.IsAlive) return;
        SendTo(self.Node, other, enter);
        var body = self.Body;
        if (body && body.Node != self.Node) SendTo(body.Node, other, enter);
    }

    static void SendTo(Node node, Collider2D other, bool enter)
    {
        foreach (var c in node.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter && c is ITriggerEnter2D e) e.OnTriggerEnter2D(other);
                else if (!enter && c is ITriggerExit2D x) x.OnTriggerExit2D(other);
            }
            catch (Exception ex) { EngineLog.Error($"Trigger handler {c.GetType().Name} on {node.Name}: {ex}"); }
        }
    }
}

/// <summary>Queries on the current world's physics, in world units.</summary>
public static class Physics
{
    public static List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0) => PhysicsWorld2D.Current.OverlapBoxAll(center, size, angle);
    public static Collider2D OverlapBox(Vector2 center, Vector2 size, float angle = 0) => PhysicsWorld2D.Current.OverlapBox(center, size, angle);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float maxDistance = float.PositiveInfinity, bool hitTriggers = true) =>
        PhysicsWorld2D.Current.Raycast(origin, direction, maxDistance, hitTriggers);

    /// <summary>The node's pivot in world units.</summary>
    public static Vector2 PositionOf(Node node) => PhysicsWorld2D.Current.PositionOf(node);
}
