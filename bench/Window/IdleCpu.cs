using System.Diagnostics;

namespace Quillmoor.Bench.Window;

/// <summary>
/// A window's CPU over idle frames, in samples of a fixed number of frames: each sample's process CPU a frame,
/// its main thread's share and the frame rate. The medians stand against bursts of load on a shared machine, which
/// would swing a figure taken over one long stretch. CPU is the kernel's process clock (nanoseconds, every thread).
/// </summary>
sealed class IdleCpu
{
    public const int Samples = 15, FramesPerSample = 40;

    readonly List<double> cpu = new(), main = new(), fps = new();
    long cpuMark, mainMark, wallMark;
    int frames;
    Dictionary<int, (string name, long ns)> threadsMark;

    public bool Done => cpu.Count >= Samples;

    /// <summary>Counts one idle frame (call once a frame, at the same point); true once every sample is taken.</summary>
    public bool Frame()
    {
        if (Done) return true;
        if (frames == 0 && cpu.Count == 0) { threadsMark = Threads(); Mark(); }
        if (++frames < FramesPerSample) return false;
        var wall = Stopwatch.GetElapsedTime(wallMark).TotalSeconds;
        cpu.Add((ThreadCpu.Process() - cpuMark) / 1e6 / frames);
        main.Add((ThreadCpu.Now() - mainMark) / 1e6 / frames);
        fps.Add(frames / wall);
        frames = 0;
        Mark();
        return Done;
    }

    void Mark()
    {
        cpuMark = ThreadCpu.Process();
        mainMark = ThreadCpu.Now();
        wallMark = Stopwatch.GetTimestamp();
    }

    /// <summary>Prints the medians: <c>{prefix}_CPU_MS</c>, <c>_MAIN_MS</c> (a frame), <c>_FPS</c>; and, for a look by hand, the threads that took most.</summary>
    public void Print(string prefix)
    {
        Children.Print(prefix + "_CPU_MS", BenchArgs.Median(cpu));
        Children.Print(prefix + "_MAIN_MS", BenchArgs.Median(main));
        Children.Print(prefix + "_FPS", BenchArgs.Median(fps));
        var now = Threads();
        var total = Samples * FramesPerSample;
        foreach (var (name, ns) in now
                     .Select(t => (t.Value.name, ns: t.Value.ns - (threadsMark.TryGetValue(t.Key, out var m) ? m.ns : 0)))
                     .GroupBy(t => t.name).Select(g => (g.Key, g.Sum(t => t.ns))).OrderByDescending(t => t.Item2).Take(8))
            Console.WriteLine(FormattableString.Invariant($"thread {name}: {ns / 1e6 / total:0.000} ms a frame"));
    }

    /// <summary>Every thread's name and CPU time so far, from the kernel's scheduler statistics.</summary>
    static Dictionary<int, (string name, long ns)> Threads()
    {
        var all = new Dictionary<int, (string, long)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var ns = long.Parse(File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                // Numbered workers count as one kind.
                all[int.Parse(Path.GetFileName(dir), System.Globalization.CultureInfo.InvariantCulture)] = (name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ', '#', ':'), ns);
            }
            catch (Exception e) when (e is IOException or FormatException) { }
        }
        return all;
    }
}
