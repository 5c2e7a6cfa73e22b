/*
 * Times saves to real files in a temporary folder, in three parts that run in a fixed order. Run
 * fills the chapter store and times single key writes; DiskFloor repeats the bare file operations
 * on the resulting file, to show how much of that time is the disk's; FrameOfWrites times whole
 * world steps with a burst of writes in each. The parts share the folder and the static stores of
 * GameDataManager, so the later ones depend on what Run set up. The first part's median alone sets
 * the exit code.
 */
using System.Diagnostics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Model;

namespace Quillmoor.Bench;

/// <summary>
/// The cost of one chapter key write with 1,000 keys in the chapter store: the whole write-through of
/// <see cref="DataMgr.SaveString"/> (record, compact JSON, Base64, temporary file flushed to disk, backup kept, rename).
/// Then a whole frame whose handler writes 14 times over 6 save files, as a rescue's last tap does.
/// </summary>
static class SaveWriteBench
{
    public const int Keys = 1000;
    const double BudgetMicros = 1000;

    public static int Run(string[] args)
    {
        // Also sizes the other parts by integer division: 2000 writes give 500 disk passes and 100
        // frames. From 20 up, each part has at least one sample.
        var writes = BenchArgs.Int(args, "--writes", 2000);
        var folder = Directory.CreateTempSubdirectory("qm-savebench-").FullName;
        try
        {
            var world = new World(new DeviceInfo { PersistentDataPath = folder, ReadOnlyDataPath = folder }, new ManualClock());
            Quillmoor.Platform.GamePlatform.Install(world);
            FileManager.InitPath();
            GameDataManager.GetMissionDatas(0);
            // KeyName pads to four digits, so key 7 is "Get M1Item0007" and these keys share one
            // length. The timed writes reuse the same names, which keeps the store at 1,000 keys.
            for (var k = 0; k < Keys; k++) GameDataManager.MissionData.SaveData(KeyName(k), "1");
            var bytes = new FileInfo(Path.Combine(FileManager.savePath, GameDataManager.m_MissionFileName)).Length;

            for (var i = 0; i < 200; i++) DataMgr.SaveString(KeyName(i % Keys), "w" + i);
            var micros = new double[writes];
            for (var i = 0; i < writes; i++)
            {
                // 7 shares no factor with 1000, so the writes jump about the store yet touch each
                // key once per 1000: i = 143 gives 1001 % 1000 = 1. Key and value are built before
                // the clock starts, and the value is new each time.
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
                $"  the disk alone (same bytes: write, flush to disk, the backup linked, a rename): median {DiskFloor(writes / 4):0.0} µs"));
            var frame = FrameOfWrites(world, writes / 20);
            Console.WriteLine(FormattableString.Invariant(
                $"one frame of {FrameWrites} writes over 6 files (a rescue's last tap): median {frame:0.0} µs"));
            return median <= BudgetMicros ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch { /* best effort */ }
        }
    }

    /// <summary>
    /// Used for the printed line only, so it must be kept in step with Tap by hand: 5 mission + 4
    /// game + 2 bag + 1 analysis + 1 setting + 1 negotiate = 14.
    /// </summary>
    const int FrameWrites = 14;

    /// <summary>A frame whose one dispatched action writes as a rescue's last tap does: 14 writes over 6 save files.</summary>
    static double FrameOfWrites(World world, int frames)
    {
        // These four stores are made here; MissionData and BagData must already exist when the
        // method is called.
        GameDataManager.GameData = TemplateData.Create<Save_GameData>(GameDataManager.m_GameName);
        GameDataManager.SettingData = TemplateData.Create<Save_SettingData>(GameDataManager.m_SettingName);
        GameDataManager.AnalysisData = TemplateData.Create<Save_AnalysisData>(GameDataManager.m_AnalysisName);
        GameDataManager.NegotiateData = TemplateData.Create<Save_NegotiateData>(GameDataManager.m_NegotiateName);
        var n = 0;
        void Tap()
        {
            var v = "v" + n++;
            for (var i = 0; i < 5; i++) GameDataManager.MissionData.SaveData(KeyName(i), v);
            for (var i = 0; i < 4; i++) GameDataManager.GameData.SaveData("g" + i, v);
            GameDataManager.BagData.AddBagData("item" + v);
            GameDataManager.BagData.RemoveBagData("item" + v);
            GameDataManager.AnalysisData.SaveData("a", v);
            GameDataManager.SettingData.SaveData("s", v);
            GameDataManager.NegotiateData.SaveData("n", v);
        }
        var micros = new double[frames];
        // The ten frames below zero warm up and are not stored. The action is queued before the
        // clock starts; the step that runs it is timed.
        for (var i = -10; i < frames; i++)
        {
            world.Dispatcher.Enqueue(Tap);
            var t = Stopwatch.GetTimestamp();
            world.Step(1.0 / 60);
            if (i >= 0) micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        return BenchArgs.Median(micros);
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
            // The using block has closed the stream, so the file can be moved. Replace needs an
            // existing target, here the mission file itself, which gets the same bytes back; its
            // former content goes to .floorbak, over the previous backup.
            File.Replace(path + ".floor", path, path + ".floorbak", true);
            micros[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        return BenchArgs.Median(micros);
    }

    /// <summary>Names shaped like the chapter's operation keys.</summary>
    static string KeyName(int k) => "Get M1Item" + k.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
}
