using Quillmoor.Desktop;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Playtest;

// Exit codes: 0 every step held, 1 a step failed or the script does not parse, 2 a bad command line.
var options = PlaytestOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Playtest: {error}");
    Console.Error.WriteLine(PlaytestOptions.Usage);
    return 2;
}

PlayScript script;
try { script = PlayScript.Load(options.ScriptPath, GameSteps.All); }
catch (PlayScriptException e) { Console.Error.WriteLine(e.Message); return 1; }
catch (IOException e) { Console.Error.WriteLine($"Playtest: {e.Message}"); return 2; }

if (options.Window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("Playtest: --window needs an X display (DISPLAY is not set); try xvfb-run.");
    return 2;
}

// The game as the desktop program runs it (local services included), or one of the two showcases of the engine
// and the UI framework. The log goes to standard error in both modes, as the program's does.
EngineLog.EchoToConsole = true;
await using var game = DesktopGame.Start();
var isGame = options.Scene == "game";
Action<World> prepareWorld = isGame ? game.PrepareWorld : null;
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
PlayResult result;
try
{
    if (options.Window)
    {
        result = DesktopHost.Run(new DesktopHostOptions
        {
            Device = new DeviceInfo { PersistentDataPath = dataFolder, ReadOnlyDataPath = readOnly, Language = options.Language },
            PrepareWorld = prepareWorld,
            BuildScene = buildScene,
            Seed = options.Seed,
            Width = options.Width,
            Height = options.Height,
            Script = script,
            ScriptExtensionStep = GameSteps.Run,
            ScriptNotes = Console.Out,
        });
    }
    else
    {
        HeadlessHost StartRun()
        {
            var h = new HeadlessHost(dataFolder, readOnly, options.Width, options.Height, language: options.Language) { RecordDrawing = false };
            if (options.Seed is { } seed) h.World.Random.Seed(seed);
            prepareWorld?.Invoke(h.World);
            h.Load(buildScene);
            return h;
        }
        var host = StartRun();
        try
        {
            var runner = new PlayRunner(script, host) { Notes = Console.Out, ExtensionStep = GameSteps.Run };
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
            result = runner.Result;
        }
        finally { host.Dispose(); }
    }
}
finally
{
    if (temp != null) Directory.Delete(temp, true);
}

if (result == null)
{
    Console.Error.WriteLine($"{script.Name}: the window closed before the script ran");
    return 1;
}
if (!result.Passed)
{
    Console.Error.WriteLine(result.ToString());
    return 1;
}
Console.WriteLine(result.ToString());
return 0;
