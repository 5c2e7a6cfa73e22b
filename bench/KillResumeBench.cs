using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Playtest;
using Quillmoor.UI;

namespace Quillmoor.Bench;

/// <summary>
/// The game killed at a random moment of a play script and started again on the same data folder: a first whole run
/// of the script gives its headless run time, then each run plays it in a child killed at a moment drawn from that
/// time, reads every save file the kill left (each must decode and parse), starts the game again in a child that
/// taps the title and must reach a room of the chapter, and reads the saves once more (none may be set aside).
/// </summary>
static class KillResumeBench
{
    /// <summary>The resume's script: nothing but the start; the title is tapped from code, whichever start button it shows.</summary>
    const string Resume = "wait 0.1\n";

    public static int Run(string[] args)
    {
        var runs = BenchArgs.Int(args, "--runs", 30);
        var lanes = BenchArgs.Int(args, "--lanes", 3);
        var seed = BenchArgs.Int(args, "--seed", Environment.TickCount & 0xffff);
        var playtest = Path.Combine(Repo.Root, "tests", "Playtest");
        var script = BenchArgs.Text(args, "--script",
            File.Exists(Path.Combine(playtest, "walkthrough-a.play")) ? Path.Combine(playtest, "walkthrough-a.play") : Path.Combine(playtest, "chapter.play"));
        script = Path.GetFullPath(script);

        var whole = Folder();
        try
        {
            var watch = Stopwatch.StartNew();
            var (code, output) = Child(whole, "play", script);
            var seconds = watch.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"{Path.GetFileName(script)} headless, whole run in a child (process start included): {seconds:0.0} s, exit {code}"));
            if (code != 0)
            {
                Console.Error.WriteLine(output);
                return 1;
            }

