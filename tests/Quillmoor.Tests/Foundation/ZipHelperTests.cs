/*
 * Exercises ZipHelper on real archives and folders inside the temporary folder of a
 * FoundationWorld. The asynchronous forms report through a callback that is delivered while the
 * world is stepped, so UnZipAndWait and ZipAndWait start a job and then step until the callback
 * has run. Both also assert that the callback arrives on the test's own thread. UnZipAndWait
 * appends its outcome to the results list as "True:" or "False:" plus the error text, so a test
 * that unpacks twice reads results[0] and then results[1].
 */
using System.IO.Compression;
using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;

namespace Quillmoor.Tests.Foundation;

public class ZipHelperTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly List<string> results = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;
    public void Dispose() => t.Dispose();

    string In(params string[] parts) => Path.Combine([t.Folder, .. parts]);

    /// <summary>
    /// Entries are written in the order given, which several tests rely on to know what was
    /// unpacked before a failure. The archive's directory is written when zip is disposed on
    /// return, so callers receive a finished file.
    /// </summary>
    string Archive(string name, params (string entry, string text)[] entries)
    {
        var path = In(name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // Create mode allows one open entry at a time, so the stream has to close at the end
            // of each round.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    void UnZipAndWait(string zip, string target, ZipHelper.UnZipMode mode = ZipHelper.UnZipMode.Normal)
    {
        var done = false;
        ZipHelper.AsyncUnZip(zip, target, (ok, error) =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            results.Add($"{ok}:{error}");
            done = true;
        }, "", mode);
        t.StepUntil(() => done);
    }

    /// <summary>
    /// Sorted because the file system promises no order. It throws if the folder does not exist, so
    /// an assertion that nothing was written also requires the target folder to be there.
    /// </summary>
    static string[] FilesUnder(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order().ToArray();

    [Fact]
    public void Unpacks_ordinary_entries_only_and_renames_an_Android_file()
    {
        // Of these nine entries two files survive. The "__MACOSX" and ".DS_Store" names are
        // dropped at either depth, and ".zip" counts anywhere in the path, so "notes.zipper/x.txt"
        // goes as well as "inner.zip". The second "sub/ok.txt" does not replace the first, and
        // "folder/" yields an empty directory that FilesUnder does not show.
        var zip = Archive("in.zip",
            ("__MACOSX/sub/._ok.txt", "mac"), (".DS_Store", "ds"), ("sub/.DS_Store", "ds"),
            ("inner.zip", "z"), ("notes.zipper/x.txt", "z"), ("sub/ok.txt", "ok"),
            ("Android/Android", "apk"), ("sub/ok.txt", "second copy"), ("folder/", ""));
        UnZipAndWait(zip, In("out"));
        Assert.Equal(["True:"], results);
        Assert.Equal(["Android/ZipAndroid", "sub/ok.txt"], FilesUnder(In("out")));
        Assert.Equal("ok", File.ReadAllText(In("out", "sub", "ok.txt")));
        Assert.True(Directory.Exists(In("out", "folder")));
    }

    /// <summary>
    /// The names climb out directly, climb out after going down one level, are absolute, or carry a
    /// drive letter. The last resolves to a sibling whose path starts with the same characters as
    /// the target, so comparing prefixes without a closing separator would accept "out-sibling" as
    /// being inside "out".
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("/tmp/evil-absolute.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("../out-sibling/evil.txt")]
    public void An_entry_that_would_leave_the_target_is_skipped_and_the_rest_unpacks(string name)
    {
        var zip = Archive("in.zip", (name, "evil"), ("good.txt", "good"));
        UnZipAndWait(zip, In("out"));
        Assert.Equal(["True:"], results);
        Assert.Equal(["good.txt"], FilesUnder(In("out")));
        // Looks at the folder that holds the target, where "../evil.txt" would have landed; the
        // archive must be alone there.
        Assert.Equal(["in.zip"], Directory.GetFiles(t.Folder).Select(Path.GetFileName));
        Assert.False(Directory.Exists(In("out-sibling")));
        Assert.False(File.Exists("/tmp/evil-absolute.txt"));
    }

    [Theory]
    [InlineData("sub/../../evil.txt", ZipHelper.UnZipMode.Strict)]
    [InlineData("/tmp/evil-absolute.txt", ZipHelper.UnZipMode.Strict | ZipHelper.UnZipMode.Staging)]
    public void A_strict_unpack_refuses_an_archive_with_an_entry_leaving_the_target_and_writes_nothing(string name, ZipHelper.UnZipMode mode)
    {
        // The good entry comes first, so an empty target shows that the bad name stops the job
        // before earlier entries are left behind.
        var zip = Archive("in.zip", ("good.txt", "good"), (name, "evil"));
        UnZipAndWait(zip, In("out"), mode);
        Assert.StartsWith("False:", Assert.Single(results));
        Assert.Contains(name, results[0]);
        Assert.Empty(FilesUnder(In("out")));
        Assert.False(File.Exists("/tmp/evil-absolute.txt"));
    }

    [Fact]
    public void Unpacking_onto_existing_files_replaces_them()
    {
        Directory.CreateDirectory(In("out"));
        // Longer than the new text on purpose: overwriting without truncating would leave "new and
        // longer".
        File.WriteAllText(In("out", "a.txt"), "old and longer");
        UnZipAndWait(Archive("in.zip", ("a.txt", "new")), In("out"));
        Assert.Equal("new", File.ReadAllText(In("out", "a.txt")));
    }

    [Fact]
    public void A_file_that_is_not_an_archive_reports_failure_and_logs_it()
    {
        File.WriteAllText(In("plain.zip"), "not a zip at all");
        UnZipAndWait(In("plain.zip"), In("out"));
        Assert.StartsWith("False:", results[0]);
        Assert.True(results[0].Length > "False:".Length);
        Assert.Contains(t.Lines(LogLevel.Error), l => l.StartsWith("==解压错误:"));
        UnZipAndWait(In("missing.zip"), In("out"));
        Assert.StartsWith("False:", results[1]);
    }

    [Fact]
    public void A_truncated_archive_or_a_damaged_entry_fails_without_leaving_half_written_files()
    {
        var rnd = new Random(1);
        // Random digits compress poorly, so this entry fills nearly the whole archive and the
        // middle byte is sure to lie in its data. The fixed seed keeps the bytes the same on each
        // run.
        var big = string.Join(" ", Enumerable.Range(0, 40_000).Select(_ => rnd.Next(100_000)));
        var zip = Archive("in.zip", ("first.txt", "first"), ("big.txt", big));
        var bytes = File.ReadAllBytes(zip);
        // A zip keeps its directory at the end, so half a file has none and not even "first.txt"
        // can be unpacked.
        File.WriteAllBytes(In("cut.zip"), bytes[..(bytes.Length / 2)]);
        UnZipAndWait(In("cut.zip"), In("cut"));
        Assert.StartsWith("False:", results[0]);
        Assert.Empty(FilesUnder(In("cut")));

        // Garble the middle of the big entry's deflated data: it still inflates, but its checksum fails.
        for (var i = 0; i < 64; i++) bytes[bytes.Length / 2 + i] ^= 0x5A;
        File.WriteAllBytes(In("bad.zip"), bytes);
        UnZipAndWait(In("bad.zip"), In("bad"));
        Assert.StartsWith("False:", results[1]);
        // "first.txt" was complete before the damage was met and stays; the damaged entry leaves
        // no file.
        Assert.Equal(["first.txt"], FilesUnder(In("bad")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_ends_the_job_and_keeps_what_was_written()
    {
        // A directory occupying the name "b.txt" makes that write fail. The entry before it is
        // kept and "c.txt" after it is not reached.
        Directory.CreateDirectory(In("out", "b.txt"));
        UnZipAndWait(Archive("in.zip", ("a.txt", "a"), ("b.txt", "b"), ("c.txt", "c")), In("out"));
        Assert.StartsWith("False:", results[0]);
        Assert.Equal(["a.txt"], FilesUnder(In("out")));
    }

    [Fact]
    public void The_main_thread_form_calls_back_before_it_returns()
    {
        // No stepping here: the result must already be in the list when the call returns.
        ZipHelper.UnZip(Archive("in.zip", ("a.txt", "a")), In("out"), (ok, e) => results.Add($"{ok}:{e}"));
        Assert.Equal(["True:"], results);
        Assert.True(ZipHelper.IsMainUnZip);
    }

    void Folder()
    {
        // Sets up the cases the packing tests look for: a nested file, an empty folder, highly
        // repetitive text, non-ASCII text and a finder file.
        Directory.CreateDirectory(In("src", "sub", "deeper"));
        Directory.CreateDirectory(In("src", "empty"));
        File.WriteAllText(In("src", "top.txt"), new string('a', 10_000));
        File.WriteAllText(In("src", "sub", "deeper", "low.txt"), "low 中文");
        File.WriteAllText(In("src", ".DS_Store"), "ds");
    }

    bool ZipAndWait(string folder, string archive)
    {
        // Null means the callback has not run yet, which keeps a false result from being mistaken
        // for waiting.
        bool? result = null;
        ZipHelper.AsyncZip(folder, archive, ok =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            result = ok;
        });
        t.StepUntil(() => result != null);
        return result.Value;
    }

    [Fact]
    public void Packs_files_by_relative_path_leaving_out_empty_folders_and_finder_files()
    {
        Folder();
        Assert.True(ZipAndWait(In("src"), In("packed.zip")));
        using var zip = ZipFile.OpenRead(In("packed.zip"));
        Assert.Equal(["sub/deeper/low.txt", "top.txt"], zip.Entries.Select(e => e.FullName).Order());
        var top = zip.GetEntry("top.txt");
        // 10,000 equal characters deflate to far less than 200 bytes, while storing them
        // uncompressed would take 10,000.
        Assert.True(top.CompressedLength < 200);
        using var reader = new StreamReader(zip.GetEntry("sub/deeper/low.txt").Open());
        Assert.Equal("low 中文", reader.ReadToEnd());
    }

    [Fact]
    public void An_empty_archive_path_writes_beside_the_folder()
    {
        Folder();
        // The trailing slash matters: simply appending ".zip" would give "src/.zip" inside the
        // folder instead of "src.zip" beside it.
        Assert.True(ZipAndWait(In("src") + "/", ""));
        Assert.True(File.Exists(In("src.zip")));
    }

    [Theory]
    [InlineData("", "==要压缩的文件夹不能为空！")]
    [InlineData("missing", "==要压缩的文件夹不存在！")]
    public void Packing_nothing_reports_false_through_the_main_thread_and_writes_nothing(string folder, string warning)
    {
        // The empty name is passed as it is, because In("") would give the existing test folder
        // and so miss the case.
        Assert.False(ZipAndWait(folder == "" ? "" : In(folder), In("out.zip")));
        Assert.Contains("==[ZipHelper]==:  " + warning, t.Lines(LogLevel.Warning));
        Assert.False(File.Exists(In("out.zip")));
    }

    [Fact]
    public void A_failed_pack_leaves_the_old_archive_and_no_partial_one()
    {
        Folder();
        File.WriteAllText(In("packed.zip"), "previous archive");
        // A socket is listed but cannot be read, so the pack fails partway.
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(In("src", "sub", "zz-socket")));
        Assert.False(ZipAndWait(In("src"), In("packed.zip")));
        Assert.Equal("previous archive", File.ReadAllText(In("packed.zip")));
        // Searches beside the archive, where a leftover temporary file would show.
        Assert.DoesNotContain(Directory.GetFiles(t.Folder), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void Jobs_run_one_after_the_other_in_the_order_asked()
    {
        Folder();
        var order = new List<string>();
        // Each later job reads what the one before wrote, so running them out of order or
        // overlapping would fail the job as well as the list.
        ZipHelper.AsyncZip(In("src"), In("packed.zip"), ok => order.Add("zip " + ok));
        ZipHelper.AsyncUnZip(In("packed.zip"), In("copy"), (ok, _) => order.Add("unzip " + ok));
        ZipHelper.AsyncZip(In("copy"), In("again.zip"), ok => order.Add("zip again " + ok));
        t.StepUntil(() => order.Count == 3);
        Assert.Equal(["zip True", "unzip True", "zip again True"], order);
        Assert.Equal("low 中文", File.ReadAllText(In("copy", "sub", "deeper", "low.txt")));
    }

    [Fact]
    public void An_entry_through_a_link_inside_the_target_is_skipped_and_nothing_is_written_outside()
    {
        var outside = In("outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(In("target"));
        // By its text "link/evil.txt" lies inside the target; it leaves only once the link is
        // resolved, so checking the name alone is not enough.
        Directory.CreateSymbolicLink(In("target", "link"), outside);
        var zip = Archive("links.zip", ("link/evil.txt", "escaped"), ("ok.txt", "fine"));

        UnZipAndWait(zip, In("target"));

        Assert.False(File.Exists(Path.Combine(outside, "evil.txt")));
        Assert.Equal("fine", File.ReadAllText(In("target", "ok.txt")));
        Assert.True(t.Logged(LogLevel.Warning, "link/evil.txt"));
    }

    /// <summary>
    /// Both entries hold 1200 bytes. In the first case "a.bin" already exceeds the entry cap of
    /// 1000. In the second it fits, and "b.bin" would bring the sum to 2400, past 1500. Either way
    /// "b.bin" must not exist.
    /// </summary>
    [Theory]
    [InlineData("one entry too large", 1000, 1_000_000)]
    [InlineData("too much in all", 1_000_000, 1500)]
    public void Unpacking_past_the_size_caps_fails_and_writes_no_part_of_the_large_entry(string what, long entryCap, long totalCap)
    {
        // The label is there to name the case in the test list; the discard marks it as used.
        _ = what;
        var path = In("bomb.zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var name in new[] { "a.bin", "b.bin" })
            {
                using var s = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                s.Write(new byte[1200]);
            }
        }

        // Calls the inner method directly to pass small caps and to see the exception itself,
        // which the callback forms turn into a false result with a text.
        var error = Assert.Throws<InvalidDataException>(() => ZipHelper._UnZip(path, In("out"), null, true, "", entryCap, totalCap));

        Assert.Contains("bytes", error.Message);
        Assert.False(File.Exists(In("out", "b.bin")));
        Assert.Empty(Directory.GetFiles(In("out"), "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Packing_follows_no_link()
    {
        var secret = In("secret.txt");
        File.WriteAllText(secret, "system file");
        Directory.CreateDirectory(In("pack", "sub"));
        File.WriteAllText(In("pack", "sub", "a.txt"), "a");
        File.CreateSymbolicLink(In("pack", "secret.txt"), secret);
        // The link points at the folder that contains it, so a walk that followed links would go
        // round through "loop/loop" without end.
        Directory.CreateSymbolicLink(In("pack", "loop"), In("pack"));

        Assert.True(ZipHelper._ZipFile(In("pack"), In("pack.zip")));

        using var zip = ZipFile.OpenRead(In("pack.zip"));
        Assert.Equal(["sub/a.txt"], zip.Entries.Select(e => e.FullName.Replace('\\', '/')));
    }
}
