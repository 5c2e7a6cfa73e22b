using System.Diagnostics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Model;

namespace Quillmoor.Bench;

/// <summary>
/// The cost of one chapter key write with 1,000 keys in the chapter store: the whole write-through of
/// <see cref="DataMgr.SaveString"/> (record, compact JSON, Base64, temporary file flushed to disk, backup kept, rename).
/// </summary>
static class SaveWriteBench
{
    public const int Keys = 1000;
    const double BudgetMicros = 1000;

    public static int Run(string[] args)
    {
        var writes = BenchArgs.Int(args, "--writes", 2000);
        var folder = Directory.CreateTempSubdirectory("qm-savebench-").FullName;
        try
        {
            _ = new World(new DeviceInfo { PersistentDataPath = folder, ReadOnlyDataPath = folder }, new ManualClock());
            FileManager.InitPath();
            GameDataManager.GetMissionDatas(0);
            for (var k = 0; k < Keys; k++) GameDataManager.MissionData.SaveData(KeyName(k), "1");
            var bytes = new FileInfo(Path.Combine(FileManager.savePath, GameDataManager.m_MissionFileName)).Length;

            for (var i = 0; i < 200; i++) DataMgr.SaveString(KeyName(i % Keys), "w" + i);
            var micros = new double[writes];
            for (var i = 0; i < writes; i++)
            {
                var key = KeyName(i * 7 % Keys);
                var value = "v" + i;
                var t = Stopwatch.GetTimestamp();
                DataMgr.SaveString(key, value);
                micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
            var median = BenchArgs.Median(micros);
            Console.WriteLine(FormattableString.Invariant(
                $"chapter key write, {Keys} keys in the store ({bytes} bytes on disk), {writes} writes after warm-up:"));
            Console.WriteLine(FormattableString.Invariant(
                $"  median {median:0.0} µs, mean {micros.Average():0.0} µs, p99 {BenchArgs.Percentile(micros, 0.99):0.0} µs (budget {BudgetMicros:0} µs median: {(median <= BudgetMicros ? "met" : "MISSED")})"));
            Console.WriteLine(FormattableString.Invariant(
                $"  the disk alone (same bytes: write, flush to disk, two renames): median {DiskFloor(writes / 4):0.0} µs"));
            return median <= BudgetMicros ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch { /* best effort */ }
        }
    }

    /// <summary>What this machine's disk takes for the file operations of one write, for reading the result.</summary>
    static double DiskFloor(int writes)
    {
        var path = Path.Combine(FileManager.savePath, GameDataManager.m_MissionFileName);
        var bytes = File.ReadAllBytes(path);
        var micros = new double[writes];
        for (var i = 0; i < writes; i++)
        {
            var t = Stopwatch.GetTimestamp();
            using (var fs = new FileStream(path + ".floor", FileMode.Create))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(path, path + ".floorbak", true);
            File.Move(path + ".floor", path, true);
            micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        return BenchArgs.Median(micros);
    }

    /// <summary>Names shaped like the chapter's operation keys.</summary>
    static string KeyName(int k) => "Get M1Item" + k.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
}
