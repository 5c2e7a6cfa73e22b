/*
 * Simulates a kill by copying the data folder while a frame's commit is still under way, then
 * reads the copy back through TraceLog. The test keeps its own trace list, filled by the world's
 * FileWritten hook, and Snapshot saves it beside the copied files. Two files are first written in
 * step 0, then both are staged for one frame in step 1, and the copy is taken at the first of
 * those writes.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Playtest;

namespace Quillmoor.Playthrough.Tests;

/// <summary>A run killed in the middle of a frame's commit: the trace is judged against the disk as the game's start-up will leave it.</summary>
public class TraceJournalTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("quillmoor-journal-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void A_commit_cut_after_its_first_file_belongs_to_the_step_that_made_it()
    {
        var data = Path.Combine(root, "data");
        var killed = Path.Combine(root, "killed");
        Directory.CreateDirectory(data);
        var world = new World(new DeviceInfo { PersistentDataPath = data, ReadOnlyDataPath = data }, new ManualClock());
        var trace = new List<string> { "S\t0\ta.steps:1\tRoom\t\t\t-\t\t" };
        // A write belongs to the latest step, so its index is the number of S lines so far minus
        // one.
        void Traced(string path, byte[] bytes) =>
            trace.Add($"W\t{trace.Count(l => l[0] == 'S') - 1}\t{Path.GetFileName(path)}\t{PlayTrace.Hash(bytes)}\t{world.Time.FrameCount}");
        world.FileWritten = Traced;
        AtomicFile.WriteAllBytes(Path.Combine(data, "A"), "a0"u8, keepBackup: true);
        AtomicFile.WriteAllBytes(Path.Combine(data, "B"), "b0"u8, keepBackup: true);
        trace.Add("S\t1\ta.steps:2\tRoom\t\t\t-\t\t");
        // The write is traced before the copy, so the saved trace already holds "A a1" but not "B
        // b1". The killed folder's existence keeps the second write from copying again.
        world.FileWritten = (path, bytes) =>
        {
            Traced(path, bytes);
            if (!Directory.Exists(killed)) Snapshot(data, killed, trace);
        };
        // Both files are staged in one queued action, so the single Step below commits them
        // together.
        world.Dispatcher.Enqueue(() =>
        {
            world.Files.TryStage(Path.Combine(data, "A"), "a1"u8, true, null);
            world.Files.TryStage(Path.Combine(data, "B"), "b1"u8, true, null);
        });
        world.Step(1.0 / 60);

        var log = TraceLog.Read(killed);
        Assert.Equal(1, log.StepOfDisk(f => TraceLog.DiskHash(killed, f)));
        Assert.Equal(PlayTrace.Hash("b1"u8), TraceLog.DiskHash(killed, "B"));
        // The frame's first file is traced once; the second comes from the journal, in the same frame.
        var text = new[] { "a0", "b0", "a1", "b1" }.ToDictionary(t => PlayTrace.Hash(System.Text.Encoding.UTF8.GetBytes(t)));
        Assert.Equal(["A a0", "B b0", "A a1", "B b1"], log.Writes.Select(w => w.File + " " + text[w.Hash]));
        Assert.Equal(log.Writes[2].Frame, log.Writes[3].Frame);
        // With the journal counted in, the disk matches the finished frame, not a point halfway
        // through it.
        Assert.False(log.InsideFrame(f => TraceLog.DiskHash(killed, f)));
    }

    /// <summary>
    /// Copies top-level files only, and File.Copy throws if a name is already there, so the target
    /// must be new.
    /// </summary>
    static void Snapshot(string from, string to, List<string> trace)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        File.WriteAllLines(Path.Combine(to, PlayTrace.FileName), trace);
    }
}
