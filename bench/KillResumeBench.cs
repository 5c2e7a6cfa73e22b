using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Quillmoor.Playtest;

namespace Quillmoor.Bench;

/// <summary>
/// The game killed at a random moment of a play script and started again on the same data folder: a first whole run
/// of the script gives its headless run time, then each run plays it in a child killed at a moment drawn from that
/// time, reads every save file the kill left (each must decode and parse), starts the game again in a child that
/// taps the title and plays the rest of the script from where the saves stand to the ending and the cleared title
/// (see <see cref="KillResume"/>), and reads the saves once more (none may be set aside).
/// </summary>
static class KillResumeBench
{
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
            // The whole run's trace tells the resumes what the steps after each kill find.
            var reference = Path.Combine(Path.GetTempPath(), $"quillmoor-kill-{Environment.ProcessId}-{PlayTrace.FileName}");
            File.Copy(Path.Combine(whole, PlayTrace.FileName), reference, true);

            // The kills run side by side, each child slower than alone: the moments span a whole run at that load.
            // STEP, or STEP.N: killed once that step has written N files.
            var at = BenchArgs.Text(args, "--at", null)?.Split(',');
            var loaded = new double[lanes];
            if (at == null) Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, i =>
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
            // The quickest of them: a kill drawn past a slower run's end finds the script played out, which the
            // resume checks too, but a moment inside the run tests more.
            var span = at == null ? loaded.Min() : 0;
            Console.WriteLine(FormattableString.Invariant($"  {lanes} at a time: {loaded.Min():0.0} to {loaded.Max():0.0} s each; the kills fall in 0 to {span:0.0} s"));
            var rng = new Random(seed);
            var moments = Enumerable.Range(0, runs).Select(_ => rng.NextDouble() * span).ToArray();
            // --at STEP,STEP...: each run killed as that step of the script begins, in place of a moment.
            if (at != null) runs = at.Length;
            var results = new string[runs];
            var resumed = 0;
            Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = lanes }, k =>
            {
                var data = Folder();
                try
                {
                    results[k] = KillAndResume(data, script, reference, at != null ? 300 : moments[k], at?[k], out var ok);
                    if (ok) Interlocked.Increment(ref resumed);
                }
                finally { Directory.Delete(data, true); }
            });
            for (var k = 0; k < runs; k++)
                Console.WriteLine(at != null ? FormattableString.Invariant($"  run {k + 1,2}: killed at step {at[k]}: {results[k]}") : FormattableString.Invariant($"  run {k + 1,2}: killed at {moments[k],5:0.00} s: {results[k]}"));
            Console.WriteLine($"{resumed} of {runs} runs left every save readable and reached the ending after the resume (seed {seed}, {lanes} at a time)");
            return resumed == runs ? 0 : 1;
        }
        finally
        {
            Directory.Delete(whole, true);
            File.Delete(Path.Combine(Path.GetTempPath(), $"quillmoor-kill-{Environment.ProcessId}-{PlayTrace.FileName}"));
        }
    }

    static string Folder() => Directory.CreateTempSubdirectory("quillmoor-kill-").FullName;

    static string KillAndResume(string data, string script, string reference, double killAt, string killStep, out bool ok)
    {
        ok = false;
        using (var p = Start(data, "play", script, killStep))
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
        var (code, output) = Child(data, "resume", script, reference);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("resume: ", StringComparison.Ordinal))?["resume: ".Length..].Trim();
        if (code != 0) return "did not reach the ending: " + (line ?? output.Trim().Split('\n').LastOrDefault());
        unreadable = Unreadable(data);
        if (unreadable.Count > 0) return "unreadable after the resume: " + string.Join(", ", unreadable);
        ok = true;
        return line ?? "resumed";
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

    static Process Start(string data, string kind, params string[] rest)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(KillResumeBench).Assembly.Location);
        info.ArgumentList.Add(Children.Mode);
        info.ArgumentList.Add(kind);
        info.ArgumentList.Add(data);
        foreach (var a in rest) if (a != null) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    static (int code, string output) Child(string data, string kind, params string[] rest)
    {
        using var p = Start(data, kind, rest);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(300)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out after 300 s");
        }
        return (p.ExitCode, output.Result + (p.ExitCode != 0 ? errors.Result : ""));
    }

    /// <summary>The child that plays: the script headless on the data folder, as the play tool runs it, traced into the folder.</summary>
    public static int RunPlayChild(string[] args)
    {
        var at = args.Length > 2 ? args[2].Split('.') : null;
        int Part(int i) => int.Parse(at[i], System.Globalization.CultureInfo.InvariantCulture);
        var result = KillResume.Play(args[0], args[1], out var error, at != null ? Part(0) : null, killAfterWrites: at is { Length: > 1 } ? Part(1) : 0);
        if (result == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (result.Passed) return 0;
        Console.Error.WriteLine(result);
        return 1;
    }

    /// <summary>
    /// The child that resumes: the game started again on the folder, the title tapped (through the dossier guide
    /// when it shows), the views the next step expects opened again, and the rest of the script played to the
    /// ending and the cleared title.
    /// </summary>
    public static int RunResumeChild(string[] args)
    {
        var outcome = KillResume.Resume(args[0], args[1], args.Length > 2 ? args[2] : null);
        Console.WriteLine("resume: " + outcome + (outcome.Passed && !outcome.Ending ? "; FAILED: the ending was not reached" : ""));
        return outcome.Passed && outcome.Ending ? 0 : 1;
    }
}
