/*
 * Kills a child process again and again while it writes saves, and checks after each kill that the
 * files still open. The test runs several lanes on threads of their own; RunLane gives its lane
 * one folder for all its kills, and Check reads what the writer left there. Because the folder is
 * reused, the stored version has to carry on from kill to kill. Failures are collected as texts
 * and asserted once on the test's own thread, since an exception on a lane's thread would not be
 * reported as a failed assertion.
 */
using System.Diagnostics;
using Quillmoor.Engine.Runtime;
using Xunit.Abstractions;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class SaveCrashTests : IDisposable
{
    /// <summary>
    /// Split by integer division, 50 / 5 = 10 kills a lane, so keep this a multiple of Lanes or
    /// fewer kills run than are reported.
    /// </summary>
    const int Kills = 50;
    const int Lanes = 5;
    static readonly object ReadGate = new();
    readonly string folder = Directory.CreateTempSubdirectory("qm-savecrash-").FullName;
    readonly ITestOutputHelper output;

    public SaveCrashTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch { /* best effort */ }
    }

    /// <summary>What a reader finds after a kill: every record opens whole, none is moved aside, versions never go back.</summary>
    static void Check(string dataPath, string label, ref int lastVersion, List<string> failures)
    {
        // Has to come before the records: it sets the paths they open from and starts listening
        // for the errors they log.
        using var game = new ReaderWorld(dataPath);
        var mission = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        var gameStore = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        // The bag's result is not kept, so trouble with it shows only through the logged errors
        // and the files moved aside.
        Save_BagData.Create("Quillmoor_Bag0");
        // Read from its backup, a save counts as damaged at start-up (the first chapter is then kept).
        foreach (var record in new TemplateData[] { mission, gameStore })
            if (record.OpenedAs is not (SaveState.Whole or SaveState.New)) failures.Add($"{label}: {record.FileName} opened {record.OpenedAs}");
        var saves = Path.Combine(dataPath, "ombrix", "data", "quillmoor");
        var errors = game.Errors;
        if (errors.Count > 0) failures.Add(label + ": " + string.Join(" | ", errors));
        foreach (var aside in Directory.GetFiles(saves, "*" + SaveFiles.CorruptSuffix))
        {
            failures.Add(label + ": " + Path.GetFileName(aside) + " was moved aside");
            // Removed once reported, or the lane's next kill would report the same file again.
            File.Delete(aside);
        }
        var version = StoreText.ToInt(mission.GetData("v", "0"), 0);
        // A write cut before its rename leaves only the previous version: at most one step back.
        if (version < lastVersion - 1) failures.Add($"{label}: version went back from {lastVersion} to {version}");
        // Keeping the highest version stops single steps back from adding up: after 40 and then
        // 39, a later 38 still fails.
        lastVersion = Math.Max(lastVersion, version);
        foreach (var temp in Directory.GetFiles(saves, "*.tmp")) File.Delete(temp);
    }

    void RunLane(string dataPath, int kills, int seed, List<string> failures)
    {
        Directory.CreateDirectory(dataPath);
        var rng = new Random(seed);
        var lastVersion = 0;
        for (var k = 0; k < kills; k++)
        {
            // The last argument varies from 0 to 39 between kills. A non-null result is a failure
            // text and ends the lane.
            var failed = ChildWriter.RunThenKill(SaveCrashWriter.FolderVariable, dataPath, "writing", rng.Next(0, 40));
            if (failed != null)
            {
                failures.Add(failed);
                return;
            }
            // The current world is process-wide, so the lanes read one at a time.
            lock (ReadGate) Check(dataPath, $"seed {seed}, kill {k}", ref lastVersion, failures);
        }
        // Without this, a writer that never saved would pass every check, as empty stores open as
        // New.
        if (lastVersion == 0) failures.Add($"seed {seed}: nothing was ever written");
    }

    [Fact]
    public void A_game_killed_while_saving_leaves_every_save_file_whole()
    {
        // The seed changes with each run and is printed, so the drawn numbers can be repeated,
        // though not the exact moment of a kill.
        var seed = Environment.TickCount;
        var failures = new List<string>();
        var watch = Stopwatch.StartNew();
        var lanes = Enumerable.Range(0, Lanes).Select(lane => new Thread(() =>
        {
            var laneFailures = new List<string>();
            RunLane(Path.Combine(folder, "lane" + lane), Kills / Lanes, seed + lane, laneFailures);
            lock (failures) failures.AddRange(laneFailures);
        })).ToArray();
        foreach (var t in lanes) t.Start();
        foreach (var t in lanes) t.Join();
        output.WriteLine($"{Kills} kills in {watch.Elapsed.TotalSeconds:0.0} s (seed {seed}).");
        Assert.Empty(failures);
    }

    /// <summary>Reading happens on the test's lanes at once, so each reader keeps its own world and error list.</summary>
    sealed class ReaderWorld : IDisposable
    {
        readonly List<string> errors = new();
        readonly Action<LogEntry> listener;
        /// <summary>
        /// The listener hears errors from other threads too, so it keeps only those raised on the
        /// thread that built this reader.
        /// </summary>
        readonly int thread = Environment.CurrentManagedThreadId;

        public ReaderWorld(string dataPath)
        {
            listener = e => { if (e.Level == LogLevel.Error && Environment.CurrentManagedThreadId == thread) lock (errors) errors.Add(e.Message); };
            EngineLog.AddListener(listener);
            // The object is not kept because constructing it is enough to make it the current
            // world, which InitPath then relies on.
            _ = new Quillmoor.Engine.Scene.World(new DeviceInfo { PersistentDataPath = dataPath, ReadOnlyDataPath = dataPath }, new ManualClock());
            FileManager.InitPath();
        }

        public List<string> Errors { get { lock (errors) return errors.ToList(); } }

        public void Dispose() => EngineLog.RemoveListener(listener);
    }
}
