using Quillmoor.Desktop;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Playtest;

/// <summary>
/// Runs one play script in a world of its own, in the window or headless on a manual clock. Callable in-process:
/// each run builds a new world (and a new one at each restart step), so runs one after another share nothing.
/// </summary>
public static class PlaytestRun
{
    /// <summary>The script at the options' path with the script's own options taken in; null with <paramref name="error"/> when it does not load.</summary>
    public static PlayScript Load(PlaytestOptions options, out string error)
    {
        PlayScript script;
        try { script = PlayScript.Load(options.ScriptPath, GameSteps.All); }
        catch (PlayScriptException e) { error = e.Message; return null; }
        error = options.AddScriptOptions(script.Options);
        return error == null ? script : null;
    }

    /// <summary>
    /// Runs the script; null when the window closed before it ran. Headless, <paramref name="afterScript"/> is given
    /// the host once every step has held, before the host goes (the benches measure the frames there).
    /// </summary>
    public static PlayResult Run(PlayScript script, PlaytestOptions options, TextWriter notes, Action<HeadlessHost> afterScript = null) =>
        Run(script, options, notes, new RunHooks { After = afterScript });

    /// <summary>Runs the script headless (or in the window) with the <paramref name="hooks"/>' additions.</summary>
    public static PlayResult Run(PlayScript script, PlaytestOptions options, TextWriter notes, RunHooks hooks)
    {
        // The game as the desktop program runs it, local time services included, or one of the two showcases of
        // the engine and the UI framework.
        var game = DesktopGame.Start();
        try { return Run(script, options, notes, game, hooks ?? new RunHooks()); }
        finally { game.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    static PlayResult Run(PlayScript script, PlaytestOptions options, TextWriter notes, DesktopGame game, RunHooks hooks)
    {
        if (options.ServerTime is { } instant) game.ServiceClock.Offset = instant - DateTimeOffset.UtcNow;
        Action<World> prepareWorld = options.Scene switch
        {
            "game" when options.Compliance => game.PrepareWorld,
            "game" => world =>
            {
                game.PrepareWorld(world);
                DesktopGame.PastCompliance(world, "playtest");
            },
            // The UI framework stands on the game's lower layers, and they on the SDK layer.
            "ui" => Quillmoor.Platform.GamePlatform.Install,
            _ => null,
        };
        Action<World> buildScene = options.Scene switch
        {
            "ui" => UiShowcase.Load,
            "demo" => world => DemoTemplate.Load(world),
            _ => DesktopGame.BuildScene,
        };
        var readOnly = Path.Combine(AppContext.BaseDirectory, "Data");
        // One folder for the whole script, so that a restart finds the saves of the run before.
        var temp = options.DataFolder == null ? Directory.CreateTempSubdirectory("quillmoor-playtest-").FullName : null;
        var dataFolder = options.DataFolder ?? temp;
        var shots = options.ShotsFolder == null ? null : new ShotWatcher(options.ShotsFolder, notes);
        Func<IPlaySurface, bool> watch = shots == null ? null : shots.Frame;
        try
        {
            if (options.Window)
            {
                return DesktopHost.Run(new DesktopHostOptions
                {
                    Device = new DeviceInfo { PersistentDataPath = dataFolder, ReadOnlyDataPath = readOnly, Language = options.Language },
                    PrepareWorld = prepareWorld,
                    BuildScene = buildScene,
                    Seed = options.Seed,
                    Width = options.Width,
                    Height = options.Height,
                    Script = script,
                    ScriptExtensionStep = GameSteps.Run,
                    ScriptExtensionPointer = GameSteps.Pointer,
                    ScriptNotes = notes,
                    ScriptWatch = watch,
                });
            }

            HeadlessHost StartRun()
            {
                var h = new HeadlessHost(dataFolder, readOnly, options.Width, options.Height, language: options.Language) { RecordDrawing = false };
                if (options.Seed is { } seed) h.World.Random.Seed(seed);
                hooks.Trace?.Watch(h.World);
                prepareWorld?.Invoke(h.World);
                h.Load(buildScene);
                return h;
            }
            var host = StartRun();
            try
            {
                if (hooks.Before != null)
                {
                    var why = hooks.Before(host, ref script);
                    if (why != null) return new PlayResult { ScriptName = script.Name, FailedStep = new PlayStep { Line = 0, Source = "(before the first step)" }, Reason = why };
                }
                var runner = new PlayRunner(script, host)
                {
                    Notes = notes,
                    ExtensionStep = hooks.Step ?? GameSteps.Run,
                    ExtensionPointer = hooks.Pointer ?? GameSteps.Pointer,
                    Watch = hooks.Frame == null ? watch : s => { hooks.Frame(s.World); return watch?.Invoke(s) == true; },
                };
                if (hooks.Trace != null || hooks.StepStarting != null)
                    runner.StepStarting = (i, s) =>
                    {
                        hooks.Trace?.Step(i, s, host.World);
                        hooks.StepStarting?.Invoke(i, s);
                    };
                while (runner.Advance())
                {
                    if (runner.WantsRestart)
                    {
                        host.Dispose();
                        host = StartRun();
                        runner.Restarted(host);
                        continue;
                    }
                    LoadWait.StepWhileLoading(host);
                    host.Step();
                }
                if (runner.Result.Passed) hooks.After?.Invoke(host);
                else hooks.Failed?.Invoke(host);
                return runner.Result;
            }
            finally { host.Dispose(); }
        }
        finally
        {
            if (temp != null) Directory.Delete(temp, true);
        }
    }
}

/// <summary>What a headless run adds to the script's play; every part may be null.</summary>
public sealed class RunHooks
{
    /// <summary>Given the host once the game is built, before the first step; may replace the script; null, or why the run cannot go on.</summary>
    public BeforeScript Before { get; init; }
    /// <summary>Given the host once every step has held, before the host goes.</summary>
    public Action<HeadlessHost> After { get; init; }
    /// <summary>Given the host when a step failed, before the host goes.</summary>
    public Action<HeadlessHost> Failed { get; init; }
    /// <summary>Traces the steps and the writes of the run.</summary>
    public PlayTrace Trace { get; init; }
    /// <summary>Called as each step begins.</summary>
    public Action<int, PlayStep> StepStarting { get; init; }
    /// <summary>Called once a frame.</summary>
    public Action<World> Frame { get; init; }
    /// <summary>In place of the game's own steps (<see cref="GameSteps.Run"/>, <see cref="GameSteps.Pointer"/>).</summary>
    public Func<PlayStep, World, string> Step { get; init; }
    public Func<PlayStep, World, IEnumerable<Quillmoor.Engine.Input.PointerSample[]>> Pointer { get; init; }
}

public delegate string BeforeScript(HeadlessHost host, ref PlayScript script);
