using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quillmoor.Engine.Desktop.Rendering;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>
/// The game window: one world frame per update on the real clock (long frames clamped), the world's draw list
/// made after each frame and drawn, mouse and keys fed to the world. Escape does not close it; closing the window,
/// <see cref="AppState.Quit"/>, or SIGTERM, SIGINT or SIGHUP does, all the same way (a second signal while the game
/// is quitting ends the process at once). Minimise and restore pause and resume the world. After the first frame,
/// frames are held to <see cref="FrameRate"/> by <see cref="FramePacer"/>, which sleeps where the framework's
/// fixed step would spin. A frame that would draw exactly the picture on screen is not drawn again
/// (<see cref="FrameReuse"/>: input and the world run on).
/// </summary>
public sealed class DesktopHost : Game, IPlaySurface
{
    readonly DesktopHostOptions options;
    readonly GraphicsDeviceManager graphics;
    DesktopInput input = new();
    SdlMouseButtons mouseButtons;
    readonly PosixSignalRegistration[] signals;
    volatile string quitSignal;
    readonly DrawList drawList = new();
    readonly FrameReuse reuse = new();
    /// <summary>Frames a second once the first frame is drawn.</summary>
    public const int FrameRate = 60;
    readonly FramePacer pacer = new(TimeSpan.FromSeconds(1.0 / FrameRate));
    readonly List<ScreenshotRequest> shots = new();
    IDrawListRenderer renderer;
    WindowFlags windowFlags;
    PlayRunner runner;
    bool worldShutDown, firstFrameDrawn, sceneStarted, sceneDrawn;
    // The scene's first drawing, made while the window opened; its textures go up ahead of the first draw.
    DrawList firstDrawing;

    readonly SceneOpening opening;
    World world;

    /// <summary>The world; waits for the scene when it is still being built.</summary>
    public World World => world ??= AdoptWorld();
    /// <summary>How the script ended; null without a script or before it ended.</summary>
    public PlayResult ScriptResult { get; private set; }
    /// <summary>Frames drawn and frames that kept the picture on screen.</summary>
    public FrameReuse Frames => reuse;
    /// <summary>Raised once, right after the window's first frame has been drawn (before it is shown): with <see cref="DesktopHostOptions.FirstFrameBlank"/> the blank one.</summary>
    public event Action FirstFrameDrawn;

    /// <summary>
    /// The warm-ups, the sound device and the scene start before the framework's own constructor, which starts the
    /// windowing library and takes a while, and the window opens beside them; with
    /// <see cref="DesktopHostOptions.FirstFrameBlank"/> they start once the window has shown its first frame.
    /// </summary>
    public DesktopHost(DesktopHostOptions options = null) : this(SceneOpening.Begin(options ?? new DesktopHostOptions())) { }

    DesktopHost(SceneOpening opening)
    {
        this.opening = opening;
        options = opening.Options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = true,
        };
        // The framework's fixed step stays off. Until the scene's first frame is drawn nothing waits: the framework's
        // update before its loop would otherwise hold the first draw back a whole frame. After it, the pacer keeps the rate.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Exiting += (_, _) => ShutDownWorld();
        signals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    /// <summary>The first signal asks the next frame to quit; a second one, while quitting, lets the process end.</summary>
    void OnSignal(PosixSignalContext context)
    {
        if (quitSignal != null) return;
        quitSignal = context.Signal.ToString();
        context.Cancel = true;
    }

    World AdoptWorld()
    {
        var w = opening.Adopt();
        firstDrawing = opening.FirstDrawing;
        return w;
    }

