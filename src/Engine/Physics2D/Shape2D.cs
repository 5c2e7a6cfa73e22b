/*
 * Holds collision geometry for 2D physics and answers point, overlap and ray queries on it. The
 * factories build shapes, and Box goes through Polygon, which settles the corner order that the
 * later tests rely on. Overlap picks a method by the pair of kinds: radii for two circles, nearest
 * edge for a mixed pair, separating axes for two quadrilaterals. Values are immutable, so queries
 * share no state and need no call order.
 */
using System.Numerics;

namespace Quillmoor.Engine.Physics2D;

/// <summary>A circle or a convex quadrilateral in world units, counter-clockwise.</summary>
internal readonly struct Shape2D
{
    const float Eps = 1e-6f;
    public readonly bool IsCircle;
    public readonly Vector2 Center;
    public readonly float Radius;
    /// <summary>
    /// Left at zero for a circle, so read these only when IsCircle is false.
    /// </summary>
    public readonly Vector2 A, B, C, D;

    Shape2D(bool circle, Vector2 center, float radius, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        IsCircle = circle; Center = center; Radius = radius; A = a; B = b; C = c; D = d;
    }

    public static Shape2D Circle(Vector2 c, float r) => new(true, c, Math.Abs(r), default, default, default, default);

    public static Shape2D Polygon(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Twice the signed area, from two triangles. Corners (0,0), (0,1), (1,1), (1,0) give -1 +
        // -1 = -2, which is clockwise, so b and d trade places.
        var area = Cross(b - a, c - a) + Cross(c - a, d - a);
        // A mirrored node turns the winding round.
        return area >= 0 ? new(false, (a + b + c + d) / 4, 0, a, b, c, d) : new(false, (a + b + c + d) / 4, 0, a, d, c, b);
    }

    public static Shape2D Box(Vector2 center, Vector2 size, float angleDeg)
    {
        var h = size / 2;
        var rad = angleDeg * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(rad);
        // Rotates the offset counter-clockwise about the center: at 90 degrees (1, 0) becomes (0,
        // 1).
        Vector2 P(float x, float y) => center + new Vector2(x * c - y * s, x * s + y * c);
        return Polygon(P(-h.X, -h.Y), P(h.X, -h.Y), P(h.X, h.Y), P(-h.X, h.Y));
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    Vector2 Vertex(int i) => i switch { 0 => A, 1 => B, 2 => C, _ => D };

    public (Vector2 min, Vector2 max) Bounds()
    {
        if (IsCircle) return (Center - new Vector2(Radius), Center + new Vector2(Radius));
        return (Vector2.Min(Vector2.Min(A, B), Vector2.Min(C, D)), Vector2.Max(Vector2.Max(A, B), Vector2.Max(C, D)));
    }

    public bool Contains(Vector2 p)
    {
        if (IsCircle) return Vector2.DistanceSquared(p, Center) <= Radius * Radius + Eps;
        for (var i = 0; i < 4; i++)
            if (Cross(Vertex((i + 1) % 4) - Vertex(i), p - Vertex(i)) < -Eps) return false;
        return true;
    }

    public static bool Overlap(in Shape2D x, in Shape2D y)
    {
        if (x.IsCircle && y.IsCircle)
        {
            var r = x.Radius + y.Radius;
            return Vector2.DistanceSquared(x.Center, y.Center) <= r * r + Eps;
        }
        if (x.IsCircle) return CirclePolygon(x, y);
        if (y.IsCircle) return CirclePolygon(y, x);
        // Separated tries only its first argument's edge normals, so both orders are needed.
        return !Separated(x, y) && !Separated(y, x);
    }

    static bool CirclePolygon(in Shape2D c, in Shape2D p)
    {
        if (p.Contains(c.Center)) return true;
        var r2 = c.Radius * c.Radius + Eps;
        for (var i = 0; i < 4; i++)
            if (DistanceSquaredToSegment(c.Center, p.Vertex(i), p.Vertex((i + 1) % 4)) <= r2) return true;
        return false;
    }

    static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for p (3,4), a (0,0), b (2,0), t is
        // 6/4, cut to 1, giving 1 + 16 = 17. A zero-length edge counts as point a.
        var t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>True when an edge normal of <paramref name="x"/> separates the two.</summary>
    static bool Separated(in Shape2D x, in Shape2D y)
    {
        for (var i = 0; i < 4; i++)
        {
            var e = x.Vertex((i + 1) % 4) - x.Vertex(i);
            var n = new Vector2(e.Y, -e.X);
            if (n.LengthSquared() <= 0) continue;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (var k = 0; k < 4; k++)
            {
                var px = Vector2.Dot(n, x.Vertex(k));
                var py = Vector2.Dot(n, y.Vertex(k));
                minX = Math.Min(minX, px); maxX = Math.Max(maxX, px);
                minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
            }
            // The normal is not unit length, so projections scale with it and the tolerance must
            // too.
            var tol = Eps * n.Length();
            if (maxX < minY - tol || maxY < minX - tol) return true;
        }
        return false;
    }

    /// <summary>Distance along a unit direction to the shape, 0 when the origin is inside; false on a miss.</summary>
    public bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = -dir;
        if (Contains(origin)) return true;
        if (IsCircle)
        {
            var m = origin - Center;
            var b = Vector2.Dot(m, dir);
            var c = m.LengthSquared() - Radius * Radius;
            if (c > 0 && b > 0) return false;
            var disc = b * b - c;
            if (disc < 0) return false;
            // The smaller root is the entry point: origin (-3,0), direction (1,0) and a unit
            // circle at zero give b = -3, c = 8, disc = 1, distance 2.
            distance = -b - MathF.Sqrt(disc);
            if (distance < 0 || distance > maxDistance) return false;
            normal = Vector2.Normalize(origin + dir * distance - Center);
            return true;
        }
        // Clips the ray against each edge's half-plane, keeping the latest entry and earliest
        // exit. Entry starts at 0, so a shape behind the origin exits before it enters and misses.
        float tEnter = 0, tExit = float.MaxValue;
        var enterNormal = -dir;
        for (var i = 0; i < 4; i++)
        {
            var p = Vertex(i);
            var e = Vertex((i + 1) % 4) - p;
            var n = new Vector2(e.Y, -e.X);
            // A repeated corner gives no direction, and normalizing it would yield NaN.
            if (n.LengthSquared() <= 0) continue;
            n = Vector2.Normalize(n);
            var denom = Vector2.Dot(n, dir);
            var num = Vector2.Dot(n, p - origin);
            if (Math.Abs(denom) < 1e-9f)
            {
                // Parallel to this edge and outside it, the ray can never get in.
                if (num < 0) return false;
                continue;
            }
            var t = num / denom;
            if (denom < 0) { if (t > tEnter) { tEnter = t; enterNormal = n; } }
            else if (t < tExit) tExit = t;
            if (tEnter > tExit) return false;
        }
        if (tEnter > maxDistance) return false;
        distance = tEnter;
        normal = enterNormal;
        return true;
    }
}
