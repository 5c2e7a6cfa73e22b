using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Finds the graphics under a screen point, topmost first: layers from the highest sort order down, and inside a
/// layer the reverse of the drawing order. Only active, enabled raycast targets count, inside their rect and
/// every clip above them, outside groups that do not block raycasts, and past the image's alpha threshold.
/// </summary>
public static class Raycaster
{
    public static List<RaycastHit> RaycastAll(World world, Vector2 screen)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(world, screen, hits);
        return hits;
    }

    public static void RaycastAll(World world, Vector2 screen, List<RaycastHit> hits)
    {
        hits.Clear();
        var registry = CanvasRegistry.Of(world);
        registry.RefreshRoots();
        var camera = UiCamera.Of(world).WorldToScreenMatrix;
        var layers = registry.LayersTopmostFirst();
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            var node = layer.Node;
            var state = Inherited.Of(node.Parent, camera);
            if (!state.BlocksRaycasts) continue;
            if (state.HasClip && !state.Clip.Contains(screen)) continue;
            var parentToScreen = node.Parent != null ? node.Parent.Rect.LocalToWorldMatrix * camera : camera;
            Walk(layer, node, parentToScreen, screen, hits);
        }
    }

    /// <summary>The topmost hit, or null.</summary>
    public static Node RaycastTop(World world, Vector2 screen)
    {
        var hits = RaycastAll(world, screen);
        return hits.Count > 0 ? hits[0].Node : null;
    }

    static void Walk(UiCanvas layer, Node node, Matrix4x4 parentToScreen, Vector2 screen, List<RaycastHit> hits)
    {
        if (!node.ActiveSelf) return;
        var m = node.Rect.LocalMatrix * parentToScreen;
        var comps = node.components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case GroupAlpha g when g.IsActiveAndEnabled && !g.BlocksRaycasts:
                    return;
                case RectClip rc when rc.IsActiveAndEnabled:
                    if (!UiGeometry.ScreenBounds(node.Rect.LocalRect, m).Contains(screen)) return;
                    break;
                case UiCanvas c when c != layer:
                    if (!c.IsActiveAndEnabled || c.OverrideSorting) return;
                    break;
            }
        }
        var children = node.children;
        for (var i = children.Count - 1; i >= 0; i--) Walk(layer, children[i], m, screen, hits);
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.RaycastTarget || !g.IsActiveAndEnabled || !g.HasArea) continue;
            if (!UiGeometry.ScreenToLocal(m, screen, out var local)) continue;
            if (!node.Rect.LocalRect.Contains(local) || !g.HitTest(local)) continue;
            hits.Add(new RaycastHit(g, layer, screen));
        }
    }
}
