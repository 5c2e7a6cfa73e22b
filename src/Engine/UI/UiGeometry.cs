using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>Conversions between screen pixels (bottom left, y up), canvas units, a rect's local space and the world.</summary>
public static class UiGeometry
{
    /// <summary>Maps a node's local space to screen pixels (z is kept but not drawn).</summary>
    public static Matrix4x4 LocalToScreenMatrix(Node node) =>
        node.Rect.LocalToWorldMatrix * UiCamera.Of(node.World).WorldToScreenMatrix;

    /// <summary>The screen point at the centre of the node's rectangle.</summary>
    public static Vector2 ScreenCenter(Node node)
    {
        var c = node.Rect.LocalRect.center;
        var p = Vector3.Transform(new Vector3(c, 0), LocalToScreenMatrix(node));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The screen-aligned box around the node's rectangle.</summary>
    public static Rect ScreenRect(Node node) => ScreenBounds(node.Rect.LocalRect, LocalToScreenMatrix(node));

    internal static Rect ScreenBounds(Rect local, in Matrix4x4 m)
    {
        var a = Transform2(new Vector2(local.xMin, local.yMin), m);
        var b = Transform2(new Vector2(local.xMin, local.yMax), m);
        var c = Transform2(new Vector2(local.xMax, local.yMax), m);
        var d = Transform2(new Vector2(local.xMax, local.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    internal static Vector2 Transform2(Vector2 p, in Matrix4x4 m) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>
    /// The point in the rect's local plane (z = 0) that shows at a screen point; false when the plane is seen edge-on.
    /// </summary>
    public static bool ScreenToLocal(UiRect rect, Vector2 screen, out Vector2 local) =>
        ScreenToLocal(LocalToScreenMatrix(rect.Node), screen, out local);

    internal static bool ScreenToLocal(in Matrix4x4 m, Vector2 screen, out Vector2 local)
    {
        // Orthographic view: solve the plane's x/y mapping, depth ignored.
        var det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        var dx = screen.X - m.M41;
        var dy = screen.Y - m.M42;
        local = new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
        return true;
    }

    public static Vector2 LocalToScreen(UiRect rect, Vector2 local) => Transform2(local, LocalToScreenMatrix(rect.Node));

    /// <summary>Whether a screen point falls inside the rect.</summary>
    public static bool ContainsScreenPoint(UiRect rect, Vector2 screen) =>
        ScreenToLocal(rect, screen, out var l) && rect.LocalRect.Contains(l);

    public static Vector2 WorldToScreen(World world, Vector3 point) => UiCamera.Of(world).WorldToScreen(point);
    public static Vector3 ScreenToWorld(World world, Vector2 screen) => UiCamera.Of(world).ScreenToWorld(screen);

    /// <summary>A screen point in the canvas's units, relative to the canvas centre.</summary>
    public static Vector2 ScreenToCanvas(UiCanvas canvas, Vector2 screen)
    {
        var root = canvas.RootCanvas;
        root.RefreshRoot();
        ScreenToLocal(root.Rect, screen, out var l);
        return l;
    }

    public static Vector2 CanvasToScreen(UiCanvas canvas, Vector2 canvasPoint)
    {
        var root = canvas.RootCanvas;
        root.RefreshRoot();
        return LocalToScreen(root.Rect, canvasPoint);
    }

    /// <summary>
    /// Canvas units that one local unit of <paramref name="rect"/> spans along x: 1 unless something above it is
    /// scaled (close-ups are shown smaller than the room); a pointer move in canvas units divided by it is the move
    /// in the rect's units. Outside a canvas it is the rect's own scale against the world.
    /// </summary>
    public static float CanvasUnitsPerUnit(UiRect rect)
    {
        if (rect == null) return 1f;
        var canvas = rect.Node.GetComponentInParent<UiCanvas>()?.RootCanvas;
        var s = rect.LossyScale.X / (canvas?.Rect.LossyScale.X ?? 1f);
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>Screen pixels per canvas unit at the node, along its x axis.</summary>
    public static float PixelsPerUnit(in Matrix4x4 localToScreen) =>
        MathF.Sqrt(localToScreen.M11 * localToScreen.M11 + localToScreen.M12 * localToScreen.M12);

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