            // The kills run side by side, each child slower than alone: the moments span a whole run at that load.
            var loaded = new double[lanes];
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, i =>
            {
                var data = Folder();
                try
                {
                    var w = Stopwatch.StartNew();
                    Child(data, "play", script);
                    loaded[i] = w.Elapsed.TotalSeconds;
                }
                finally { Directory.Delete(data, true); }
            });
            var span = loaded.Max();
            Console.WriteLine(FormattableString.Invariant($"  {lanes} at a time: {span:0.0} s each at most; the kills fall in 0 to {span:0.0} s"));
            var rng = new Random(seed);
            var moments = Enumerable.Range(0, runs).Select(_ => rng.NextDouble() * span).ToArray();
            var results = new string[runs];
            var resumed = 0;
            Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = lanes }, k =>
            {
                var data = Folder();
                try
                {
                    results[k] = KillAndResume(data, script, moments[k], out var ok);
                    if (ok) Interlocked.Increment(ref resumed);
                }
                finally { Directory.Delete(data, true); }
            });
            for (var k = 0; k < runs; k++) Console.WriteLine(FormattableString.Invariant($"  run {k + 1,2}: killed at {moments[k],5:0.00} s: {results[k]}"));
            Console.WriteLine($"{resumed} of {runs} runs left every save readable and resumed (seed {seed}, {lanes} at a time)");
            return resumed == runs ? 0 : 1;
        }
        finally { Directory.Delete(whole, true); }
    }

    static string Folder() => Directory.CreateTempSubdirectory("quillmoor-kill-").FullName;

    static string KillAndResume(string data, string script, double killAt, out bool ok)
    {
        ok = false;
        using (var p = Start(data, "play", script))
        {
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            // A moment past a slow run's end resumes the ended run's folder.
            if (!p.WaitForExit(TimeSpan.FromSeconds(killAt)))
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { /* it ended meanwhile */ }
                p.WaitForExit();
            }
        }
        var unreadable = Unreadable(data);
        if (unreadable.Count > 0) return "unreadable after the kill: " + string.Join(", ", unreadable);
        var (code, output) = Child(data, "resume", null);
        if (code != 0) return "did not resume: " + output.Trim().Split('\n').LastOrDefault();
        unreadable = Unreadable(data);
        if (unreadable.Count > 0) return "unreadable after the resume: " + string.Join(", ", unreadable);
        ok = true;
        return output.Split('\n').FirstOrDefault(l => l.StartsWith("resumed in ", StringComparison.Ordinal))?.Trim() ?? "resumed";
    }

    /// <summary>The save files under the folder that do not decode to JSON, and any the game set aside as damaged.</summary>
    static List<string> Unreadable(string data)
    {
        var bad = new List<string>();
        var saves = Path.Combine(data, "ombrix", "data", "quillmoor");
        if (Directory.Exists(saves))
        {
            foreach (var file in Directory.GetFiles(saves))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                if (name.Contains(".corrupt", StringComparison.Ordinal)) { bad.Add(name + " (set aside)"); continue; }
                if (!Parses(File.ReadAllText(file).Trim())) bad.Add(name);
            }
        }
        var prefs = Path.Combine(data, "prefs.json");
        if (File.Exists(prefs) && !Parses(File.ReadAllText(prefs))) bad.Add("prefs.json");
        return bad;
    }

    /// <summary>One line of Base64 of UTF-8 JSON, or the JSON itself.</summary>
    static bool Parses(string text)
    {
        if (text.Length == 0) return false;
        try
        {
            var json = text[0] is '{' or '[' ? text : new UTF8Encoding(false, true).GetString(Convert.FromBase64String(text));
            using var _ = JsonDocument.Parse(json);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or JsonException) { return false; }
    }

    static Process Start(string data, string kind, string script)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(KillResumeBench).Assembly.Location);
        info.ArgumentList.Add(Children.Mode);
        info.ArgumentList.Add(kind);
        info.ArgumentList.Add(data);
        if (script != null) info.ArgumentList.Add(script);
        return Process.Start(info)!;
    }

    static (int code, string output) Child(string data, string kind, string script)
    {
        using var p = Start(data, kind, script);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(300)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out after 300 s");
        }
        return (p.ExitCode, output.Result + (p.ExitCode != 0 ? errors.Result : ""));
    }

    /// <summary>The child that plays: the script headless on the data folder, as the play tool runs it.</summary>
    public static int RunPlayChild(string[] args) => Play(args[0], args[1], null);

    /// <summary>The child that resumes: the title tapped (through the dossier guide when it shows), then a room of the chapter must open within two minutes of game time.</summary>
    public static int RunResumeChild(string[] args)
    {
        var script = Path.Combine(args[0], "resume.play");
        File.WriteAllText(script, Resume);
        try
        {
            string room = null, failure = null;
            var code = Play(args[0], script, host =>
            {
                // A first start shows the bare title's button; after one, the button on the title's paper.
                Node button = null;
                if (!Steps(host, () => (button = host.World.FindActive("Window_Start/Area/Paper/Btn_Start") ?? host.World.FindActive("Window_Start/Btn_Start")) != null, 60))
                {
                    failure = "the title's start button did not show within 60 s";
                    return;
                }
                // The splash fades over the title and takes the taps until it has gone. Once out of the hold, the
                // title's guide points at the dossier button until the player has tapped through it.
                static Quillmoor.Flow.Guide Guide() => Quillmoor.Flow.Guide.Instance is { } g && g.Node.ActiveInHierarchy ? g : null;
                if (!Steps(host, () => Guide() != null || TakesTap(host, button), 30))
                {
                    var top = Raycaster.RaycastAll(host.World, UiGeometry.ScreenCenter(button)).Select(h => h.Node?.Path).FirstOrDefault();
                    failure = $"the title's start button {button.Path} did not take a tap within 30 s; over it: {top ?? "nothing"}";
                    return;
                }
                if (Guide() != null && (failure = ThroughDossier(host, button)) != null) return;
                var saved = Quillmoor.Model.DataMgr.ExitPanelName;
                host.Tap(UiGeometry.ScreenCenter(button));
                if (!Steps(host, () => (room = OpenRoom()) != null, 120))
                    failure = "no room of the chapter opened within 120 s after the title's tap; open windows: "
                        + string.Join(", ", WindowManager.Instance.m_WindowDic.Values.Where(w => w && w.Node.ActiveInHierarchy).Select(w => w.Node.Name))
                        + $"; saved room \"{saved}\"";
                else if (saved != "" && room != saved) failure = $"the game opened {room}, not {saved} where it was left";
                else if (WayOn(host) is not { } way) failure = $"back in {room}, with no way on: no map, no map button, no guide";
                else room += (saved == "" ? " (no room saved yet)" : " (where it was left)") + ", " + way;
            });
            if (code != 0) return code;
            if (failure != null)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }
            Console.WriteLine("resumed in " + room);
            return 0;
        }
        finally { File.Delete(script); }
    }

    /// <summary>Frames, loads waited for as the play tool waits, until the condition holds or the game time is out.</summary>
    static bool Steps(HeadlessHost host, Func<bool> condition, double seconds)
    {
        for (var t = 0.0; t < seconds; t += host.FrameSeconds)
        {
            if (condition()) return true;
            LoadWait.StepWhileLoading(host);
            host.Step();
        }
        return condition();
    }

    /// <summary>
    /// The dossier guide tapped through as a player does: its hole (the dossier opens with its tutorial), the
    /// tutorial's pages to the last and its close button, the dossier's close button; then the start button must
    /// take taps again. Null when it did, else what went wrong.
    /// </summary>
    static string ThroughDossier(HeadlessHost host, Node button)
    {
        // The hole closes in before it takes a tap.
        Steps(host, () => false, 2);
        var guide = Quillmoor.Flow.Guide.Instance;
        host.Tap(UiGeometry.LocalToScreen(guide.Rect, guide.TargetPos));
        if (!Steps(host, () => host.World.FindActive("Window_Report/Sheet/Close") != null, 10))
            return "the title's guide showed over " + guide.TargetPos + ", and its hole did not open the dossier";
        Steps(host, () => false, 1);
        for (var page = 0; page < 10 && host.World.FindActive("Window_ReportGuide/Body/Next") is { } next; page++)
        {
            host.Tap(UiGeometry.ScreenCenter(next));
            Steps(host, () => false, 0.3);
        }
        foreach (var close in new[] { "Window_ReportGuide/Body/Close", "Window_Report/Sheet/Close" })
        {
            if (host.World.FindActive(close) is not { } node) continue;
            host.Tap(UiGeometry.ScreenCenter(node));
            Steps(host, () => false, 0.6);
        }
        return Steps(host, () => TakesTap(host, button), 10) ? null : "the title's start button took no tap after the dossier closed";
    }

    /// <summary>
    /// The room's opening lines tapped through as a player does, then what lets the player go on from the room:
    /// the map, the HUD's map button, the guide's break button, the ending, or the hold not yet left. Null when none shows.
    /// </summary>
    static string WayOn(HeadlessHost host)
    {
        for (var t = 0.0; t < 90 && host.World.FindActive("Window_Chat/Area/Box") != null; t += 1.5)
        {
            Steps(host, () => false, 1.5);
            if (host.World.FindActive("Window_Chat/Layer") is { } layer) host.Tap(UiGeometry.ScreenCenter(layer));
        }
        Steps(host, () => false, 1.5);
        if (host.World.FindActive("Window_Map/Body/Rooms") != null) return "the map open";
        if (host.World.FindActive("Window_Common/Area/Buttons/Map") != null) return "the map button";
        if (host.World.FindActive("BreakButton") != null) return "the guide's break button";
        if (PanelMgr.Instance?.GetCurrentPanel() is Quillmoor.Screens.MPanelEnding) return "the ending";
        if (PanelMgr.Instance?.GetCurrentPanel() is Quillmoor.Screens.MPanelStart && !Quillmoor.Model.DataMgr.IsDo("LeaveWarehouse")) return "the hold still to leave";
        return null;
    }

    static bool TakesTap(HeadlessHost host, Node button)
    {
        var hits = Raycaster.RaycastAll(host.World, UiGeometry.ScreenCenter(button));
        return hits.Count > 0 && hits[0].Node != null && hits[0].Node.IsChildOf(button);
    }

    /// <summary>The room of the chapter the game shows, or null.</summary>
    static string OpenRoom() => PanelMgr.Instance?.GetCurrentPanel() is MPanelBase room ? room.Node.Name : null;

    static int Play(string data, string scriptPath, Action<HeadlessHost> after)
    {
        var options = PlaytestOptions.Parse(new[] { "--data", data, scriptPath }, out var error);
        var script = options == null ? null : PlaytestRun.Load(options, out error);
        if (script == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        var result = PlaytestRun.Run(script, options, TextWriter.Null, after);
        if (result.Passed) return 0;
        Console.Error.WriteLine(result);
        return 1;
    }
}
