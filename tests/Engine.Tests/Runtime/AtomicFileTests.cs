using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Tests.Runtime;

public class AtomicFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("qm-atomic-").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    static byte[] B(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// A reader looking while the file is rewritten over and over never finds its name missing (a kill then would
    /// leave only the backup, and the start-up would take the save for damaged); the backup is one write older.
    /// </summary>
    [Fact]
    public void A_file_rewritten_with_its_backup_always_has_a_version_under_its_name()
    {
        var path = Path.Combine(dir, "save");
        AtomicFile.WriteAllBytes(path, B("v0"), keepBackup: true);
        Assert.False(File.Exists(path + AtomicFile.BackupSuffix));

        const int Writes = 400;
        var done = false;
        var looks = 0L;
        var missing = 0L;
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                looks++;
                if (!File.Exists(path)) missing++;
            }
        });
        reader.Start();
        for (var i = 1; i <= Writes; i++) AtomicFile.WriteAllBytes(path, B("v" + i), keepBackup: true);
        Volatile.Write(ref done, true);
        reader.Join();

        Assert.True(missing == 0, $"the name was missing in {missing} of {looks} looks");
        Assert.Equal("v" + Writes, File.ReadAllText(path));
        Assert.Equal("v" + (Writes - 1), File.ReadAllText(path + AtomicFile.BackupSuffix));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void The_first_version_has_no_backup_and_a_file_removed_meanwhile_keeps_the_old_one()
    {
        var path = Path.Combine(dir, "save");
        AtomicFile.WriteAllBytes(path, B("a"), keepBackup: true);
        AtomicFile.WriteAllBytes(path, B("b"), keepBackup: true);
        File.Delete(path);
        AtomicFile.WriteAllBytes(path, B("c"), keepBackup: true);
        Assert.Equal("c", File.ReadAllText(path));
        Assert.Equal("a", File.ReadAllText(path + AtomicFile.BackupSuffix));
    }
}
