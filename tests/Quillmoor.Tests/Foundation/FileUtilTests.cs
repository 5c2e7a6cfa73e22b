/*
 * Exercises the path, folder and copy helpers of two static classes, aliased FileUtil and
 * SdkFileUtil, plus the older FileUtils, against real files on disk. xUnit builds a new instance
 * of the class for each test, so each one gets its own FoundationWorld, and Dispose removes that
 * world's temporary folder. The world also gives the data path that bare file names resolve
 * against, so it must exist before a helper is called. Its captured log shows which failures warn
 * and which stay silent.
 */
using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using FileUtil = Quillmoor.Foundation.FileUtil;
using SdkFileUtil = Quillmoor.Foundation.Sdk.FileUtil;

namespace Quillmoor.Tests.Foundation;

public class FileUtilTests : IDisposable
{
    readonly FoundationWorld t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Spreads the parts after the temporary folder, so In("a", "b") gives Folder/a/b. It only
    /// builds the string; a test that needs the folder must create it.
    /// </summary>
    string In(params string[] parts) => Path.Combine([t.Folder, .. parts]);

    [Fact]
    public void Text_written_by_path_reads_back_unchanged_and_the_folder_is_made()
    {
        var path = In("new", "deep", "a.txt");
        Assert.True(FileUtil.WriteFileByPath(path, "héllo 中文"));
        Assert.Equal("héllo 中文", FileUtil.ReadFileByPath(path));
        // GetBytes adds no byte order mark, so comparing raw bytes shows that the writer adds none
        // either; reading the text back would hide one.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 中文"), File.ReadAllBytes(path));

        // Empty text is a valid write: it returns true and leaves a file of zero bytes.
        Assert.True(SdkFileUtil.WriteFileByPath(In("empty.txt"), ""));
        Assert.Equal(0, new FileInfo(In("empty.txt")).Length);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_dropped_and_a_missing_file_reads_empty_silently()
    {
        // EF BB BF is the UTF-8 byte order mark. The file is written as raw bytes so that the mark
        // is certain to be there.
        File.WriteAllBytes(In("bom.txt"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", FileUtil.ReadFileByPath(In("bom.txt")));
        Assert.Equal("", FileUtil.ReadFileByPath(In("missing.txt")));
        Assert.Empty(t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_write_that_cannot_happen_gives_false_and_a_warning_and_leaves_nothing()
    {
        // A path without a slash has no folder part and is refused. The second failure below
        // differs: "blocker" is a file, so no folder of that name can be made. One warning each
        // gives the count of 2.
        Assert.False(FileUtil.WriteFileByPath("no-slash.txt", "x"));
        Assert.False(File.Exists("no-slash.txt"));
        File.WriteAllText(In("blocker"), "");
        Assert.False(FileUtil.WriteFileByPath(In("blocker", "x.txt"), "x"));
        Assert.Equal(2, t.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void A_rewrite_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var path = In("save.txt");
        // The first text is far longer than the second, so overwriting in place without truncating
        // would leave a tail of "a" behind "short".
        FileUtil.WriteFileByPath(path, new string('a', 100_000));
        FileUtil.WriteFileByPath(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        // GetFiles lists files only, so the world's own data and readonly folders do not appear,
        // while a leftover temporary file would.
        Assert.Equal(["save.txt"], Directory.GetFiles(t.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Bare_names_go_to_the_persistent_folder_and_two_parts_are_run_together()
    {
        Assert.True(FileUtil.WriteFile("one.txt", "1"));
        Assert.Equal("1", File.ReadAllText(Path.Combine(t.DataPath, "one.txt")));
        Assert.Equal("1", SdkFileUtil.ReadFile("one.txt"));
        FileUtil.DeleteFile("one.txt");
        Assert.False(File.Exists(Path.Combine(t.DataPath, "one.txt")));

        // The two parts are joined with no separator: DataPath/sub and name.txt become
        // DataPath/subname.txt. A caller who wants a folder must end the first part with a slash.
        Assert.True(FileUtil.WriteFile(t.DataPath + "/sub", "name.txt", "2"));
        Assert.True(File.Exists(Path.Combine(t.DataPath, "subname.txt")));
    }

    /// <summary>
    /// Puts one file at each of three depths. The "tree" folder must exist already, because
    /// WriteAllText makes no folders; calling it again restores whatever an earlier step deleted.
    /// </summary>
    void Tree()
    {
        File.WriteAllText(In("tree", "top.txt"), "top");
        Directory.CreateDirectory(In("tree", "a", "b"));
        File.WriteAllText(In("tree", "a", "mid.txt"), "mid");
        File.WriteAllText(In("tree", "a", "b", "low.txt"), "low");
    }

    [Fact]
    public void Deleting_folders_empties_or_removes_as_asked()
    {
        Directory.CreateDirectory(In("tree"));
        Tree();
        // With false only the files directly in the folder go; those in subfolders stay.
        FileUtil.DeleteDirAllFiles(In("tree"), false);
        Assert.False(File.Exists(In("tree", "top.txt")));
        Assert.True(File.Exists(In("tree", "a", "b", "low.txt")));

        Tree();
        // Here false means that the folder itself survives, although everything below it is
        // removed.
        SdkFileUtil.DeleteDirectory(In("tree"), false);
        Assert.True(Directory.Exists(In("tree")));
        Assert.Empty(Directory.GetFileSystemEntries(In("tree")));

        Tree();
        FileUtil.DeleteDirectory(In("tree"), true);
        Assert.False(Directory.Exists(In("tree")));
        // Deleting a folder that is already gone must pass quietly; an exception here would fail
        // the test.
        FileUtil.DeleteDirectory(In("tree"), true);
    }

    [Fact]
    public void A_res_folder_inside_Android_is_kept_and_blocks_removing_its_parent()
    {
        Directory.CreateDirectory(In("Android", "res"));
        Directory.CreateDirectory(In("Android", "lib"));
        File.WriteAllText(In("Android", "res", "keep.txt"), "k");
        // The sibling lib is removed while res and its content stay, so Android itself stays too.
        FileUtil.DeleteAllFile(In("Android"), true);
        Assert.True(File.Exists(In("Android", "res", "keep.txt")));
        Assert.False(Directory.Exists(In("Android", "lib")));

        Directory.CreateDirectory(In("outer", "Android", "res"));
        // The kept res leaves Android non-empty, so removing the folders above it raises.
        // ThrowsAny also accepts types derived from IOException.
        Assert.ThrowsAny<IOException>(() => FileUtil.DeleteAllFile(In("outer"), true));
    }

    [Fact]
    public void Folder_copies_replace_files_and_go_as_deep_as_asked()
    {
        Directory.CreateDirectory(In("tree"));
        Tree();
        Directory.CreateDirectory(In("dest"));
        // The old content proves replacement: a copy that skipped existing files would leave "old"
        // here.
        File.WriteAllText(In("dest", "top.txt"), "old");
        FileUtil.CopyFolder(In("tree"), In("dest"), false);
        Assert.Equal("top", File.ReadAllText(In("dest", "top.txt")));
        Assert.False(Directory.Exists(In("dest", "a")));

        SdkFileUtil.CopyFolder(In("tree"), In("dest2"), true);
        Assert.Equal("low", File.ReadAllText(In("dest2", "a", "b", "low.txt")));
        // A missing source is skipped without an exception and without making an empty target.
        FileUtil.CopyFolder(In("missing"), In("dest3"), true);
        Assert.False(Directory.Exists(In("dest3")));

        FileUtil.CopyDir(In("tree"), In("dest4"));
        Assert.Equal("mid", File.ReadAllText(In("dest4", "a", "mid.txt")));
        FileUtil.CopyDir(In("missing"), In("dest5"));
        Assert.Contains("无法复制!", t.Lines(LogLevel.Info));
    }

    [Fact]
    public void Only_the_core_copy_of_a_file_makes_the_target_folder()
    {
        File.WriteAllText(In("f.txt"), "f");
        FileUtil.CopyFile(In("f.txt"), In("made", "f.txt"), false);
        Assert.True(File.Exists(In("made", "f.txt")));
        // The last argument is the overwrite flag: the first copy succeeded because the target was
        // new, and the same call now raises.
        Assert.ThrowsAny<IOException>(() => FileUtil.CopyFile(In("f.txt"), In("made", "f.txt"), false));
        // Overwriting is allowed here, so the exception comes from the absent target folder alone.
        Assert.ThrowsAny<IOException>(() => SdkFileUtil.CopyFile(In("f.txt"), In("absent", "f.txt"), true));
    }

    [Fact]
    public void The_older_file_class_writes_a_byte_order_mark_and_needs_its_folder()
    {
        Assert.True(FileUtils.WriteFile("old.txt", "x"));
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'x'], File.ReadAllBytes(Path.Combine(t.DataPath, "old.txt")));
        Assert.Equal("x", FileUtils.ReadFile("old.txt"));
        Assert.Contains(t.Lines(LogLevel.Info), l => l.StartsWith("存储路径: "));
        // Unlike WriteFileByPath, this writer does not make "nofolder"; it returns false and logs
        // one error line.
        Assert.False(FileUtils.WriteFile("nofolder/old.txt", "x"));
        Assert.Single(t.Lines(LogLevel.Error));
    }
}
