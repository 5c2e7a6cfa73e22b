using System.Numerics;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Host;

/// <summary>
/// Runs a world with no window: frames on a manual clock as fast as the machine allows, pointer input by point
/// or by node path, and each frame's draw list recorded.
/// </summary>
public sealed class HeadlessHost : IPlaySurface, IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60;

    readonly string ownedFolder;

    public World World { get; }
    public ManualClock Clock { get; } = new();
    /// <summary>The length of a frame for the stepping calls that take none.</summary>
    public double FrameSeconds { get; set; } = DefaultFrameSeconds;
    /// <summary>Renders each stepped frame into <see cref="LastDrawList"/>; off for runs that only need the logic.</summary>
    public bool RecordDrawing { get; set; } = true;
    public DrawList LastDrawList { get; } = new();
    public DrawSummary LastSummary => DrawSummary.Of(LastDrawList);

    /// <param name="persistentPath">The writable data folder; null for a new temporary folder removed on dispose.</param>
    public HeadlessHost(string persistentPath = null, string readOnlyPath = null, int width = 1136, int height = 640,
        SystemLanguage language = SystemLanguage.English)
        : this(MakeDevice(ref persistentPath, readOnlyPath, language, out var owned), width, height, owned) { }

    public HeadlessHost(DeviceInfo device, int width = 1136, int height = 640) : this(device, width, height, null) { }

    HeadlessHost(DeviceInfo device, int width, int height, string ownedFolder)
    {
        this.ownedFolder = ownedFolder;
        World = new World(device, Clock);
        World.Screen.SetSize(width, height);
    }

    static DeviceInfo MakeDevice(ref string persistentPath, string readOnlyPath, SystemLanguage language, out string owned)
    {
        owned = null;
        if (string.IsNullOrEmpty(persistentPath))
            persistentPath = owned = Directory.CreateTempSubdirectory("quillmoor-headless-").FullName;
        return new DeviceInfo
        {
            PersistentDataPath = persistentPath,
            ReadOnlyDataPath = readOnlyPath ?? DeviceInfo.DefaultReadOnlyPath(),
            Language = language,
        };
    }

    /// <summary>Builds the scene between the two phases of start hooks, as the window does.</summary>
    public void Load(Action<World> buildScene)
    {
        World.StartupHooks.Run(StartupPhase.BeforeScene);
        buildScene?.Invoke(World);
        World.StartupHooks.Run(StartupPhase.AfterScene);
    }

    // ---- stepping ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds and records its drawing.</summary>
    public void Step(double dt)
    {
        Clock.Advance(dt);
        World.Step();
        if (RecordDrawing) World.Render(LastDrawList);
        World.App.FrameShown();
    }

    public void Step() => Step(FrameSeconds);

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        StepFrames(frames);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> pass; tells which.</summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds)
    {
        var end = World.Time.RealTime + timeoutSeconds;
        while (!condition())
        {
            if (World.Time.RealTime >= end - 1e-9 || World.App.HasQuit) return false;
            Step(FrameSeconds);
        }
        return true;
    }

    // ---- input ----

    public void PushPointer(PointerSample sample) => World.Input.PushPointer(sample);

    /// <summary>Feeds a gesture one frame at a time, stepping a frame after each.</summary>
    public void Play(PointerSample[][] gesture)
    {
        foreach (var frame in gesture)
        {
            foreach (var s in frame) World.Input.PushPointer(s);
            Step(FrameSeconds);
        }
    }

    /// <summary>Taps a screen point (pixels, origin bottom left): down this frame, up the next.</summary>
    public void Tap(Vector2 screenPoint) => Play(PointerGesture.Tap(screenPoint));

    public void TapCanvas(Vector2 canvasPoint) => Tap(ScreenMapping.CanvasToScreen(World, canvasPoint));

    /// <summary>Taps the centre of the active node at <paramref name="path"/>.</summary>
    public void Tap(string path) => Tap(ScreenMapping.CentreOf(Require(path)));

    public void Drag(Vector2 from, Vector2 to, int moves = PointerGesture.DefaultDragMoves) =>
        Play(PointerGesture.Drag(from, to, moves));

    public void Drag(string fromPath, string toPath, int moves = PointerGesture.DefaultDragMoves) =>
        Drag(ScreenMapping.CentreOf(Require(fromPath)), ScreenMapping.CentreOf(Require(toPath)), moves);

    /// <summary>The active node at <paramref name="path"/>; throws naming the path when there is none.</summary>
    public Node Require(string path) =>
        NodePaths.FindActive(World, path) ?? throw new InvalidOperationException(NodePaths.WhyNotActive(World, path));

    // ---- scripts ----

    /// <summary>Runs a play script to its end, stepping frames as fast as possible.</summary>
    public PlayResult Run(PlayScript script)
    {
        var runner = new PlayRunner(script, this);
        while (runner.Advance()) Step(FrameSeconds);
        return runner.Result;
    }

    bool IPlaySurface.CanTakeScreenshots => false;
    ScreenshotRequest IPlaySurface.RequestScreenshot(string path) => ScreenshotRequest.Refused(path, "screenshots need the window (--window)");
    void IPlaySurface.RequestResize(int width, int height) => World.Screen.SetSize(width, height);

    public void Dispose()
    {
        if (!World.App.HasQuit)
        {
            World.App.Quit();
            World.App.FinishQuit();
        }
        if (ownedFolder != null)
        {
            try { Directory.Delete(ownedFolder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left behind in the temp folder */ }
        }
    }
}