    /// <summary>The first frame is the blank one the window shows before anything of the scene.</summary>
    bool BlankFrameDue => options.FirstFrameBlank && !firstFrameDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        // Button events are queued as they come, so a click shorter than a frame still reaches the game.
        mouseButtons = SdlMouseButtons.TryCreate();
        input = new DesktopInput(mouseButtons);
        Window.ClientSizeChanged += (_, _) => OnResize();
        // Text typed before the scene is there has nobody to go to.
        Window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character)) world?.Input.PushText(e.Character.ToString());
        };
        windowFlags = WindowFlags.TryCreate();
    }

    protected override void LoadContent()
    {
        if (!options.FirstFrameBlank) StartScene();
    }

    /// <summary>The renderer, its shaders and the world, the scene waited for; the script starts with them.</summary>
    void StartScene()
    {
        sceneStarted = true;
        renderer = options.RendererFactory?.Invoke(GraphicsDevice) ?? new MonoGameRenderer(GraphicsDevice);
        // While the scene may still be building, the driver compiles the shaders the first frame draws with.
        (renderer as MonoGameRenderer)?.Warm();
        _ = World;
        var size = GraphicsDevice.PresentationParameters;
        World.Screen.SetSize(size.BackBufferWidth, size.BackBufferHeight);
        if (options.Script != null) runner = new PlayRunner(options.Script, this) { Notes = options.ScriptNotes, ExtensionStep = options.ScriptExtensionStep, ExtensionPointer = options.ScriptExtensionPointer, Watch = options.ScriptWatch };
    }

    void OnResize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (graphics.PreferredBackBufferWidth != b.Width || graphics.PreferredBackBufferHeight != b.Height)
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        // A scene not adopted yet takes the window's size when it is.
        world?.Screen.SetSize(b.Width, b.Height);
        reuse.Forget();
    }

    protected override void Update(GameTime gameTime)
    {
        if (BlankFrameDue)
        {
            ResetElapsedTime();
            return;
        }
        if (!sceneStarted) StartScene();
        if (sceneDrawn) pacer.Wait();
        if (windowFlags != null) World.App.SetPaused(windowFlags.IsMinimised(Window.Handle));
        if (quitSignal != null && !World.App.IsQuitting)
        {
            EngineLog.Info($"{quitSignal}: quitting.");
            World.App.Quit();
        }
        input.Poll(World.Input, World.Screen.Height, IsActive);
        if (mouseButtons != null && mouseButtons.TakeExposed()) reuse.Forget();
        if (runner != null && !runner.Advance())
        {
            ScriptResult = runner.Result;
            runner = null;
            if (!World.App.IsQuitting) World.App.Quit();
        }
        World.Step();
        if (World.App.HasQuit)
        {
            FinishScript();
            Exit();
        }
        base.Update(gameTime);
        // The window's opening is no time to catch up on: until the scene's first frame is drawn, a tick runs one
        // update, not a burst of them ahead of the draw.
        if (!sceneDrawn) ResetElapsedTime();
        if (firstDrawing != null)
        {
            (renderer as MonoGameRenderer)?.Prepare(firstDrawing);
            firstDrawing = null;
        }
        if (World.App.HasQuit) return;
        World.Render(drawList);
        if (!reuse.NeedsDrawing(drawList, mustDraw: shots.Count > 0)) SuppressDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (BlankFrameDue)
        {
            var c = drawList.ClearColor;
            GraphicsDevice.Clear(new XnaColor(c.r, c.g, c.b, c.a));
            base.Draw(gameTime);
            FirstFrameIsDrawn();
            return;
        }
        renderer.Draw(drawList);
        reuse.Keep(drawList);
        if (shots.Count > 0) TakeShots();
        base.Draw(gameTime);
        if (!sceneDrawn)
        {
            sceneDrawn = true;
            pacer.Start();
            if (!firstFrameDrawn) FirstFrameIsDrawn();
        }
    }

    void FirstFrameIsDrawn()
    {
        firstFrameDrawn = true;
        FirstFrameDrawn?.Invoke();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // The blank frame is up: the scene and what it needs start now, with the window no longer competing.
        if (world == null) opening.Start();
        else if (!world.App.HasShownFirstFrame) world.App.FrameShown();
    }

    // ---- screenshots and resizes ----

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void SetWindowSizeFn(IntPtr window, int w, int h);

    /// <summary>Resizes the window as a window manager would; the world follows when the window reports its new size.</summary>
    public void RequestResize(int width, int height)
    {
        var lib = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Game).Assembly, null);
        Marshal.GetDelegateForFunctionPointer<SetWindowSizeFn>(NativeLibrary.GetExport(lib, "SDL_SetWindowSize"))(Window.Handle, width, height);
    }

    bool IPlaySurface.CanTakeScreenshots => true;

    /// <summary>Writes the next drawn frame to a PNG file at <paramref name="path"/>.</summary>
    public ScreenshotRequest RequestScreenshot(string path)
    {
        var r = new ScreenshotRequest(path);
        shots.Add(r);
        return r;
    }

    /// <summary>The back buffer as RGBA bytes, top row first, alpha forced opaque.</summary>
    public byte[] ReadBackBuffer(out int width, out int height)
    {
        width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var pixels = new XnaColor[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        var rgba = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[i * 4] = p.R; rgba[i * 4 + 1] = p.G; rgba[i * 4 + 2] = p.B; rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    void TakeShots()
    {
        byte[] rgba = null;
        int w = 0, h = 0;
        foreach (var r in shots)
        {
            try
            {
                rgba ??= ReadBackBuffer(out w, out h);
                PngWriter.Write(r.Path, w, h, rgba);
                EngineLog.Info($"Screenshot written: {r.Path}");
                r.Complete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                r.Complete($"screenshot not written: {e.Message}");
            }
        }
        shots.Clear();
    }

    // ---- ending ----

    /// <summary>Once the game has quit, the rest of the script runs out at once: a quit step holds, any other fails.</summary>
    void FinishScript()
    {
        if (runner == null) return;
        while (runner.Advance()) { }
        ScriptResult = runner.Result;
        runner = null;
    }

    void ShutDownWorld()
    {
        if (worldShutDown) return;
        worldShutDown = true;
        // Closed on its blank frame, before the scene started: there is no world to shut down.
        if (world == null && !opening.Started) return;
        if (runner != null && !World.App.HasQuit) runner.Abort("the window was closed");
        FinishScript();
        World.App.Quit();
        World.App.FinishQuit();
        opening.Audio?.Dispose();
        opening.Audio = null;
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        renderer = null;
        mouseButtons?.Dispose();
        mouseButtons = null;
        foreach (var s in signals) s.Dispose();
        base.UnloadContent();
    }

    /// <summary>Opens the window, runs until it closes, and tells how the script (if any) ended.</summary>
    public static PlayResult Run(DesktopHostOptions options)
    {
        using var host = new DesktopHost(options);
        host.Run();
        return host.ScriptResult;
    }
}
