/*
 * Gives the UI tests a world with a single root canvas and simulates a pointer on it. A test adds
 * nodes with Box, steps the world so that the new nodes take effect, then sends input or calls
 * Render and checks the outcome. The fixture owns the world, so it must be disposed when the test
 * ends.
 */
using System.Numerics;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

/// <summary>A world with one screen-filling canvas of 1136x640 reference units, and pointer input through samples.</summary>
sealed class UiFixture : IDisposable
{
    public TestWorld Test { get; } = new();
    public World World => Test.World;
    public Node Root { get; }
    public UiCanvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public DrawList Drawn { get; } = new();

    /// <summary>
    /// With match at 1 the scale follows the height, so at the default size one canvas unit is one
    /// pixel.
    /// </summary>
    public UiFixture(int width = 1136, int height = 640, float match = 1f)
    {
        World.Screen.SetSize(width, height);
        Root = new Node("Canvas");
        Canvas = Root.AddComponent<UiCanvas>();
        Scaler = Root.AddComponent<CanvasScaler>();
        Scaler.MatchWidthOrHeight = match;
    }

    /// <summary>A node with an image, centred on the parent at a canvas position.</summary>
    public Node Box(string name, Node parent = null, float x = 0, float y = 0, float w = 100, float h = 100, bool raycast = true)
    {
        var n = new Node(name, parent ?? Root);
        n.Rect.AnchoredPosition = new Vector2(x, y);
        n.Rect.SizeDelta = new Vector2(w, h);
        n.AddComponent<Image>().RaycastTarget = raycast;
        return n;
    }

    /// <summary>Screen pixels of a canvas point (canvas origin at the centre).</summary>
    public Vector2 Screen(float x, float y) => UiGeometry.CanvasToScreen(Canvas, new Vector2(x, y));

    /// <summary>
    /// Pushes one sample and runs one frame, so the widgets have already reacted when the call
    /// returns. A tap therefore takes two frames.
    /// </summary>
    public void Down(Vector2 p) { World.Input.PushPointer(new PointerSample(PointerAction.Down, p)); World.Step(1.0 / 60); }
    public void Move(Vector2 p) { World.Input.PushPointer(new PointerSample(PointerAction.Move, p)); World.Step(1.0 / 60); }
    public void Up(Vector2 p) { World.Input.PushPointer(new PointerSample(PointerAction.Up, p)); World.Step(1.0 / 60); }
    public void Tap(Vector2 p) { Down(p); Up(p); }
    /// <summary>
    /// The centre is worked out at the time of the call, so a node that has scrolled is tapped
    /// where it is now.
    /// </summary>
    public void Tap(Node n) => Tap(UiGeometry.ScreenCenter(n));

    public DrawList Render()
    {
        // The list is reused, so a result kept from an earlier call does not survive the next one.
        World.Render(Drawn);
        return Drawn;
    }

    public void Dispose() => Test.Dispose();
}
