using System.Globalization;

namespace Quillmoor.Bench;

/// <summary>
/// The figures a bench run ends with, each with its goal, kept so that <c>bench summary</c> can print them all together
/// after running every bench that makes one; and the machine's load, which the figures are read against.
/// </summary>
static class Closing
{
    static readonly List<string> lines = new();

    /// <summary>Prints the figure and keeps it for the closing note.</summary>
    public static void Figure(string line)
    {
        Console.WriteLine("  " + line);
        lines.Add(line);
    }

    public static IReadOnlyList<string> Lines => lines;

    /// <summary>The load averages over 1, 5 and 15 minutes, as the kernel gives them.</summary>
    public static string Load()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load average {parts[0]}, {parts[1]}, {parts[2]} ({Environment.ProcessorCount} cores)";
        }
        catch (IOException) { return "load average unknown"; }
    }

    /// <summary>Runs the benches that give the figures the closing note lists, then prints the note.</summary>
    public static int RunSummary(string[] args)
    {
        if (!StartupBench.HasDisplay("summary")) return 2;
        var started = Load();
        Console.WriteLine("summary, at the start: " + started);
        var failed = 0;
        foreach (var (name, run) in new (string, Func<string[], int>)[]
                 {
                     ("startup", StartupBench.Run), ("title", StartupBench.RunTitle),
                     ("window", Window.WindowBench.Run), ("rooms", BusyRoomBench.Run),
                 })
        {
            Console.WriteLine($"== {name} ({Load()})");
            if (run(args) != 0) failed++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"closing note ({BenchArgs.Int(args, "--runs", 7)} runs each; min, median, max):"));
        foreach (var line in lines) Console.WriteLine("  " + line);
        Console.WriteLine($"  at the start: {started}; at the end: {Load()}");
        return failed == 0 ? 0 : 1;
    }
}
