using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Host;

/// <summary>Where scene points land on the screen, for input injected by point or by node.</summary>
public static class ScreenMapping
{
    /// <summary>The screen pixel (origin bottom left, y up) at the centre of the node's rectangle, through its canvas and the UI camera.</summary>
    public static Vector2 CentreOf(Node node)
    {
        // A root canvas follows the screen size at the layout phase; a resize since then is taken now.
        node.GetComponentInParent<UiCanvas>()?.RootCanvas.RefreshRoot();
        return UiGeometry.ScreenCenter(node);
    }

    /// <summary>
    /// The screen pixel of a point on the first root canvas, in its units from its bottom left corner; without a
    /// canvas the point is taken as screen pixels.
    /// </summary>
    public static Vector2 CanvasToScreen(World world, Vector2 canvasPoint)
    {
        var canvas = CanvasRegistry.Of(world).Canvases.FirstOrDefault(c => c.IsActiveAndEnabled && c.IsRoot);
        if (canvas == null) return canvasPoint;
        canvas.RefreshRoot();
        return UiGeometry.CanvasToScreen(canvas, canvasPoint - canvas.CanvasSize / 2);
    }
}
