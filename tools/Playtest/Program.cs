using Quillmoor.Playtest;

// Exit codes: 0 every step held, 1 a step failed or the script does not parse, 2 a bad command line.
var options = PlaytestOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Playtest: {error}");
    Console.Error.WriteLine(PlaytestOptions.Usage);
    return 2;
}

Quillmoor.Engine.Host.Play.PlayScript script;
try { script = PlaytestRun.Load(options, out error); }
catch (IOException e) { Console.Error.WriteLine($"Playtest: {e.Message}"); return 2; }
if (script == null) { Console.Error.WriteLine(error); return 1; }

if (options.Window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("Playtest: --window needs an X display (DISPLAY is not set); try xvfb-run.");
    return 2;
}

// The log goes to standard error, as the desktop program's does.
Quillmoor.Engine.Runtime.EngineLog.EchoToConsole = true;
var result = PlaytestRun.Run(script, options, Console.Out);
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
