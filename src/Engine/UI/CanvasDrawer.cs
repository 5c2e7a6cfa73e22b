/*
 * Draws one UI layer. Draw works out what the nodes above the layer pass down, then Walk descends
 * depth first, drawing a node's graphics before its children so that later siblings land on top.
 * Transform, alpha and clip travel down as arguments, while the draw list and per-graphic values
 * go through one reused context per thread. Inherited gathers alpha and clip the other way, by
 * climbing the parents.
 */
using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>Walks a canvas layer in sibling order and appends its graphics to the frame's draw list.</summary>
static class CanvasDrawer
{
    // One a thread: worlds drawn side by side (tests in parallel) each get their own.
    [ThreadStatic] static UiDrawContext ctx;

    public static void Draw(UiCanvas layer, DrawList list)
    {
        var node = layer.Node;
        var camera = UiCamera.Of(layer.World).WorldToScreenMatrix;
        var parentToScreen = node.Parent != null ? node.Parent.Rect.LocalToWorldMatrix * camera : camera;
        // Starts at the parent because Walk applies the layer node's own groups and clips;
        // starting at the node would count its alpha twice.
        var state = Inherited.Of(node.Parent, camera);
        if (state.HasClip && state.Clip.width <= 0) return;
        ctx ??= new UiDrawContext();
        ctx.List = list;
        if (state.HasClip) list.PushScissor(state.Clip);
        Walk(layer, node, parentToScreen, state.Alpha, state.Clip, state.HasClip);
        if (state.HasClip) list.PopScissor();
        // Lets go of the list so the per-thread context does not keep it alive between draws.
        ctx.List = null;
    }

    static void Walk(UiCanvas layer, Node node, Matrix4x4 parentToScreen, float alpha, Rect clip, bool hasClip)
    {
        if (!node.ActiveSelf) return;
        var m = node.Rect.LocalMatrix * parentToScreen;
        // The concrete lists: a walk over the interface would allocate an enumerator per node.
        var comps = node.components;
        var pushed = false;
        // Alpha and clip are settled over all components before any graphic draws, so a group or
        // clip listed after an image still affects it. Nothing is pushed yet, so the return for a
        // nested canvas leaves the scissor stack balanced.
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case GroupAlpha g when g.IsActiveAndEnabled:
                    // Under a parent at 0.5, a group of 0.4 gives 0.2, or 0.4 if it ignores parent
                    // groups.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectClip rc when rc.IsActiveAndEnabled && !pushed:
                    var r = UiGeometry.ScreenBounds(node.Rect.LocalRect, m);
                    clip = hasClip ? UiGeometry.Intersect(clip, r) : r;
                    hasClip = true;
                    pushed = true;
                    break;
                case UiCanvas c when c != layer:
                    if (!c.IsActiveAndEnabled || c.OverrideSorting) return;
                    break;
            }
        }
        if (pushed)
        {
            if (clip.width <= 0 || clip.height <= 0) return;
            ctx.List.PushScissor(clip);
        }
        // Zero alpha skips only this node's graphics: a group further down that ignores parent
        // groups can still be visible.
        if (alpha > 0)
        {
            ctx.LocalToScreen = m;
            ctx.Alpha = alpha;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled || !g.HasArea) continue;
                ctx.Source = g;
                ctx.GraphicTint = g.TransitionTint;
                g.Draw(ctx);
            }
        }
        var children = node.children;
        for (var i = 0; i < children.Count; i++) Walk(layer, children[i], m, alpha, clip, hasClip);
        if (pushed) ctx.List.PopScissor();
    }
}

/// <summary>Alpha, clip and hit switches that reach a layer from the nodes above it.</summary>
readonly struct Inherited
{
    public float Alpha { get; init; }
    public bool BlocksRaycasts { get; init; }
    public bool HasClip { get; init; }
    public Rect Clip { get; init; }

    public static Inherited Of(Node from, in Matrix4x4 camera)
    {
        var alpha = 1f;
        var blocks = true;
        var alphaDone = false;
        var blocksDone = false;
        var hasClip = false;
        var clip = default(Rect);
        for (var n = from; n != null; n = n.Parent)
        {
            var comps = n.components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is GroupAlpha g && g.IsActiveAndEnabled)
                {
                    // The flags are read before they are set, so the ignoring group itself counts
                    // and only groups beyond it are dropped. Going up, 0.5, then 0.8 ignoring
                    // parents, then 0.5 gives 0.4; clips keep accumulating.
                    if (!alphaDone) alpha *= g.Alpha;
                    if (!blocksDone) blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups) alphaDone = blocksDone = true;
                }
                else if (c is RectClip rc && rc.IsActiveAndEnabled)
                {
                    var r = UiGeometry.ScreenBounds(n.Rect.LocalRect, n.Rect.LocalToWorldMatrix * camera);
                    clip = hasClip ? UiGeometry.Intersect(clip, r) : r;
                    hasClip = true;
                }
            }
        }
        return new Inherited { Alpha = alpha, BlocksRaycasts = blocks, HasClip = hasClip, Clip = clip };
    }
}
