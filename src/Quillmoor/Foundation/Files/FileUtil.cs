namespace Quillmoor.Foundation;

/// <summary>
/// Whole-file UTF-8 text access. A bare file name is joined to the persistent data folder with "//" ("/" for
/// deletes). Reads and writes never throw; folder copies and deletes do.
/// </summary>
public static class FileUtil
{
    /// <summary>Creates the folder part (up to the last "/") and replaces the file as a whole; false and a warning on failure.</summary>
    public static bool WriteFileByPath(string FilePath, string Text) => FileOps.WriteFileByPath(FilePath, Text);
    public static bool WriteFile(string FilePath, string FileName, string Text) => WriteFileByPath(FilePath + FileName, Text);
    public static bool WriteFile(string FileName, string Text) => WriteFileByPath(FileOps.PersistentDataPath + "//" + FileName, Text);

    /// <summary>The whole file, a leading byte-order mark dropped; empty when missing (silently) or unreadable (with a warning).</summary>
    public static string ReadFileByPath(string FilePath) => FileOps.ReadFileByPath(FilePath);
    public static string ReadFile(string FileName) => ReadFileByPath(FileOps.PersistentDataPath + "//" + FileName);

    public static void DeleteFileByPath(string path) => FileOps.DeleteFileByPath(path);
    public static void DeleteFile(string FileName) => DeleteFileByPath(FileOps.PersistentDataPath + "/" + FileName);

    public static void WriteFileInProject(string fielName, string Text) => WriteFileByPath(Directory.GetCurrentDirectory() + "//" + fielName, Text);
    public static string ReadFileInProject(string fielName) => ReadFileByPath(Directory.GetCurrentDirectory() + "//" + fielName);

    public static void DeleteDirectory(string directoryPath, bool isDeleteRoot) => FileOps.DeleteDirectory(directoryPath, isDeleteRoot);
    public static void DeleteAllFile(string dir, bool deleteDir) => FileOps.DeleteAllFile(dir, deleteDir);
    public static void DeleteDirAllFiles(string directoryPath, bool isDeleteChildDirectory) => FileOps.DeleteDirAllFiles(directoryPath, isDeleteChildDirectory);
    public static void CopyFolder(string sourcePath, string destPath, bool CopyChildFolder) => FileOps.CopyFolder(sourcePath, destPath, CopyChildFolder);
    /// <summary>Copies a folder tree; any failure ends the copy with the info line "无法复制!".</summary>
    public static void CopyDir(string srcPath, string aimPath) => FileOps.CopyDir(srcPath, aimPath);

    /// <summary>Copies a file, creating the target's folder when missing.</summary>
    public static void CopyFile(string sourceFileName, string destFileName, bool overwrite)
    {
        if (!string.IsNullOrEmpty(destFileName))
        {
            var folder = Path.GetDirectoryName(destFileName);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        File.Copy(sourceFileName, destFileName, overwrite);
    }
}
