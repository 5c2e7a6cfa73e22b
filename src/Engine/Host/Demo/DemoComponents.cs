/*
 * Gives the demo scene its drawing and pointer input. The components only hold data and callbacks;
 * the draw source and the pointer system look them up on the nodes. Drawing walks the tree from
 * each root, while pointer handling tests the screen bounds of quads and then climbs to a node
 * that handles the press. Both map corners to the screen the same way, so hits line up with what
 * is drawn.
 */
using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Host.Demo;

/// <summary>A coloured, optionally textured rectangle of the demo scene; it may clip its children to itself.</summary>
public sealed class DemoQuad : Component
{
    public Color Color = Color.White;
    public Texture Texture;
    public bool ClipChildren;
}

/// <summary>Runs <see cref="OnTap"/> when tapped.</summary>
public sealed class DemoTapTarget : Component
{
    public Action<Node> OnTap;
}

/// <summary>Follows the pointer while dragged; <see cref="OnDrop"/> gets the screen point of release.</summary>
public sealed class DemoDraggable : Component
{
    public Action<Node, Vector2> OnDrop;
}

public sealed class DemoText : Component, ITextSource
{
    public string Text { get; set; } = "";
}

/// <summary>Draws every active <see cref="DemoQuad"/>, parents below children, siblings in order.</summary>
public sealed class DemoQuadSource : IDrawSource
{
    readonly World world;

    public DemoQuadSource(World world) { this.world = world; }

    public int SortOrder => 0;

    public void Draw(DrawList list)
    {
        foreach (var root in world.Roots) DrawNode(list, root);
    }

    static void DrawNode(DrawList list, Node node)
    {
        // An inactive node ends the walk here, which hides its whole subtree.
        if (!node.ActiveInHierarchy) return;
        var quad = node.GetComponent<DemoQuad>();
        // Independent of the colour, so a fully transparent quad draws nothing yet still clips its
        // children. The result is kept in a local so that the push and the pop below always match.
        var clip = quad != null && quad.Enabled && quad.ClipChildren;
        if (quad != null && quad.Enabled && quad.Color.a > 0)
        {
            var c = node.Rect.GetWorldCorners();
            list.AddQuad(quad.Texture, Screen(node, c[0]), Screen(node, c[1]), Screen(node, c[2]), Screen(node, c[3]),
                Vector2.Zero, Vector2.One, quad.Color, node);
        }
        if (clip) list.PushScissor(ScreenBounds(node));
        foreach (var child in node.Children) DrawNode(list, child);
        if (clip) list.PopScissor();
    }

    static Vector3 Screen(Node node, Vector3 world) => new(ScreenMapping.WorldToScreen(node, world), 0);

    /// <summary>
    /// Upright box around the node's corners on screen, so a rotated node gets a box larger than
    /// itself. Corners spanning x 10 to 50 and y 10 to 40 give position (10, 10) and size (40, 30).
    /// </summary>
    internal static Rect ScreenBounds(Node node)
    {
        var c = node.Rect.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            var s = ScreenMapping.WorldToScreen(node, p);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>
/// The demo's own small pointer handling: the topmost quad under the pointer takes the press, and the nearest
/// tap target or draggable at or above it handles it.
/// </summary>
public sealed class DemoPointer : IFrameSystem
{
    /// <summary>
    /// Kept between frames, since a press and its release may arrive in different ones.
    /// </summary>
    Node pressed;
    Vector2 last;

    public void Tick(World world)
    {
        foreach (var s in world.Input.FrameSamples)
        {
            switch (s.Action)
            {
                case Input.PointerAction.Down:
                    pressed = HandlerAt(world, s.Position);
                    last = s.Position;
                    break;
                case Input.PointerAction.Move:
                    if (pressed != null && pressed.GetComponent<DemoDraggable>() != null)
                        pressed.Rect.AnchoredPosition += s.Position - last;
                    last = s.Position;
                    break;
                case Input.PointerAction.Up:
                    var target = pressed;
                    // Cleared before any callback runs, so the press is over even if the target
                    // has gone inactive or its callback throws.
                    pressed = null;
                    if (target == null || !target.ActiveInHierarchy) break;
                    var drag = target.GetComponent<DemoDraggable>();
                    // A draggable takes the release wherever it happens and wins over a tap target
                    // on the same node. A tap counts only if the release finds the same handler as
                    // the press.
                    if (drag != null) drag.OnDrop?.Invoke(target, s.Position);
                    else if (HandlerAt(world, s.Position) == target) target.GetComponent<DemoTapTarget>()?.OnTap?.Invoke(target);
                    break;
            }
        }
    }

    static Node HandlerAt(World world, Vector2 screen)
    {
        Node top = null;
        // The last match wins, which relies on nodes being visited in drawing order.
        foreach (var root in world.Roots)
            foreach (var n in root.GetDescendants(false))
                if (n.GetComponent<DemoQuad>() != null && DemoQuadSource.ScreenBounds(n).Contains(screen)) top = n;
        // Climbing lets a label pass the press to the button it sits in. If no ancestor handles
        // it, the result is null, so a plain quad on top blocks whatever lies behind it.
        for (var n = top; n != null; n = n.Parent)
            if (n.GetComponent<DemoTapTarget>() != null || n.GetComponent<DemoDraggable>() != null) return n;
        return null;
    }
}
