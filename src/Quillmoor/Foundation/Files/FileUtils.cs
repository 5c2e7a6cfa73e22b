/*
 * Reads, writes and deletes text files by bare name under the persistent data path, and empties
 * whole folders. Writes share FileOps.WriteWhole with the newer class, while reads and deletes are
 * done here. The file methods catch exceptions and log them as errors; the folder methods let them
 * through.
 */
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Foundation;

/// <summary>The older file class: writes with a byte-order mark, never creates folders, reports failures as errors.</summary>
public static class FileUtils
{
    /// <summary>
    /// The two parts are joined as they stand, so the folder must end in "/": "/a" and "b.txt"
    /// would give "/ab.txt".
    /// </summary>
    public static bool WriteFile(string FilePath, string FileName, string Text) => Write(FilePath + FileName, Text);
    public static bool WriteFile(string FileName, string Text) => Write(FileOps.PersistentDataPath + "//" + FileName, Text);

    static bool Write(string path, string text)
    {
        try
        {
            // A missing folder raises an exception here, so the caller sees false and an error in
            // the log.
            FileOps.WriteWhole(path, text, bom: true, makeFolder: false);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return false;
        }
    }

    public static string ReadFile(string FileName)
    {
        var path = FileOps.PersistentDataPath + "//" + FileName;
        EngineLog.Info("存储路径: " + path);
        // A missing file gives "" without an error; the decoder drops the mark that Write puts in
        // front.
        try { return File.Exists(path) ? File.ReadAllText(path, System.Text.Encoding.UTF8) : ""; }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return "";
        }
    }

    public static void DeleteFile(string FileName)
    {
        var path = FileOps.PersistentDataPath + "/" + FileName;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { EngineLog.Error(e.ToString()); }
    }

    /// <summary>Empties the folder, then removes it with whatever is left.</summary>
    public static void DeleteDirectory(string path)
    {
        if (!Directory.Exists(path)) return;
        DeleteAllFile(path);
        Directory.Delete(path, true);
    }

    /// <summary>
    /// Clears the folder but keeps it. Unlike the FileOps method of the same name, it spares no
    /// "res" folder.
    /// </summary>
    public static void DeleteAllFile(string dir)
    {
        var info = new DirectoryInfo(dir);
        var subFolders = info.GetDirectories();
        foreach (var file in info.GetFiles()) file.Delete();
        foreach (var sub in subFolders)
        {
            DeleteAllFile(sub.FullName);
            // Works only on an empty folder, hence the recursive call before it.
            sub.Delete();
        }
    }
}
