/*
 * Kills a child process while it rewrites save files, then checks that each file holds one
 * complete version, old or new. The test divides the kills among threads, each with its own folder
 * and random seed. RunLane starts a writer, waits for its "writing" line, sleeps briefly, kills it
 * and compares the files with the content expected for the version they claim. Failures are
 * gathered and asserted once every thread has joined.
 */
using System.Diagnostics;
using Quillmoor.Foundation;
using Xunit.Abstractions;

namespace Quillmoor.Tests.Foundation;

public class CrashWriteTests : IDisposable
{
    /// <summary>
    /// Keep this a multiple of Lanes: each lane does Kills / Lanes rounds, here 10, and a remainder
    /// would be dropped.
    /// </summary>
    const int Kills = 50;
    const int Lanes = 5;
    readonly string folder = Directory.CreateTempSubdirectory("qm-crash-").FullName;
    readonly ITestOutputHelper output;

    public CrashWriteTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch { /* best effort */ }
    }

    static Process StartWriter(string laneFolder) => ChildWriter.Start(CrashWriter.FolderVariable, laneFolder);

    /// <summary>Kills the writer at random moments; after each kill every file holds one whole version.</summary>
    void RunLane(string laneFolder, int kills, int seed, List<string> failures, ref int leftovers)
    {
        Directory.CreateDirectory(laneFolder);
        // Version 0 gives the writer a header to continue from and the first check something whole
        // to find.
        for (var f = 0; f < CrashWriter.FileCount; f++)
            Assert.True(FileUtil.WriteFileByPath(laneFolder + "/" + CrashWriter.FileName(f), CrashWriter.Content(f, 0)));
        var rng = new Random(seed);
        for (var k = 0; k < kills; k++)
        {
            using var writer = StartWriter(laneFolder);
            try
            {
                // The writer prints this line after its first write, so process start-up does not
                // use up the random delay.
                var ready = writer.StandardOutput.ReadLineAsync();
                if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "writing")
                {
                    failures.Add($"writer did not start: {writer.StandardError.ReadToEnd()}");
                    return;
                }
                // The upper bound is exclusive, so the pause is 0 to 39 ms.
                Thread.Sleep(rng.Next(0, 40));
            }
            finally
            {
                try { writer.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { /* it ended on its own */ }
                // The files are read only after the process has gone, so nothing is still changing
                // them.
                writer.WaitForExit();
            }
            for (var f = 0; f < CrashWriter.FileCount; f++)
            {
                var path = Path.Combine(laneFolder, CrashWriter.FileName(f));
                var text = File.Exists(path) ? File.ReadAllText(path) : null;
                var version = text == null ? -1 : CrashWriter.VersionOf(text);
                // The whole text is rebuilt from the claimed version, so a cut file or a mix of
                // two versions differs even when its header is readable.
                if (version < 0 || text != CrashWriter.Content(f, version))
                    failures.Add($"seed {seed}, kill {k}: {CrashWriter.FileName(f)} is {(text == null ? "missing" : $"not whole ({text.Length} chars)")}");
            }
            // Lanes share this counter, hence the atomic add. Deleting the leftovers afterwards
            // keeps the next round from counting them again.
            Interlocked.Add(ref leftovers, Directory.GetFiles(laneFolder, "*.tmp").Length);
            foreach (var temp in Directory.GetFiles(laneFolder, "*.tmp")) File.Delete(temp);
        }
    }

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_every_file_whole_old_or_new()
    {
        // The seed is printed so the same delays can be used again, though the exact moment of a
        // kill still depends on scheduling.
        var seed = Environment.TickCount;
        var failures = new List<string>();
        var leftovers = 0;
        var watch = Stopwatch.StartNew();
        var lanes = Enumerable.Range(0, Lanes).Select(lane => new Thread(() =>
        {
            var laneFailures = new List<string>();
            RunLane(Path.Combine(folder, "lane" + lane), Kills / Lanes, seed + lane, laneFailures, ref leftovers);
            lock (failures) failures.AddRange(laneFailures);
        })).ToArray();
        foreach (var t in lanes) t.Start();
        foreach (var t in lanes) t.Join();
        output.WriteLine($"{Kills} kills in {watch.Elapsed.TotalSeconds:0.0} s (seed {seed}); {leftovers} cut a write short.");
        Assert.Empty(failures);
    }
}
