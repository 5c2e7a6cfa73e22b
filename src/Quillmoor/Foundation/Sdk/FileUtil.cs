/*
 * Passes file work on to FileOps, adding at most a base folder to the name. Methods taking a bare
 * file name work under FileOps.PersistentDataPath, and the InProject pair under the process's
 * current directory. CopyFile alone calls File.Copy directly.
 */
namespace Quillmoor.Foundation.Sdk;

/// <summary>The SDK layer's copy of the file operations; its <see cref="CopyFile"/> does not create folders.</summary>
public static class FileUtil
{
    public static bool WriteFileByPath(string FilePath, string Text) => FileOps.WriteFileByPath(FilePath, Text);
    /// <summary>
    /// Joined without a separator, so FilePath must end in one: "saves/" and "a.txt" give
    /// "saves/a.txt", but "saves" gives "savesa.txt".
    /// </summary>
    public static bool WriteFile(string FilePath, string FileName, string Text) => WriteFileByPath(FilePath + FileName, Text);
    public static bool WriteFile(string FileName, string Text) => WriteFileByPath(FileOps.PersistentDataPath + "//" + FileName, Text);
    public static string ReadFileByPath(string FilePath) => FileOps.ReadFileByPath(FilePath);
    public static string ReadFile(string FileName) => ReadFileByPath(FileOps.PersistentDataPath + "//" + FileName);
    public static void DeleteFileByPath(string path) => FileOps.DeleteFileByPath(path);
    /// <summary>
    /// One slash here and two in WriteFile name the same file, since the file system treats
    /// repeated separators as one.
    /// </summary>
    public static void DeleteFile(string FileName) => DeleteFileByPath(FileOps.PersistentDataPath + "/" + FileName);
    public static void WriteFileInProject(string fielName, string Text) => WriteFileByPath(Directory.GetCurrentDirectory() + "//" + fielName, Text);
    public static string ReadFileInProject(string fielName) => ReadFileByPath(Directory.GetCurrentDirectory() + "//" + fielName);
    public static void DeleteDirectory(string directoryPath, bool isDeleteRoot) => FileOps.DeleteDirectory(directoryPath, isDeleteRoot);
    public static void DeleteAllFile(string dir, bool deleteDir) => FileOps.DeleteAllFile(dir, deleteDir);
    public static void DeleteDirAllFiles(string directoryPath, bool isDeleteChildDirectory) => FileOps.DeleteDirAllFiles(directoryPath, isDeleteChildDirectory);
    public static void CopyFolder(string sourcePath, string destPath, bool CopyChildFolder) => FileOps.CopyFolder(sourcePath, destPath, CopyChildFolder);
    public static void CopyDir(string srcPath, string aimPath) => FileOps.CopyDir(srcPath, aimPath);
    /// <summary>
    /// Throws to the caller when the source is missing, or when the target exists and overwrite is
    /// false.
    /// </summary>
    public static void CopyFile(string sourceFileName, string destFileName, bool overwrite) => File.Copy(sourceFileName, destFileName, overwrite);
}
