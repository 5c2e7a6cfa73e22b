using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>
/// What the window starts before it opens, or once it has shown its blank first frame (see
/// <see cref="DesktopHostOptions.FirstFrameBlank"/>): the warm-ups, the sound device and the scene, built on a
/// worker while the window's thread goes on.
/// </summary>
sealed class SceneOpening
{
    public bool Started { get; private set; }
    public DesktopHostOptions Options { get; private init; }
    public Task<World> WorldReady { get; private set; }
    /// <summary>The scene's first drawing, made while the window opened.</summary>
    public DrawList FirstDrawing { get; private set; }
    public IDisposable Audio { get; set; }
    Task<Quillmoor.Engine.Audio.IAudioBackend> audioOpening;

    public static SceneOpening Begin(DesktopHostOptions options)
    {
        EngineLog.EchoToConsole = true;
        var o = new SceneOpening { Options = options };
        if (!options.FirstFrameBlank) o.Start();
        return o;
    }

    /// <summary>Starts the warm-ups, the sound device and the scene's build; later calls do nothing.</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        Options.Preparing?.Invoke();
        // Opening the sound device takes a while: it opens beside the scene, and is installed in its place.
        if (Options.BuildSceneWhileWindowOpens && Options.AudioFactory == null)
            audioOpening = Task.Factory.StartNew(Desktop.Audio.DesktopAudio.Create, TaskCreationOptions.LongRunning);
        if (Options.BuildSceneWhileWindowOpens)
            WorldReady = Task.Factory.StartNew(() => MakeWorld(prepareFirstFrame: true), TaskCreationOptions.LongRunning);
        StartupWarmup.Start();
    }

    /// <summary>
    /// The world, once built (started now if it was not, and built here when it is not built on a worker), made
    /// current; its time starts now, not with its loading, so a fade that opens the scene is seen from its start.
    /// </summary>
    public World Adopt()
    {
        Start();
        var w = WorldReady != null ? WorldReady.GetAwaiter().GetResult() : MakeWorld(prepareFirstFrame: false);
        w.MakeCurrent();
        w.Clock.NextDelta();
        return w;
    }

    public World MakeWorld(bool prepareFirstFrame)
    {
        var w = new World(Options.Device ?? DeviceInfo.CreateDefault(), new RealClock());
        if (Options.Seed is { } seed) w.Random.Seed(seed);
        w.Screen.SetSize(Options.Width, Options.Height);
        StartAudio(w);
        w.SetService<UI.IClipboard>(new SdlClipboard());
        Options.PrepareWorld?.Invoke(w);
        w.StartupHooks.Run(StartupPhase.BeforeScene);
        Options.BuildScene?.Invoke(w);
        w.StartupHooks.Run(StartupPhase.AfterScene);
        // A throw-away drawing lays out the first frame's texts and rasterises their glyphs before the window needs them.
        if (prepareFirstFrame)
        {
            var list = new DrawList();
            w.Render(list);
            FirstDrawing = list;
        }
        return w;
    }

    void StartAudio(World w)
    {
        var factory = Options.AudioFactory ?? DefaultAudio;
        try { Audio = factory(w); }
        catch (Exception e) { EngineLog.Warning($"Audio: no device ({e.Message}); the game is silent."); }
    }

    /// <summary>The MonoGame device, or the silent back end when there is none.</summary>
    IDisposable DefaultAudio(World w)
    {
        var backend = audioOpening != null ? audioOpening.GetAwaiter().GetResult() : Desktop.Audio.DesktopAudio.Create();
        Quillmoor.Engine.Audio.AudioSystem.Install(w, backend);
        return backend;
    }
}
