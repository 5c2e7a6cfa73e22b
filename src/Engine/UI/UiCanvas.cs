using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A UI canvas. A root canvas (no canvas above it) fills the screen: its rect is sized to the screen in canvas
/// units and placed at the world origin, so its children lay out in canvas units, y up. A nested canvas draws
/// with its parent unless <see cref="OverrideSorting"/> gives it its own <see cref="SortOrder"/>; switching it off
/// hides its subtree.
/// </summary>
public sealed class UiCanvas : Component, IDrawSource
{
    [Serialized] int sortOrder;
    [Serialized] bool overrideSorting;

    public int SortOrder { get => sortOrder; set => sortOrder = value; }
    /// <summary>A nested canvas with its own sort order.</summary>
    public bool OverrideSorting { get => overrideSorting; set => overrideSorting = value; }

    public bool IsRoot => ParentCanvas == null;

    /// <summary>The nearest enabled-or-not canvas above this node, or null.</summary>
    public UiCanvas ParentCanvas => Node.Parent?.GetComponentInParent<UiCanvas>();

    public UiCanvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>Draws and takes hits as a separate layer: a root, or a nested canvas overriding the sort order.</summary>
    public bool IsLayer => IsRoot || OverrideSorting;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            var w = root.World;
            return scaler != null ? scaler.ScaleFor(new Vector2(w.Screen.Width, w.Screen.Height)) : 1f;
        }
    }

    /// <summary>Size of the root canvas in canvas units.</summary>
    public Vector2 CanvasSize => RootCanvas.Rect.Size;

    protected internal override void OnEnable()
    {
        CanvasRegistry.Of(World).Add(this);
        PointerRouter.Of(World);
        World.AddDrawSource(this);
        RefreshRoot();
    }

    protected internal override void OnDisable()
    {
        CanvasRegistry.Of(World).Remove(this);
        World.RemoveDrawSource(this);
    }

    /// <summary>Fits a root canvas's rect to the screen; nothing for a nested one.</summary>
    public void RefreshRoot()
    {
        if (!IsRoot) return;
        var w = World;
        var scale = ScaleFactor;
        var size = new Vector2(w.Screen.Width, w.Screen.Height) / scale;
        var worldPerUnit = scale / UiCamera.Of(w).PixelsPerUnit;
        var r = Rect;
        var half = new Vector2(0.5f, 0.5f);
        if (r.AnchorMin != half) r.AnchorMin = half;
        if (r.AnchorMax != half) r.AnchorMax = half;
        if (r.Pivot != half) r.Pivot = half;
        if (r.AnchoredPosition != Vector2.Zero) r.AnchoredPosition = Vector2.Zero;
        if (r.SizeDelta != size) r.SizeDelta = size;
        var s = new Vector3(worldPerUnit, worldPerUnit, worldPerUnit);
        if (r.LocalScale != s) r.LocalScale = s;
        if (r.LocalRotation != Quaternion.Identity) r.LocalRotation = Quaternion.Identity;
    }

    public void Draw(DrawList list)
    {
        if (!IsActiveAndEnabled || !IsLayer) return;
        RootCanvas.RefreshRoot();
        CanvasDrawer.Draw(this, list);
    }
}

/// <summary>The enabled canvases of a world, in the order they were enabled; keeps root canvases fitted to the screen.</summary>
public sealed class CanvasRegistry : IFrameSystem
{
    readonly List<UiCanvas> canvases = new();
    readonly List<UiCanvas> layers = new();

    public static CanvasRegistry Of(World world) => world.GetOrAddService(static w =>
    {
        var r = new CanvasRegistry();
        w.AddSystem(FramePhase.Layout, r);
        return r;
    });

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    internal void Add(UiCanvas c) { canvases.Remove(c); canvases.Add(c); }
    internal void Remove(UiCanvas c) => canvases.Remove(c);

    public void Tick(World world) => RefreshRoots();

    public void RefreshRoots()
    {
        foreach (var c in canvases)
            if (c.IsAlive && c.IsRoot) c.RefreshRoot();
    }

    /// <summary>The drawing layers from the topmost down: the reverse of the drawing order.</summary>
    public IReadOnlyList<UiCanvas> LayersTopmostFirst()
    {
        layers.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsLayer) layers.Add(c);
        // Stable by sort order, as the world draws them; then reversed.
        StableSort.ByKey(layers, c => c.SortOrder);
        layers.Reverse();
        return layers;
    }
}
