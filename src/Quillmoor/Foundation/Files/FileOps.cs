/*
 * Does the disk work for FileUtil, and the text writes of FileUtils as well. Text goes out through
 * WriteWhole, which turns it into bytes and leaves the swap of the file to AtomicFile. Text reads,
 * text writes and single-file deletes catch their exceptions, log a warning and give back a plain
 * result. The folder deletes and CopyFolder let exceptions reach the caller, while CopyDir ends
 * with a log line.
 */
using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>The file operations the two file classes share.</summary>
internal static class FileOps
{
    static readonly UTF8Encoding NoBom = new(false);

    /// <summary>
    /// Looked up on each call, so it follows the current world; null when there is no world.
    /// </summary>
    internal static string PersistentDataPath => World.Current?.Device.PersistentDataPath;

    /// <summary>
    /// Writes the whole text through a temporary file in the same folder that replaces the target only once it is
    /// complete and on disk, so a crash leaves the old file or the new one, never a part.
    /// </summary>
    internal static void WriteWhole(string filePath, string text, bool bom, bool makeFolder)
    {
        // The path must hold a "/", since the folder is cut at the last one: "/data//save.txt"
        // gives "/data/". Without a "/" Substring gets -1 and throws, which both calling classes
        // catch and report as false.
        var folder = filePath.Substring(0, filePath.LastIndexOf('/'));
        if (makeFolder) { if (!Directory.Exists(folder)) Directory.CreateDirectory(folder); }
        else if (folder.Length > 0 && !Directory.Exists(folder))
            throw new DirectoryNotFoundException("Could not find a part of the path '" + filePath + "'.");
        // A null text is written as an empty file. NoBom adds no mark, so the three mark bytes
        // come only from the next step.
        var body = NoBom.GetBytes(text ?? "");
        if (bom) body = [.. Encoding.UTF8.GetPreamble(), .. body];
        AtomicFile.WriteAllBytes(filePath, body);
    }

    internal static bool WriteFileByPath(string filePath, string text)
    {
        try
        {
            WriteWhole(filePath, text, bom: false, makeFolder: true);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning(e.ToString());
            return false;
        }
    }

    /// <summary>
    /// Returns "" for a missing, an empty and an unreadable file alike, so a caller can't tell them
    /// apart by the result.
    /// </summary>
    internal static string ReadFileByPath(string filePath)
    {
        try
        {
            if (!File.Exists(filePath)) return "";
            return File.ReadAllText(filePath, Encoding.UTF8);
        }
        catch (Exception e)
        {
            EngineLog.Warning(e.ToString());
            return "";
        }
    }

    internal static void DeleteFileByPath(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            EngineLog.Warning(e.ToString());
        }
    }

    internal static void DeleteDirectory(string directoryPath, bool isDeleteRoot)
    {
        if (!Directory.Exists(directoryPath)) return;
        // With the root, the whole tree goes, "res" folders included. Without it, DeleteAllFile
        // empties the folder and applies its exception.
        if (isDeleteRoot) Directory.Delete(directoryPath, true);
        else DeleteAllFile(directoryPath, true);
    }

    /// <summary>Deletes the folder's files and, when asked, its sub-folders; a "res" folder inside "Android" is kept.</summary>
    internal static void DeleteAllFile(string dir, bool deleteDir)
    {
        var info = new DirectoryInfo(dir);
        var subFolders = info.GetDirectories();
        foreach (var file in info.GetFiles()) file.Delete();
        if (!deleteDir) return;
        foreach (var sub in subFolders)
        {
            // Both names are compared exactly, and only direct children of "Android" are spared.
            if (info.Name == "Android" && sub.Name == "res") continue;
            DeleteAllFile(sub.FullName, true);
            // Delete without the recursive flag takes only an empty folder, so the recursion must
            // come first.
            sub.Delete();
        }
    }

    internal static void DeleteDirAllFiles(string directoryPath, bool isDeleteChildDirectory)
    {
        if (!Directory.Exists(directoryPath)) return;
        DeleteAllFile(directoryPath, isDeleteChildDirectory);
    }

    internal static void CopyFolder(string sourcePath, string destPath, bool CopyChildFolder)
    {
        // A missing source does nothing, and the target folder isn't created either.
        if (!Directory.Exists(sourcePath)) return;
        if (!Directory.Exists(destPath)) Directory.CreateDirectory(destPath);
        // Files of the same name are overwritten; others already in the target stay, so this
        // merges instead of mirroring.
        foreach (var file in Directory.GetFiles(sourcePath))
            File.Copy(file, Path.Combine(destPath, Path.GetFileName(file)), true);
        if (!CopyChildFolder) return;
        foreach (var sub in Directory.GetDirectories(sourcePath))
            CopyFolder(sub, Path.Combine(destPath, Path.GetFileName(sub)), true);
    }

    internal static void CopyDir(string srcPath, string aimPath)
    {
        try
        {
            // What was copied before a failure stays in place.
            CopyDirInner(srcPath, aimPath);
        }
        catch
        {
            EngineLog.Info("无法复制!");
        }
    }

    static void CopyDirInner(string srcPath, string aimPath)
    {
        // Names are appended by plain concatenation below, so the target must end in a separator:
        // "out" has to become "out/" for "a.txt" to land inside it.
        if (aimPath[^1] != Path.DirectorySeparatorChar) aimPath += Path.DirectorySeparatorChar;
        if (!Directory.Exists(aimPath)) Directory.CreateDirectory(aimPath);
        foreach (var entry in Directory.GetFileSystemEntries(srcPath))
        {
            // The listing mixes files and folders, and this test tells them apart.
            if (Directory.Exists(entry)) CopyDirInner(entry, aimPath + Path.GetFileName(entry));
            else File.Copy(entry, aimPath + Path.GetFileName(entry), true);
        }
    }
}
