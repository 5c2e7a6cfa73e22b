using System.Numerics;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite (or a plain colour without one) stretched over the rect, tinted by its colour. Filled images show a
/// share of the picture; the alpha hit-test threshold lets only opaque enough pixels take hits.
/// </summary>
public sealed class Image : Graphic, IFillTarget, ISpriteTarget
{
    static Sprite transparent;

    [Serialized] Sprite sprite;
    [Serialized] ImageType type;
    [Serialized] FillMethod fillMethod;
    [Serialized] int fillOrigin;
    [Serialized] float fillAmount = 1f;
    [Serialized] float alphaHitTestMinimumThreshold;

    /// <summary>The transparent picture shown for a sprite that could not be found.</summary>
    public static Sprite TransparentSprite =>
        transparent ??= new Sprite(new Texture(4, 4) { Name = "OmbrixMask_a" }, name: "OmbrixMask_a");

    public Sprite Sprite { get => sprite; set => sprite = value; }
    public ImageType Type { get => type; set => type = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }

    public float FillAmount
    {
        get => Math.Clamp(fillAmount, 0f, 1f);
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pixels with a lower alpha take no hits; 0 switches the test off.</summary>
    public float AlphaHitTestMinimumThreshold { get => alphaHitTestMinimumThreshold; set => alphaHitTestMinimumThreshold = value; }

    /// <summary>Sets the sprite, or logs the missing asset and shows the transparent picture.</summary>
    public void SetSpriteOrFallback(Sprite sprite, string bundle, string name)
    {
        if (sprite != null) { Sprite = sprite; return; }
        EngineLog.Error($"AssetBundle加载 Sprite [{name}]  in AB  [{bundle?.ToLowerInvariant()}]  失败");
        Sprite = TransparentSprite;
    }

    /// <summary>Sizes the rect to the sprite's pixels (100 pixels per unit give one canvas unit a pixel).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Rect.SetSize(Sprite.Size * (Sprite.DefaultPixelsPerUnit / Sprite.PixelsPerUnit));
    }

    Texture ShownTexture(out Vector2 uvMin, out Vector2 uvMax)
    {
        var rt = Material?.GetTexture(MaterialKinds.RenderTexture);
        if (rt != null) { uvMin = Vector2.Zero; uvMax = Vector2.One; return rt; }
        if (Sprite == null) { uvMin = Vector2.Zero; uvMax = Vector2.One; return null; }
        (uvMin, uvMax) = Sprite.Uv;
        return Sprite.Texture;
    }

    /// <summary>Pictures the image is about to show (an animation's frames): they go to the device with its frame.</summary>
    public IReadOnlyList<Sprite> UpcomingSprites { get; set; }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (UpcomingSprites != null)
            for (var i = 0; i < UpcomingSprites.Count; i++) ctx.List.Preload(UpcomingSprites[i]?.Texture);
        var color = ctx.Tint(Color);
        if (Material != null && Material.Kind == MaterialKinds.Hole)
        {
            HoleMesh.Draw(ctx, Rect.LocalRect, Material, color);
            return;
        }
        var tex = ShownTexture(out var uv0, out var uv1);
        var r = Rect.LocalRect;
        if (Type == ImageType.Filled && !Fill(ref r, ref uv0, ref uv1)) return;
        var comps = Node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Outline outline && outline.IsActiveAndEnabled) outline.DrawBehind(ctx, tex, r, uv0, uv1);
        if (color.a <= 0) return;
        ctx.Quad(tex, r, uv0, uv1, color);
    }

    bool Fill(ref Rect r, ref Vector2 uv0, ref Vector2 uv1)
    {
        var f = FillAmount;
        if (f <= 0) return false;
        if (f >= 1) return true;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.width * f;
            var u = (uv1.X - uv0.X) * f;
            if (FillOrigin == 0) { r.width = w; uv1.X = uv0.X + u; }
            else { r.x += r.width - w; r.width = w; uv0.X = uv1.X - u; }
        }
        else
        {
            var h = r.height * f;
            var v = (uv1.Y - uv0.Y) * f;
            if (FillOrigin == 0) { r.height = h; uv1.Y = uv0.Y + v; }
            else { r.y += r.height - h; r.height = h; uv0.Y = uv1.Y - v; }
        }
        return true;
    }

    protected internal override bool HitTest(Vector2 local)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || Sprite == null) return true;
        var r = Rect.LocalRect;
        var p = new Vector2((local.X - r.x) / r.width, (local.Y - r.y) / r.height);
        return Sprite.AlphaAt(p) >= AlphaHitTestMinimumThreshold;
    }
}

