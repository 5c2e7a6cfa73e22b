using System.Numerics;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Tests.Model;
using Quillmoor.UI;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.Tests.UI;

/// <summary>
/// A game world at a given screen size with the save records open and the UI root made from the built template,
/// as the start-up makes it; recording stand-ins answer for the screens and the flow.
/// </summary>
public sealed class UiWorld : IDisposable
{
    public GameWorld Game { get; }
    public World World => Game.World;
    public UIRoot Root { get; }
    public UiScreensStandIn Screens { get; } = new();
    public UiChapterStandIn Chapter { get; } = new();
    /// <summary>The game's root object, as the start-up makes it.</summary>
    public Node GameRoot { get; }

    static UiWorld()
    {
        TypeRegistry.RegisterAssembly(typeof(UIRoot).Assembly);
        TypeRegistry.RegisterAssembly(typeof(UiWorld).Assembly);
    }

    /// <param name="beforeInit">Changes the copy of the template before <see cref="UIRoot.Init"/> runs.</param>
    /// <param name="folder">A folder of saves to play on (see <see cref="GameWorld"/>).</param>
    public UiWorld(int width = 1136, int height = 640, Action<UIRoot> beforeInit = null, string folder = null)
    {
        Game = new GameWorld(folder: folder);
        GameRoot = new Node("GameManager") { Persistent = true };
        World.Screen.SetSize(width, height);
        GamePorts.Install<IScreens>(World, Screens);
        Quillmoor.Foundation.CoroutineManager.GameRoot = () => GameRoot;
        Game.OpenRecords();
        LanguageManager.Instance.Init();
        var template = BundleStore.For(World).Load("hv_prefabs").LoadAsset<Template>("UIRoot");
        Root = template.Instantiate(GameRoot).GetComponent<UIRoot>();
        beforeInit?.Invoke(Root);
        Root.Init();
        Step();
    }

    public void Step(int frames = 1) => World.StepFrames(frames, 1.0 / 60);
    public void Seconds(double s) => World.StepSeconds(s, 1.0 / 60);

    /// <summary>A press and release at a screen point, one frame each.</summary>
    public void Tap(Vector2 screen)
    {
        World.Input.PushPointer(new PointerSample(PointerAction.Down, screen));
        Step();
        World.Input.PushPointer(new PointerSample(PointerAction.Up, screen));
        Step();
    }

    public void Tap(Node node) => Tap(UiGeometry.ScreenCenter(node));

    /// <summary>A press, evenly spaced moves a frame apart and a release, as a finger drags (screen points).</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        foreach (var frame in Quillmoor.Engine.Host.PointerGesture.Drag(from, to))
        {
            foreach (var sample in frame) World.Input.PushPointer(sample);
            Step();
        }
    }

    public void Drag(Node from, Node to) => Drag(UiGeometry.ScreenCenter(from), UiGeometry.ScreenCenter(to));
    public void DragTo(Node from, Vector2 to) => Drag(UiGeometry.ScreenCenter(from), to);

    public bool Logged(LogLevel level, string part) => Game.Logged(level, part);

    public void Dispose() => Game.Dispose();
}
