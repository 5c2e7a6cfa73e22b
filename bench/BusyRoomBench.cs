using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;
using Quillmoor.Playtest;
using Quillmoor.Screens;

namespace Quillmoor.Bench;

/// <summary>
/// The busiest rooms' frames headless, step and draw list together, each reached by playing the room's own play
/// script up to the moment measured: the Promenade scrolled, with the HUD and the bag open on twelve items, idle and
/// while the pointer drags the deck; the Kitchen's pipes close-up. Prints the main thread's CPU time a frame and the
/// bytes it allocates a steady frame.
/// </summary>
static class BusyRoomBench
{
    static readonly string[] BagItems = { "M1Matches", "M1OilLamp", "M1NightManifest", "M1HatchKey", "M1Wrench", "M1LifeJacket",
        "M1Headphones", "M1BookmarkNote", "M1StarChart", "M1BrassGear", "M1SheetMusic", "M1PlayingCard" };

    public static int Run(string[] args)
    {
        var runs = BenchArgs.Int(args, "--runs", 7);
        Console.WriteLine($"busiest rooms, headless, {runs} runs, {Closing.Load()}");
        results.Clear();
        var failed = false;
        for (var i = 0; i < runs && !failed; i++)
        {
            Console.WriteLine($"run {i + 1}:");
            failed = !RunOnce(args);
        }
        Console.WriteLine($"busiest rooms, {runs} runs (min, median, max):");
        foreach (var (what, r) in results)
            Closing.Figure(FormattableString.Invariant(
                $"{what}: CPU median {Children.Spread(r.Select(x => x.median).ToList(), "0.000")} ms, p99 {Children.Spread(r.Select(x => x.p99).ToList(), "0.000")} ms; {Children.Spread(r.Select(x => x.bytes).ToList(), "0.0")} B a frame (goal: under 2 ms, 0 B)"));
        return failed ? 1 : 0;
    }

    static readonly List<(string what, List<(double median, double p99, double bytes)> runs)> results = new();

    static bool RunOnce(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 600);
        var scripts = BenchArgs.Text(args, "--scripts", Path.Combine(Repo.Root, "tests", "Playtest"));
        var failed = false;
        var promenade = Path.Combine(scripts, "promenade.play");
        failed |= !Measure("promenade.play", Lines(promenade, "expect-key chapter SlidePromenade 1"), host =>
        {
            var bag = Window_Bag.GetWindow() ?? Window_Bag.OpenWindow();
            foreach (var name in BagItems) bag.GetItemId(name, false, false);
            var deck = host.World.FindActive("MainPanel");
            var at = UiGeometry.ScreenCenter(deck);
            Settle(host);
            Print("Promenade, bag open, idle", Frames(host, frames, null));
            // Back and forth across the deck, one pointer move a frame.
            host.PushPointer(new PointerSample(PointerAction.Down, at));
            Frames(host, 2, null);
            var drag = Frames(host, frames, i => host.PushPointer(new PointerSample(PointerAction.Move,
                at + new Vector2(MathF.Sin(i * 0.05f) * 300, 0))));
            Print("Promenade, bag open, dragged", drag);
            if (args.Contains("--types"))
            {
                using var types = new AllocationTypes();
                types.On = true;
                Frames(host, 20000, i => host.PushPointer(new PointerSample(PointerAction.Move, at + new Vector2(MathF.Sin(i * 0.05f) * 300, 0))));
                types.On = false;
                foreach (var (name, n) in types.Counts.OrderByDescending(p => p.Value)) Console.WriteLine($"  the drag allocates {name}: {n} ticks");
            }
            host.PushPointer(new PointerSample(PointerAction.Up, at));
            Frames(host, 120, null);
            Print("Promenade, after the drag", Frames(host, frames, null));
        });
        failed |= !Measure("kitchen.play", Lines(Path.Combine(scripts, "kitchen.play"), "until PopPanel/Pop_Pipes 3"), host =>
        {
            Settle(host);
            Print("Kitchen, pipes close-up", Frames(host, frames, null));
        });
        return !failed;
    }

    /// <summary>
    /// The lines of the script up to and including <paramref name="through"/>; its includes name their files in full,
    /// as the copy is played from elsewhere.
    /// </summary>
    static IEnumerable<string> Lines(string scriptPath, string through)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(scriptPath)) ?? "";
        var lines = File.ReadAllLines(scriptPath).Select(l => l.Trim())
            .Select(l => l.StartsWith("include ", StringComparison.Ordinal) ? "include \"" + Path.Combine(folder, l["include ".Length..].Trim().Trim('"')) + "\"" : l)
            .ToList();
        var to = lines.IndexOf(through);
        if (to < 0) throw new InvalidOperationException($"{scriptPath}: no line \"{through}\"");
        return lines.Take(to + 1);
    }

    /// <summary>Plays the lines as one script, then measures.</summary>
    static bool Measure(string name, IEnumerable<string> lines, Action<HeadlessHost> measure)
    {
        var temp = Path.Combine(Directory.CreateTempSubdirectory("quillmoor-bench-").FullName, name);
        try
        {
            File.WriteAllLines(temp, lines);
            var options = PlaytestOptions.Parse(new[] { temp }, out var error);
            var script = options == null ? null : PlaytestRun.Load(options, out error);
            if (script == null)
            {
                Console.Error.WriteLine(error);
                return false;
            }
            var result = PlaytestRun.Run(script, options, TextWriter.Null, measure);
            if (!result.Passed) Console.Error.WriteLine(result);
            return result.Passed;
        }
        finally { Directory.Delete(Path.GetDirectoryName(temp)!, true); }
    }

    /// <summary>Frames enough for what the first frames make once (glyphs, pools) and for the tweens under way to end.</summary>
    static void Settle(HeadlessHost host)
    {
        host.RecordDrawing = true;
        Frames(host, 300, null);
    }

    /// <summary>The frames' CPU times, the bytes they allocated a frame, and how many of them allocated at all.</summary>
    static (double[] cpuMicros, double bytes, int allocating) Frames(HeadlessHost host, int n, Action<int> before)
    {
        var micros = new double[n];
        var allocating = 0;
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < n; i++)
        {
            before?.Invoke(i);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var t = ThreadCpu.Now();
            host.Step();
            micros[i] = (ThreadCpu.Now() - t) / 1000.0;
            if (GC.GetAllocatedBytesForCurrentThread() != bytes) allocating++;
        }
        return (micros, (GC.GetAllocatedBytesForCurrentThread() - start) / (double)n, allocating);
    }

    static void Print(string what, (double[] cpuMicros, double bytes, int allocating) r)
    {
        var i = results.FindIndex(x => x.what == what);
        if (i < 0) results.Add((what, new()));
        results[i < 0 ? results.Count - 1 : i].runs.Add((BenchArgs.Median(r.cpuMicros) / 1000, BenchArgs.Percentile(r.cpuMicros, 0.99) / 1000, r.bytes));
        Console.WriteLine(FormattableString.Invariant(
            $"  {what,-28} CPU median {BenchArgs.Median(r.cpuMicros) / 1000:0.000} ms, mean {r.cpuMicros.Average() / 1000:0.000} ms, p99 {BenchArgs.Percentile(r.cpuMicros, 0.99) / 1000:0.000} ms; {r.bytes:0.0} B allocated a frame, by {r.allocating} of {r.cpuMicros.Length} frames"));
    }
}
