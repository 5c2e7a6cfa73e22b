using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>Space kept free inside a layout group's rect; templates write it as { left, right, top, bottom }.</summary>
[Serializable]
public struct Padding
{
    [Serialized] float left, right, top, bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public float Left { readonly get => left; set => left = value; }
    public float Right { readonly get => right; set => right = value; }
    public float Top { readonly get => top; set => top = value; }
    public float Bottom { readonly get => bottom; set => bottom = value; }
}

/// <summary>Keeps a child out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>
/// Places the active children of its node in sibling order, measured from the top left corner; inactive children
/// are skipped. Runs in the layout phase, or at once through <see cref="Arrange"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    [Serialized] Padding padding;
    [Serialized] TextAnchor childAlignment;
    [Serialized] bool fitContent;

    public Padding Padding { get => padding; set => padding = value; }
    public TextAnchor ChildAlignment { get => childAlignment; set => childAlignment = value; }
    /// <summary>Grows or shrinks this rect along the layout axis to hold the children (a content column).</summary>
    public bool FitContent { get => fitContent; set => fitContent = value; }

    protected internal override void OnEnable() => LayoutSystem.Of(World).Add(this);
    protected internal override void OnDisable() => LayoutSystem.Of(World)?.Remove(this);

    public abstract void Arrange();

    readonly List<UiRect> arranged = new();

    /// <summary>The children to place, in a list the group reuses: valid until its next call.</summary>
    protected List<UiRect> Children()
    {
        var list = arranged;
        list.Clear();
        var nodes = Node.Children;
        for (var i = 0; i < nodes.Count; i++)
            if (nodes[i].ActiveSelf && nodes[i].GetComponent<LayoutIgnore>() == null) list.Add(nodes[i].Rect);
        return list;
    }

    /// <summary>Puts a child's top left corner at (x, -y) from this rect's top left, keeping its size.</summary>
    internal static void Place(UiRect child, float x, float y, Vector2 size)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft) child.AnchorMin = topLeft;
        if (child.AnchorMax != topLeft) child.AnchorMax = topLeft;
        if (child.SizeDelta != size) child.SizeDelta = size;
        var p = child.Pivot;
        var pos = new Vector2(x + p.X * size.X, -y - (1 - p.Y) * size.Y);
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }

    internal float AlignOffsetFor(float free, bool horizontal) => AlignOffset(free, horizontal);

    protected float AlignOffset(float free, bool horizontal)
    {
        var a = (int)ChildAlignment;
        var k = horizontal ? a % 3 : a / 3;
        return free * k * 0.5f;
    }

    internal int Depth { get { var d = 0; for (var n = Node.Parent; n != null; n = n.Parent) d++; return d; } }
}

/// <summary>A column: children top to bottom with <see cref="Spacing"/> between them.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    [Serialized] float spacing;
    [Serialized] bool controlChildWidth;

    public float Spacing { get => spacing; set => spacing = value; }
    /// <summary>Children take the inner width.</summary>
    public bool ControlChildWidth { get => controlChildWidth; set => controlChildWidth = value; }

    public override void Arrange() => LinearLayout.Arrange(this, Children(), Padding, Spacing, true, ControlChildWidth);
}

/// <summary>A row: children left to right with <see cref="Spacing"/> between them.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    [Serialized] float spacing;
    [Serialized] bool controlChildHeight;

    public float Spacing { get => spacing; set => spacing = value; }
    /// <summary>Children take the inner height.</summary>
    public bool ControlChildHeight { get => controlChildHeight; set => controlChildHeight = value; }

    public override void Arrange() => LinearLayout.Arrange(this, Children(), Padding, Spacing, false, ControlChildHeight);
}

static class LinearLayout
{
    public static void Arrange(LayoutGroup g, List<UiRect> children, Padding pad, float spacing, bool vertical, bool controlCross)
    {
        var total = 0f;
        foreach (var c in children) total += vertical ? c.Height : c.Width;
        if (children.Count > 1) total += spacing * (children.Count - 1);
        var rect = g.Rect;
        if (g.FitContent)
        {
            if (vertical) rect.SetHeight(total + pad.Top + pad.Bottom);
            else rect.SetWidth(total + pad.Left + pad.Right);
        }
        var size = rect.Size;
        var innerW = size.X - pad.Left - pad.Right;
        var innerH = size.Y - pad.Top - pad.Bottom;
        var along = vertical ? g.AlignOffsetFor(innerH - total, false) : g.AlignOffsetFor(innerW - total, true);
        var pos = along;
        foreach (var c in children)
        {
            var s = c.Size;
            if (controlCross) { if (vertical) s.X = innerW; else s.Y = innerH; }
            if (vertical)
            {
                var x = pad.Left + g.AlignOffsetFor(innerW - s.X, true);
                Place(c, x, pad.Top + pos, s);
                pos += s.Y + spacing;
            }
            else
            {
                var y = pad.Top + g.AlignOffsetFor(innerH - s.Y, false);
                Place(c, pad.Left + pos, y, s);
                pos += s.X + spacing;
            }
        }
    }

    static void Place(UiRect c, float x, float y, Vector2 s) => LayoutGroup.Place(c, x, y, s);
}

/// <summary>Cells of one size in rows from the top left; <see cref="ColumnCount"/> fixes the columns, else they fill the width.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Serialized] Vector2 cellSize = new(100, 100);
    [Serialized] Vector2 spacing;
    [Serialized] int columnCount;

    public Vector2 CellSize { get => cellSize; set => cellSize = value; }
    public Vector2 Spacing { get => spacing; set => spacing = value; }
    /// <summary>0 fits as many columns as the width holds.</summary>
    public int ColumnCount { get => columnCount; set => columnCount = value; }

    public override void Arrange()
    {
        var children = Children();
        var pad = Padding;
        var inner = Rect.Width - pad.Left - pad.Right;
        var cols = ColumnCount > 0 ? ColumnCount
            : Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        var rows = (children.Count + cols - 1) / cols;
        if (FitContent) Rect.SetHeight(pad.Top + pad.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        var usedW = Math.Min(cols, Math.Max(1, children.Count)) * (CellSize.X + Spacing.X) - Spacing.X;
        var x0 = pad.Left + AlignOffsetFor(inner - usedW, true);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            LayoutGroup.Place(children[i], x0 + col * (CellSize.X + Spacing.X), pad.Top + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

/// <summary>Arranges the enabled layout groups each frame in the layout phase, inner groups first.</summary>
public sealed class LayoutSystem : IFrameSystem
{
    readonly List<LayoutGroup> groups = new();
    readonly List<LayoutGroup> walk = new();

    public static LayoutSystem Of(World world)
    {
        if (world == null) return null;
        return world.GetOrAddService(static w =>
        {
            var s = new LayoutSystem();
            w.AddSystem(FramePhase.Layout, s);
            return s;
        });
    }

    internal void Add(LayoutGroup g) { if (!groups.Contains(g)) groups.Add(g); }
    internal void Remove(LayoutGroup g) => groups.Remove(g);

    public void Tick(World world) => ArrangeAll();

    public void ArrangeAll()
    {
        walk.Clear();
        foreach (var g in groups) if (g.IsActiveAndEnabled) walk.Add(g);
        StableSort.ByKey(walk, g => -g.Depth);
        foreach (var g in walk) g.Arrange();
        walk.Clear();
    }
}
