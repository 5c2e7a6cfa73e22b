using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using Quillmoor.Cloud;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Bench;

/// <summary>
/// The restore of a downloaded save archive over the local data (<see cref="CosZipUtil.UnZipData"/> with its
/// moves): from the call to its callback, the unpack on the zip worker included, with the world stepped as the game
/// steps it. The archive holds 5 MB of save files that do not compress.
/// </summary>
static class CloudRestoreBench
{
    const double BudgetMillis = 500;
    const int ArchiveBytes = 5 * 1024 * 1024;

    public static int Run(string[] args)
    {
        var runs = BenchArgs.Int(args, "--runs", 15);
        var folder = Directory.CreateTempSubdirectory("qm-restorebench-").FullName;
        try
        {
            var world = new World(new DeviceInfo { PersistentDataPath = folder, ReadOnlyDataPath = folder }, new ManualClock());
            var archive = Path.Combine(CosConst.downlocalDir, CosConst.localFileName);
            var bytes = MakeArchive(archive);
            // The local save the archive replaces.
            Directory.CreateDirectory(Path.Combine(folder, "ombrix", "data"));
            File.WriteAllText(Path.Combine(folder, "ombrix", "data", "chapter0.json"), "{}");

            Restore(world, true);
            var millis = new double[runs];
            for (var i = 0; i < runs; i++) millis[i] = Restore(world, true);
            var median = BenchArgs.Median(millis);
            var unpack = new double[runs];
            for (var i = 0; i < runs; i++) unpack[i] = Restore(world, false);
            Console.WriteLine(FormattableString.Invariant(
                $"restore of a {bytes / 1024.0 / 1024.0:0.00} MB save archive over the data folder, {runs} runs after warm-up:"));
            Console.WriteLine(FormattableString.Invariant(
                $"  median {median:0.0} ms, min {millis.Min():0.0} ms, max {millis.Max():0.0} ms (budget {BudgetMillis:0} ms: {(median <= BudgetMillis ? "met" : "MISSED")})"));
            Console.WriteLine(FormattableString.Invariant(
                $"  of which the unpack into the staging folder alone: median {BenchArgs.Median(unpack):0.0} ms"));
            return median <= BudgetMillis ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch { /* best effort */ }
        }
    }

    static double Restore(World world, bool moveData)
    {
        bool? ok = null;
        var t = Stopwatch.GetTimestamp();
        CosZipUtil.UnZipData(r => ok = r, moveData);
        while (ok == null) world.Step(0);
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        if (ok != true) throw new InvalidOperationException("The restore failed.");
        return ms;
    }

    /// <summary>Save files of random bytes (so the archive is as large as its content), in the archive's layout.</summary>
    static long MakeArchive(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            var written = 0;
            for (var i = 0; written < ArchiveBytes; i++)
            {
                var name = i % 4 == 0 ? $"db/store{i}.db" : i % 4 == 1 ? $"save{i}.json" : $"data/chapter{i}.json";
                var body = RandomNumberGenerator.GetBytes(Math.Min(64 * 1024, ArchiveBytes - written));
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(body);
                written += body.Length;
            }
        }
        return new FileInfo(path).Length;
    }
}
