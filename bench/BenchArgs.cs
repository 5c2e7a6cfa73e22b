/*
 * Reads options from a bench's argument array, reduces samples to a median or percentile, and
 * locates the repository by walking up from the output folder. An absent or unusable option yields
 * the caller's fallback, while a missing repository throws.
 */
using System.Globalization;

namespace Quillmoor.Bench;

static class BenchArgs
{
    /// <summary>The integer after <paramref name="name"/> ("--runs 7"), or the fallback.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // NumberStyles.None admits digits only, so "-3", "1,000" and "0" all give the fallback, as
        // does a name with nothing after it.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v : fallback;
    }

    /// <summary>The text after <paramref name="name"/> ("--scripts DIR"), or the fallback.</summary>
    public static string Text(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        if (s.Length == 0) return double.NaN;
        // An even count averages the middle two: 1, 2, 3, 10 gives 2.5.
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var s = values.OrderBy(v => v).ToArray();
        if (s.Length == 0) return double.NaN;
        // Nearest rank, with p as a fraction: 0.99 of 50 values is ceil(49.5) - 1 = index 49, the
        // largest. The clamp keeps p = 0 at index 0.
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }
}

/// <summary>The repository the bench was built in, found upwards from its output folder.</summary>
static class Repo
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Quillmoor.slnx"))) return d.FullName;
            throw new InvalidOperationException("the bench runs from inside the repository's build output");
        }
    }
}
