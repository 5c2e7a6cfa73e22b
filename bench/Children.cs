using System.Diagnostics;
using System.Globalization;

namespace Quillmoor.Bench;

/// <summary>
/// Runs this program again as a child that opens one window, and reads back what it prints: lines of a word in
/// capitals and a number ("FIRST_DRAW 123456"). Stopwatch stamps come from the system's monotonic clock, the same
/// in every process, so a child's stamps can be set against the moment it was spawned.
/// </summary>
static class Children
{
    public const string Mode = "child";

    public sealed record Report(long Spawned, IReadOnlyDictionary<string, double> Values)
    {
        public double this[string key] => Values.TryGetValue(key, out var v) ? v
            : throw new InvalidOperationException($"the child printed no {key}");

        /// <summary>Seconds from the spawn to the stamp printed as <paramref name="key"/>.</summary>
        public double SecondsTo(string key) => (this[key] - Spawned) / Stopwatch.Frequency;
    }

    public static Report Run(string kind, int timeoutSeconds = 60)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run through the dotnet host when this program was started that way.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            info.ArgumentList.Add(typeof(Children).Assembly.Location);
        info.ArgumentList.Add(Mode);
        info.ArgumentList.Add(kind);

        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var reading = Task.Run(() =>
        {
            string line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var space = line.IndexOf(' ');
                if (space <= 0 || !line[..space].All(c => char.IsAsciiLetterUpper(c) || c == '_')) continue;
                if (double.TryParse(line.AsSpan(space + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    lock (values) values[line[..space]] = v;
            }
        });
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new InvalidOperationException($"the {kind} child did not end within {timeoutSeconds} s");
        }
        reading.Wait();
        if (values.Count == 0)
            throw new InvalidOperationException($"the {kind} child reported nothing (exit code {p.ExitCode}):\n{errors}");
        return new Report(start, values);
    }

    public static void Print(string key, double value) =>
        Console.WriteLine(key + " " + value.ToString("R", CultureInfo.InvariantCulture));

    public static void Stamp(string key) => Print(key, Stopwatch.GetTimestamp());

    /// <summary>"min a, median b, max c" of the figures, in the given format.</summary>
    public static string Spread(IReadOnlyCollection<double> values, string format) =>
        FormattableString.Invariant(
            $"min {values.Min().ToString(format, CultureInfo.InvariantCulture)}, median {BenchArgs.Median(values).ToString(format, CultureInfo.InvariantCulture)}, max {values.Max().ToString(format, CultureInfo.InvariantCulture)}");
}
