using System.Reflection;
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
try { script = PlayScript.Load(options.ScriptPath); }
catch (PlayScriptException e) { Console.Error.WriteLine(e.Message); return 1; }
catch (IOException e) { Console.Error.WriteLine($"Playtest: {e.Message}"); return 2; }

if (options.Window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("Playtest: --window needs an X display (DISPLAY is not set); try xvfb-run.");
    return 2;
}

// The game's components are what its templates, bound calls and clip events may name.
TypeRegistry.RegisterAssembly(Assembly.Load(new AssemblyName("Quillmoor")));

Action<World> buildScene = options.Scene == "ui" ? UiShowcase.Load : world => DemoTemplate.Load(world);
var readOnly = Path.Combine(AppContext.BaseDirectory, "Data");
PlayResult result;
if (options.Window)
{
    var temp = options.DataFolder == null ? Directory.CreateTempSubdirectory("quillmoor-playtest-").FullName : null;
    try
    {
        result = DesktopHost.Run(new DesktopHostOptions
        {
            Device = new DeviceInfo { PersistentDataPath = options.DataFolder ?? temp, ReadOnlyDataPath = readOnly, Language = options.Language },
            BuildScene = buildScene,
            Seed = options.Seed,
            Script = script,
            ScriptNotes = Console.Out,
        });
    }
    finally
    {
        if (temp != null) Directory.Delete(temp, true);
    }
}
else
{
    using var host = new HeadlessHost(options.DataFolder, readOnly, language: options.Language);
    if (options.Seed is { } seed) host.World.Random.Seed(seed);
    host.Load(buildScene);
    var runner = new PlayRunner(script, host) { Notes = Console.Out };
    while (runner.Advance()) host.Step();
    result = runner.Result;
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
