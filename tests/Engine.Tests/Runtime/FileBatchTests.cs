/*
 * Checks that the file changes of one frame reach the disk together or not at all. Between Open
 * and Close, FileBatch holds staged writes and deletes in memory; the commit puts them in a
 * journal, applies them one by one and then removes the journal. Recover replays a journal left by
 * a killed process. Some tests let the world's step open and close the batch, others do it by
 * hand, and State reads the disk to compare.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Runtime;

public class FileBatchTests : IDisposable
{
    readonly TestWorld t = new();
    string Data => t.World.Device.PersistentDataPath;
    string P(string name) => Path.Combine(Data, name);
    FileBatch Files => t.World.Files;

    public void Dispose() => t.Dispose();

    static byte[] B(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>The disk as a reader finds it: each file's text, "-" for none.</summary>
    static string State(string folder, params string[] names) =>
        string.Join(" ", names.Select(n => File.Exists(Path.Combine(folder, n)) ? File.ReadAllText(Path.Combine(folder, n)) : "-"));

    /// <summary>Three files on disk, then a frame that writes A twice, writes B, makes D and deletes C.</summary>
    void Fixture()
    {
        // These are first versions, so no backup exists yet; an A.bak found later comes from the
        // batch.
        foreach (var (n, v) in new[] { ("A", "a0"), ("B", "b0"), ("C", "c0") }) AtomicFile.WriteAllBytes(P(n), B(v), keepBackup: true);
        Directory.CreateDirectory(P("sub"));
    }

    void Frame()
    {
        Assert.True(Files.TryStage(P("A"), B("a1"), true, null));
        Assert.True(Files.TryStage(P("B"), B("b1"), true, null));
        Assert.True(Files.TryStage(P("A"), B("a2"), true, null));
        Assert.True(Files.TryStage(P("sub/D"), B("d1"), true, null));
        Assert.True(Files.TryStageDelete(P("C"), null));
    }

    const string Before = "a0 b0 c0 -", After = "a2 b1 - d1";
    static readonly string[] Names = ["A", "B", "C", "sub/D"];

    [Fact]
    public void A_frame_writes_at_its_end_each_file_once_with_its_last_content_and_reads_see_it_meanwhile()
    {
        Fixture();
        var written = new List<string>();
        t.World.FileWritten = (path, bytes) => written.Add(Path.GetRelativePath(Data, path) + "=" + (bytes == null ? "-" : System.Text.Encoding.UTF8.GetString(bytes)));
        // No batch is open between frames, so the write is turned down and "x" must not turn up
        // later.
        Assert.False(Files.TryStage(P("A"), B("x"), true, null));
        string during = null;
        var seen = new List<string>();
        t.World.Dispatcher.Enqueue(() =>
        {
            // Dispatcher work runs inside the frame, while the batch is open. The disk still has
            // the old state here; TryPending gives the staged bytes, or true with null for a
            // staged delete.
            Frame();
            during = State(Data, Names);
            foreach (var n in Names) seen.Add(Files.TryPending(P(n), out var b) ? (b == null ? "deleted" : System.Text.Encoding.UTF8.GetString(b)) : "none");
        });

        t.Step();

        Assert.Equal(Before, during);
        Assert.Equal(["a2", "b1", "deleted", "d1"], seen);
        Assert.Equal(After, State(Data, Names));
        Assert.Equal(["A=a2", "B=b1", "sub/D=d1", "C=-"], written);
        Assert.False(File.Exists(Files.JournalPath));
        // A was staged twice but written once, so its backup is a0 and not the a1 in between.
        Assert.Equal("a0", File.ReadAllText(P("A.bak")));
        Assert.False(File.Exists(P("C.bak")));
        Assert.False(Files.TryPending(P("A"), out _));
    }

    /// <summary>
    /// A kill at each moment of a commit: with the journal cut (by length or a changed byte) nothing of the frame is
    /// found after the start-up's recovery; from the journal's flush on, everything is, and a version already
    /// written keeps its backup.
    /// </summary>
    [Theory]
    [InlineData("journal cut to its first byte", 0, 1)]
    [InlineData("journal cut in the middle", 0, -50)]
    [InlineData("journal one byte short", 0, -1)]
    [InlineData("journal with a changed byte", 0, 0, true)]
    [InlineData("journal whole, nothing applied", 0)]
    [InlineData("after the first file", 1)]
    [InlineData("after the second file", 2)]
    [InlineData("after the third file", 3)]
    [InlineData("after every file, journal still there", 4)]
    public void A_commit_killed_at_any_point_is_found_all_or_nothing_after_recovery(string moment, int applied, int cutTo = 0, bool flip = false)
    {
        _ = moment;
        Fixture();
        var copy = Path.Combine(t.Folder, "killed");
        // Reached is called with the number of changes applied so far, starting at 0 once the
        // journal is on disk. Copying the folder at that moment gives the disk a kill would leave,
        // while the real commit runs on to its end.
        Files.Reached = n => { if (n == applied) Copy(Data, copy); };
        Files.Open();
        Frame();
        Files.Close();
        Assert.Equal(After, State(Data, Names));

        var journal = Path.Combine(copy, FileBatch.JournalName);
        var whole = File.ReadAllBytes(journal);
        // A positive cutTo keeps that many bytes, a negative one drops that many from the end, and
        // 0 keeps them all. The flip changes one bit in the middle, with the length unchanged.
        var cut = cutTo > 0 ? whole[..cutTo] : whole[..(whole.Length + cutTo)];
        if (flip) cut[cut.Length / 2] ^= 1;
        File.WriteAllBytes(journal, cut);

        new FileBatch(copy).Recover();

        var none = cutTo != 0 || flip;
        Assert.Equal(none ? Before : After, State(copy, Names));
        Assert.False(File.Exists(journal));
        // When A was already a2 at the kill, replaying its entry must not back it up again, or
        // A.bak would become a2 and the old version would be lost.
        if (!none) Assert.Equal("a0", File.ReadAllText(Path.Combine(copy, "A.bak")));
        // A second start-up finds nothing more to do.
        Assert.Equal(0, new FileBatch(copy).Recover());
        Assert.Equal(none ? Before : After, State(copy, Names));
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void A_journal_entry_that_leads_outside_the_folder_is_not_applied()
    {
        var outside = Path.Combine(t.Folder, "outside");
        // Seal makes a journal that passes the integrity check, so the entries are judged by their
        // paths alone: one climbs out, one is absolute and one is empty. The valid entry after
        // them must still be applied.
        File.WriteAllBytes(Path.Combine(Data, FileBatch.JournalName), FileBatch.Seal([
            ("../outside", B("evil"), true), (outside, B("evil"), true), ("", B("evil"), true), ("ok", B("fine"), false)]));

        Assert.Equal(1, Files.Recover());

        Assert.False(File.Exists(outside));
        Assert.Equal("fine", File.ReadAllText(P("ok")));
        Assert.False(File.Exists(P("ok.bak")));
        Assert.False(Files.TryStage(outside, B("x"), true, null));
    }

    [Fact]
    public void A_write_that_fails_is_reported_stays_readable_and_is_made_at_the_next_commit()
    {
        // A file named sub keeps the folder for sub/X from being made, so that write fails while
        // Y, staged after it, still succeeds.
        File.WriteAllText(P("sub"), "a file where the folder should be");
        var outcomes = new List<string>();
        FileDone done = (path, e) => outcomes.Add(Path.GetFileName(path) + (e == null ? " ok" : " failed"));
        Files.Open();
        Files.TryStage(P("sub/X"), B("x1"), true, done);
        Files.TryStage(P("Y"), B("y1"), true, done);
        Files.Close();

        Assert.Equal(["X failed", "Y ok"], outcomes);
        Assert.True(Files.TryPending(P("sub/X"), out var pending));
        Assert.Equal("x1", System.Text.Encoding.UTF8.GetString(pending));
        Assert.False(File.Exists(Files.JournalPath));

        // With the obstacle gone, only Y is staged again; X is written from the bytes the batch
        // kept in memory, since the journal was already removed.
        File.Delete(P("sub"));
        Files.Open();
        Files.TryStage(P("Y"), B("y2"), true, done);
        Files.Close();

        Assert.Equal("x1 y2", State(Data, "sub/X", "Y"));
        Assert.False(Files.TryPending(P("sub/X"), out _));
    }

    sealed class Quitter : Component
    {
        public string Folder;
        protected internal override void OnAppQuit()
        {
            World.Files.TryStage(Path.Combine(Folder, "Q1"), B("q"), true, null);
            World.Files.TryStage(Path.Combine(Folder, "Q2"), B("q"), true, null);
        }
    }

    [Fact]
    public void The_quit_hooks_write_together_at_the_shutdown()
    {
        new Node("q").AddComponent<Quitter>().Folder = Data;
        var journalSeen = false;
        // A journal at count 0 shows that the quit writes went through a batch commit and not
        // straight to disk. The |= keeps that result when later counts give false.
        Files.Reached = n => journalSeen |= n == 0 && File.Exists(Files.JournalPath);
        t.Step();
        t.World.App.Quit();
        t.Step();

        Assert.True(journalSeen);
        Assert.Equal("q q", State(Data, "Q1", "Q2"));
    }
}
