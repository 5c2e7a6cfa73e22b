using System.Numerics;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// The placement of a node inside its parent's rectangle, y up. The pivot sits at the anchor reference point
/// plus <see cref="AnchoredPosition"/>; the size is the anchored share of the parent's size plus <see cref="SizeDelta"/>.
/// A node without a parent has a parent rectangle of size zero at the origin.
/// Size and matrices are cached until any rect changes or any node changes parent anywhere (one shared layout
/// generation), so a walk down a deep tree computes each node's once and not once per descendant.
/// </summary>
public sealed class UiRect
{
    static long generation;

    /// <summary>Marks every cached size and matrix stale; called on each layout change and change of parent.</summary>
    internal static void Invalidate() => Interlocked.Increment(ref generation);

    static long Generation => Volatile.Read(ref generation);

    long sizeAt = -1, localAt = -1, worldAt = -1;
    Vector2 size;
    Matrix4x4 local, toWorld;

    readonly Node node;
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta;
    float localZ;
    Vector3 localScale = Vector3.One, localEuler;
    Quaternion localRotation = Quaternion.Identity;

    internal UiRect(Node node) { this.node = node; }

    public Node Node => node;
    UiRect ParentRect => node.parent?.Rect;

    /// <summary>Bumped on every change, so caches of layout results can tell they are stale.</summary>
    public int Version { get; private set; }
    void Touch()
    {
        Version++;
        Invalidate();
    }

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Touch(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Touch(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Touch(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Touch(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set { localEuler = value; localRotation = FromEuler(value); Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); localEuler = ToEuler(localRotation); Touch(); }
    }

    public float AnchoredX { get => anchoredPosition.X; set => AnchoredPosition = new Vector2(value, anchoredPosition.Y); }
    public float AnchoredY { get => anchoredPosition.Y; set => AnchoredPosition = new Vector2(anchoredPosition.X, value); }

    /// <summary>Stretches to the whole parent: anchors 0..1, zero offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        Touch();
    }

    /// <summary>The computed size.</summary>
    public Vector2 Size
    {
        get
        {
            var g = Generation;
            if (sizeAt == g) return size;
            var p = ParentRect?.Size ?? Vector2.Zero;
            size = p * (anchorMax - anchorMin) + sizeDelta;
            sizeAt = g;
            return size;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size keeping the anchors: the size delta absorbs the difference.</summary>
    public void SetSize(Vector2 size)
    {
        var p = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = size - p * (anchorMax - anchorMin);
    }

    public void SetWidth(float w) => SetSize(new Vector2(w, Size.Y));
    public void SetHeight(float h) => SetSize(new Vector2(Size.X, h));

    /// <summary>The rectangle in the node's own space (the pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    Vector2 AnchorReference()
    {
        var pr = ParentRect;
        if (pr == null) return Vector2.Zero;
        var r = pr.LocalRect;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(r.x + r.width * a.X, r.y + r.height * a.Y);
    }

    /// <summary>Position of the pivot in the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference() + anchoredPosition;
            return new Vector3(p, localZ);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            localZ = value.Z;
            Touch();
        }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            var g = Generation;
            if (localAt == g) return local;
            local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            localAt = g;
            return local;
        }
    }

    /// <summary>Maps this node's space to world space (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var g = Generation;
            if (worldAt == g) return toWorld;
            var m = LocalMatrix;
            if (node.parent != null) m *= node.parent.Rect.LocalToWorldMatrix;
            toWorld = m;
            worldAt = g;
            return m;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 WorldPosition
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            var parentWorld = node.parent?.Rect.LocalToWorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = node.parent; p != null; p = p.parent) s *= p.Rect.localScale;
            return s;
        }
    }

    /// <summary>The world corners: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The world corners into four places of <paramref name="corners"/>, in the same order, allocating nothing.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public Vector3 Up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, LocalToWorldMatrix));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Keeps the world placement across a change of parent.</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var parentWorld = node.parent?.Rect.LocalToWorldMatrix ?? Matrix4x4.Identity;
        Matrix4x4.Invert(parentWorld, out var inv);
        var local = world * inv;
        if (Matrix4x4.Decompose(local, out var s, out var q, out var t))
        {
            localScale = s;
            localRotation = q;
            localEuler = ToEuler(q);
        }
        LocalPosition = t;
    }

    /// <summary>Copies every layout field from another rect.</summary>
    public void CopyFrom(UiRect o)
    {
        anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot;
        anchoredPosition = o.anchoredPosition; sizeDelta = o.sizeDelta; localZ = o.localZ;
        localScale = o.localScale; localEuler = o.localEuler; localRotation = o.localRotation;
        Touch();
    }

    static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>z first, then x, then y, each about the fixed axes.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(deg.Y)) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(deg.X)) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(deg.Z));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler; angles in [0, 360).
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x, y, z;
        var sx = -m.M32;
        sx = Math.Clamp(sx, -1f, 1f);
        x = MathF.Asin(sx);
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
        static float Wrap(float r)
        {
            var d = r * 180f / MathF.PI;
            d %= 360f;
            if (d < 0) d += 360f;
            if (d > 359.9995f) d = 0;
            return MathF.Round(d * 10000f) / 10000f;
        }
    }
}