/// <summary>
/// An outline behind the image or label on the same node: copies in one colour, shifted four ways. Behind a label
/// its alpha is multiplied by the label's, so it fades with the text.
/// </summary>
public sealed class Outline : Component
{
    [Serialized] Color effectColor = new(0, 0, 0, 0.5f);
    [Serialized] Vector2 effectDistance = new(1, -1);

    public Color EffectColor { get => effectColor; set => effectColor = value; }
    /// <summary>Shift of the copies in local units.</summary>
    public Vector2 EffectDistance { get => effectDistance; set => effectDistance = value; }

    internal void DrawBehind(UiDrawContext ctx, Texture tex, Rect r, Vector2 uv0, Vector2 uv1)
    {
        var c = ctx.Tint(EffectColor);
        if (c.a <= 0) return;
        var d = EffectDistance;
        Span<Vector2> shifts = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
        foreach (var s in shifts)
            ctx.Quad(tex, new Rect(r.x + s.X, r.y + s.Y, r.width, r.height), uv0, uv1, c);
    }
}

/// <summary>A rectangle in one colour with a clear disc cut out, as triangles.</summary>
static class HoleMesh
{
    const int Segments = 64;
    // Scratch buffers, one a thread: worlds drawn side by side each get their own.
    [ThreadStatic] static DrawVertex[] tris;
    [ThreadStatic] static Vector2[] cornerBuf;

    public static void Draw(UiDrawContext ctx, Rect r, Material m, Color color)
    {
        if (color.a <= 0) return;
        var c4 = m.GetVector("_Center");
        var centre = new Vector2(Math.Clamp(c4.X, r.xMin, r.xMax), Math.Clamp(c4.Y, r.yMin, r.yMax));
        var radius = MathF.Max(0, m.GetFloat("_Silder"));
        if (radius <= 0) { ctx.Quad(null, r, Vector2.Zero, Vector2.One, color); return; }
        tris ??= new DrawVertex[Segments * 6 + 4 * 3];
        var n = 0;
        var prevAngle = 0f;
        var prevEdge = Edge(r, centre, 0);
        var prevDisc = Disc(centre, radius, 0, prevEdge);
        for (var i = 1; i <= Segments; i++)
        {
            var a = MathF.Tau * i / Segments;
            var edge = Edge(r, centre, a);
            var disc = Disc(centre, radius, a, edge);
            Add(ctx, ref n, prevDisc, prevEdge, edge, color);
            Add(ctx, ref n, prevDisc, edge, disc, color);
            // Corners between two rays are cut off by the straight edge between their ends.
            foreach (var corner in Corners(r))
            {
                var ca = MathF.Atan2(corner.Y - centre.Y, corner.X - centre.X);
                if (ca < 0) ca += MathF.Tau;
                if (ca > prevAngle && ca <= a && Vector2.Distance(corner, centre) > radius)
                    Add(ctx, ref n, prevEdge, corner, edge, color);
            }
            prevAngle = a; prevEdge = edge; prevDisc = disc;
        }
        ctx.List.AddTriangles(null, tris.AsSpan(0, n), ctx.Source);
    }

    static Vector2[] Corners(Rect r)
    {
        cornerBuf ??= new Vector2[4];
        cornerBuf[0] = new Vector2(r.xMax, r.yMax);
        cornerBuf[1] = new Vector2(r.xMin, r.yMax);
        cornerBuf[2] = new Vector2(r.xMin, r.yMin);
        cornerBuf[3] = new Vector2(r.xMax, r.yMin);
        return cornerBuf;
    }

    static void Add(UiDrawContext ctx, ref int n, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        tris[n++] = new DrawVertex(ctx.ToScreen(a), Vector2.Zero, color);
        tris[n++] = new DrawVertex(ctx.ToScreen(b), Vector2.Zero, color);
        tris[n++] = new DrawVertex(ctx.ToScreen(c), Vector2.Zero, color);
    }

    static Vector2 Disc(Vector2 centre, float radius, float a, Vector2 edge)
    {
        var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        // Past the border the disc stops at the border.
        return Vector2.DistanceSquared(p, centre) > Vector2.DistanceSquared(edge, centre) ? edge : p;
    }

    static Vector2 Edge(Rect r, Vector2 c, float a)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        return c + d * MathF.Max(0, t);
    }
}
