using System.Text.RegularExpressions;

namespace Quillmoor.Engine.Runtime;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file ".name.xxxxxxxx.tmp" in
/// the same folder, which is flushed to disk and renamed over the file. With a backup, the file being replaced is
/// first kept as "name.bak" (the old backup dropped) while it keeps its name, then the new one is renamed over it: a
/// crash at any point leaves a whole version under the name. A missing folder is made. A killed writer can leave its
/// temporary file behind: <see cref="RemoveStaleTemporaries"/> clears them at start-up. The files are made readable
/// and writable by their owner only: saves, preferences and the identity record are nobody else's business.
/// </summary>
public static partial class AtomicFile
{
    public const string BackupSuffix = ".bak";
    const string TempSuffix = ".tmp";

    /// <summary>A temporary file older than this is left over from a writer that was killed.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            FileStream fs;
            try { fs = NewFile(temp); }
            catch (DirectoryNotFoundException)
            {
                // Checked only when it fails, so that steady writes cost no look-up; also a folder deleted in play.
                Directory.CreateDirectory(dir);
                fs = NewFile(temp);
            }
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The old version gets the backup's name beside its own (a hard link), so the name is never missing.
            // The first version has nothing to keep.
            if (keepBackup && File.Exists(full)) File.Replace(temp, full, full + BackupSuffix, ignoreMetadataErrors: true);
            else File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch { /* best effort */ }
            throw;
        }
        Scene.World.Current?.FileWritten?.Invoke(full, bytes.ToArray());
    }

    /// <summary>Deletes the file and its backup, the backup first, so that a deleted file never comes back from it.</summary>
    public static void DeleteWithBackup(string path)
    {
        if (File.Exists(path + BackupSuffix)) File.Delete(path + BackupSuffix);
        if (File.Exists(path)) File.Delete(path);
    }

    public static void WriteAllText(string path, string text, bool keepBackup = false) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text ?? ""), keepBackup);

    static FileStream NewFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{8}\.tmp$")]
    private static partial Regex TempName();

    /// <summary>
    /// Deletes the temporary files of this writer in <paramref name="folder"/> that are older than
    /// <see cref="StaleAfter"/> (a writer running meanwhile, in this game or another on the same folder, keeps its own);
    /// the number deleted.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            var before = DateTime.UtcNow - StaleAfter;
            foreach (var file in Directory.EnumerateFiles(folder, ".*" + TempSuffix))
            {
                if (!TempName().IsMatch(Path.GetFileName(file))) continue;
                var info = new FileInfo(file);
                if (info.LinkTarget != null || info.LastWriteTimeUtc > before) continue;
                try
                {
                    info.Delete();
                    removed++;
                }
                catch (IOException) { /* gone or busy: the next start-up tries again */ }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Temporary files in " + folder + " cannot be listed: " + e.Message);
        }
        if (removed > 0) EngineLog.Info("Removed " + removed + " stale temporary file(s) in " + folder);
        return removed;
    }
}
