using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Host;

/// <summary>
/// Where scene points land on the screen, for input injected by point or by node.
/// Until a canvas scaler maps canvas units to pixels, world units and canvas units are screen pixels.
/// </summary>
public static class ScreenMapping
{
    /// <summary>The screen pixel (origin bottom left, y up) of a world point on <paramref name="node"/>'s canvas.</summary>
    public static Vector2 WorldToScreen(Node node, Vector3 worldPoint) =>
        OnCanvas(node) ? UI.UiGeometry.WorldToScreen(node.World, worldPoint) : new(worldPoint.X, worldPoint.Y);

    /// <summary>The screen pixel of a canvas point (reference units, origin bottom left).</summary>
    public static Vector2 CanvasToScreen(World world, Vector2 canvasPoint) => canvasPoint;

    /// <summary>The screen pixel at the centre of the node's rectangle.</summary>
    public static Vector2 CentreOf(Node node)
    {
        if (OnCanvas(node)) return UI.UiGeometry.ScreenCenter(node);
        var c = node.Rect.GetWorldCorners();
        var mid = (c[0] + c[1] + c[2] + c[3]) / 4f;
        return WorldToScreen(node, mid);
    }

    /// <summary>Nodes under a UI canvas map through the canvas scaler and the UI camera.</summary>
    static bool OnCanvas(Node node) => node?.GetComponentInParent<UI.UiCanvas>() != null;
}
