using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Host.Demo;

/// <summary>
/// A small scene built in code, in screen pixels: a background, a button that opens a window, a two-colour
/// texture, a clipped bar, and a knob that fills a slot when dropped on it.
/// </summary>
public static class DemoScene
{
    public static readonly Color Background = new(0.12f, 0.14f, 0.22f);
    public static readonly Color ButtonColor = new(0.9f, 0.15f, 0.1f);
    public static readonly Color WindowColor = new(0.1f, 0.7f, 0.3f);
    public static readonly Color TextureBottom = new(1f, 0.85f, 0f);
    public static readonly Color TextureTop = new(0.1f, 0.3f, 1f);
    public static readonly Color BarColor = Color.White;

    /// <summary>Where the button is: its centre and size, y up.</summary>
    public static readonly Vector2 ButtonCentre = new(300, 160), ButtonSize = new(200, 100);
    public static readonly Vector2 WindowCentre = new(820, 420), WindowSize = new(360, 240);
    public static readonly Vector2 SwatchCentre = new(568, 160), SwatchSize = new(120, 120);
    /// <summary>The clip area; the bar inside is twice as tall and shows only here.</summary>
    public static readonly Vector2 ClipCentre = new(568, 470), ClipSize = new(120, 60);
    public static readonly Vector2 KnobCentre = new(150, 470), SlotCentre = new(350, 470);

    public static Node Build(World world)
    {
        var root = new Node("UIRoot");
        root.Rect.Pivot = Vector2.Zero;
        root.Rect.AnchorMin = root.Rect.AnchorMax = Vector2.Zero;
        root.Rect.SizeDelta = new Vector2(world.Screen.Width, world.Screen.Height);
        world.Screen.Resized += () => root.Rect.SizeDelta = new Vector2(world.Screen.Width, world.Screen.Height);
        root.AddComponent<DemoQuad>().Color = Background;

        var mid = new Node("Mid", root);
        mid.Rect.Stretch();

        var window = Box("Window_Start", mid, WindowCentre, WindowSize, WindowColor);
        var title = Box("Title", window, WindowCentre, new Vector2(200, 40), new Color(0.05f, 0.35f, 0.15f));
        title.AddComponent<DemoText>().Text = "Start";
        window.SetActive(false);

        var button = Box("Button_Start", mid, ButtonCentre, ButtonSize, ButtonColor);
        button.AddComponent<DemoTapTarget>().OnTap = _ => window.SetActive(!window.ActiveSelf);

        var texture = new Texture(2, 2) { Name = "demo_swatch", Filter = TextureFilter.Point };
        texture.SetPixel(0, 0, TextureBottom); texture.SetPixel(1, 0, TextureBottom);
        texture.SetPixel(0, 1, TextureTop); texture.SetPixel(1, 1, TextureTop);
        texture.Apply();
        Box("Swatch", mid, SwatchCentre, SwatchSize, Color.White).GetComponent<DemoQuad>().Texture = texture;

        var clip = Box("Clip", mid, ClipCentre, ClipSize, Color.Clear);
        clip.GetComponent<DemoQuad>().ClipChildren = true;
        Box("Bar", clip, ClipCentre, new Vector2(ClipSize.X, ClipSize.Y * 2), BarColor);

        var slot = Box("Slot", mid, SlotCentre, new Vector2(90, 90), Color.Gray);
        var filled = Box("Filled", slot, SlotCentre, new Vector2(70, 70), new Color(0.2f, 0.9f, 0.9f));
        filled.SetActive(false);
        var knob = Box("Knob", mid, KnobCentre, new Vector2(60, 60), new Color(1f, 0.55f, 0.1f));
        knob.AddComponent<DemoDraggable>().OnDrop = (_, at) =>
        {
            if (DemoQuadSource.ScreenBounds(slot).Contains(at)) filled.SetActive(true);
        };

        world.AddDrawSource(new DemoQuadSource(world));
        world.AddSystem(FramePhase.Input, new DemoPointer());
        return root;
    }

    /// <summary>A quad centred at a screen point; the rect is placed in the root's pixel space whatever the parent.</summary>
    static Node Box(string name, Node parent, Vector2 centre, Vector2 size, Color color)
    {
        var n = new Node(name, parent);
        n.Rect.AnchorMin = n.Rect.AnchorMax = Vector2.Zero;
        n.Rect.SizeDelta = size;
        n.Rect.WorldPosition = new Vector3(centre, 0);
        n.AddComponent<DemoQuad>().Color = color;
        return n;
    }
}
