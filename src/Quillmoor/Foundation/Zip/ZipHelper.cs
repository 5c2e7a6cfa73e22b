using System.IO.Compression;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>
/// Packs a folder into a zip archive and unpacks one into a folder on a worker thread; the callback runs on the
/// main thread. Jobs run one at a time in the order they were asked for, each with its own paths and callback.
/// Every file is written whole or not at all: a failure leaves no half-written file behind. Links are never
/// followed or made: an entry whose way passes a link inside the target is skipped, and packing leaves links out.
/// Unpacking stops with an error past <see cref="MaxEntryBytes"/> for one entry or <see cref="MaxTotalBytes"/> in all.
/// A strict unpack refuses the whole archive, before writing anything, when any entry would leave the target.
/// </summary>
public static class ZipHelper
{
    /// <summary>How an unpack treats the archive and the files it writes.</summary>
    [Flags]
    public enum UnZipMode
    {
        Normal = 0,
        /// <summary>An entry that would leave the target (or pass a link) refuses the whole archive before anything is written.</summary>
        Strict = 1,
        /// <summary>For a staging folder whose files are copied on: each file is still written whole, but not flushed to disk one by one.</summary>
        Staging = 2,
    }

    const int BufferSize = 2048;
    public const long MaxEntryBytes = 256L << 20;
    public const long MaxTotalBytes = 1L << 30;

    /// <summary>The last job asked for in the run.</summary>
    sealed class LastJob
    {
        public string m_UnZipFile;
        public string m_TargetDirectory;
        public Action<bool, string> m_CallBack;
        public bool IsMainUnZip = true;
        public string _filterFileName = "";
        public string m_ZipFile;
        public string m_ZipFilePath;
        public Action<bool> m_ZipCallBack;
    }

    static readonly RunLocal<LastJob> last = new(() => new LastJob());
    static readonly RunLocal<JobQueue> jobs = new(() => new JobQueue());

    /// <summary>The last unzip ran on the caller's thread.</summary>
    public static bool IsMainUnZip => last.Value.IsMainUnZip;

    /// <summary>Unpacks <paramref name="zipPath"/> into <paramref name="targetDir"/> on a worker; (ok, error) on the main thread.</summary>
    public static void AsyncUnZip(string zipPath, string targetDir, Action<bool, string> callBack, string filterFileName = "",
        UnZipMode mode = UnZipMode.Normal)
    {
        var l = last.Value;
        l.m_UnZipFile = zipPath;
        l.m_TargetDirectory = targetDir;
        l.m_CallBack = callBack;
        l.IsMainUnZip = false;
        l._filterFileName = filterFileName ?? "";
        var filter = l._filterFileName;
        jobs.Value.Add(() =>
        {
            Logs("==开始异步解压!");
            return RunUnZip(zipPath, targetDir, filter, mode);
        }, r => callBack?.Invoke(r.ok, r.error));
    }

    /// <summary>Unpacks on the calling thread; the callback runs before this returns.</summary>
    public static void UnZip(string zipPath, string targetDir, Action<bool, string> callBack)
    {
        var l = last.Value;
        l.m_UnZipFile = zipPath;
        l.m_TargetDirectory = targetDir;
        l.m_CallBack = callBack;
        l.IsMainUnZip = true;
        Logs("==开始主线程解压!");
        var (ok, error) = RunUnZip(zipPath, targetDir, l._filterFileName);
        callBack?.Invoke(ok, error);
    }

    /// <summary>Packs the content of <paramref name="dirPath"/> into <paramref name="zipFilePath"/> on a worker.</summary>
    public static void AsyncZip(string dirPath, string zipFilePath, Action<bool> callBack)
    {
        var l = last.Value;
        l.m_ZipFile = dirPath;
        l.m_ZipFilePath = zipFilePath;
        l.m_ZipCallBack = callBack;
        jobs.Value.Add(() =>
        {
            Logs("==开始异步压缩!");
            return (_ZipFile(dirPath, zipFilePath), "");
        }, r => callBack?.Invoke(r.ok));
    }

    public static void Logs(string message) => Log.w("ZipHelper", message);

    static (bool ok, string error) RunUnZip(string zipPath, string targetDir, string filter, UnZipMode mode = UnZipMode.Normal)
    {
        try
        {
            _UnZip(zipPath, targetDir, null, true, filter, mode: mode);
            return (true, "");
        }
        catch (Exception e)
        {
            Log.e("==解压错误:" + e.Message);
            return (false, e.Message);
        }
    }

    /// <summary>Unpacks the archive; entries of other systems, entries holding ".zip" and entries that would leave the target are skipped.</summary>
    internal static void _UnZip(string ZipFile, string TargetDirectory, string Password, bool OverWrite, string filter = "",
        long maxEntryBytes = MaxEntryBytes, long maxTotalBytes = MaxTotalBytes, UnZipMode mode = UnZipMode.Normal)
    {
        filter ??= "";
        long total = 0;
        if (!Directory.Exists(TargetDirectory)) Directory.CreateDirectory(TargetDirectory);
        var basePath = TargetDirectory + "/";
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(TargetDirectory)) + Path.DirectorySeparatorChar;
        var written = new HashSet<string>(StringComparer.Ordinal);
        using var stream = File.OpenRead(ZipFile);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Read);
        if ((mode & UnZipMode.Strict) != 0)
            foreach (var entry in archive.Entries)
                if (Leaves(root, basePath, entry.FullName))
                    throw new InvalidDataException("The archive holds an entry that leaves its folder: " + entry.FullName);
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName;
            if (name.Contains("__MACOSX") || name.Contains(".DS_Store") || name.Contains(".zip")) continue;
            if (filter.Length > 0 && !name.Contains(filter)) continue;
            var cut = name.LastIndexOf('/');
            var folderPart = (cut >= 0 ? name[..cut] : "") + "/";
            var filePart = name[(cut + 1)..];
            if (filePart == "Android") filePart = "ZipAndroid";
            var target = basePath + folderPart + filePart;
            if (IsRooted(name) || filePart is "." or ".." || !Inside(root, target))
            {
                Logs("==entry outside the target folder skipped: " + name);
                continue;
            }
            if (ThroughLink(root, target))
            {
                Logs("==entry through a link skipped: " + name);
                continue;
            }
            Directory.CreateDirectory(basePath + folderPart);
            if (filePart.Length > 0 && written.Add(name) && (OverWrite || !File.Exists(target)))
                total += WriteEntry(entry, target, Math.Min(maxEntryBytes, maxTotalBytes - total), (mode & UnZipMode.Staging) == 0);
            if (filter.Length > 0 && !filePart.Contains(filter)) break;
        }
    }

    /// <summary>The entry would land outside the target or through a link inside it.</summary>
    static bool Leaves(string root, string basePath, string name)
    {
        var cut = name.LastIndexOf('/');
        var filePart = name[(cut + 1)..];
        var target = basePath + (cut >= 0 ? name[..cut] : "") + "/" + filePart;
        return IsRooted(name) || filePart is "." or ".." || !Inside(root, target) || ThroughLink(root, target);
    }

    /// <summary>The resolved path lies in the folder <paramref name="root"/> (which ends with a separator).</summary>
    static bool Inside(string root, string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(Path.DirectorySeparatorChar) && Directory.Exists(full)) full += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>A folder on the way from <paramref name="root"/> to <paramref name="path"/>, or the file itself, is a link.</summary>
    static bool ThroughLink(string root, string path)
    {
        // The root itself ends with a separator, so the walk stops below it.
        for (var at = Path.GetFullPath(path); at != null && at.Length >= root.Length; at = Path.GetDirectoryName(at))
            if (new FileInfo(at).LinkTarget != null) return true;
        return false;
    }

    static bool IsRooted(string name) =>
        name.StartsWith('/') || name.StartsWith('\\') || (name.Length >= 2 && name[1] == ':') || Path.IsPathRooted(name);

    /// <summary>Writes one entry whole; its length, refused past <paramref name="cap"/> bytes.</summary>
    static long WriteEntry(ZipArchiveEntry entry, string target, long cap, bool flushToDisk)
    {
        if (entry.Length > cap) throw new InvalidDataException($"Entry {entry.FullName} would unpack past {cap} bytes.");
        var temp = TempBeside(target);
        try
        {
            using (var input = entry.Open())
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[BufferSize];
                int n;
                long length = 0;
                uint crc = 0;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (length + n > cap) throw new InvalidDataException($"Entry {entry.FullName} unpacks past {cap} bytes.");
                    output.Write(buffer, 0, n);
                    crc = Crc32.Append(crc, buffer.AsSpan(0, n));
                    length += n;
                }
                // The reader does not check the stored checksum; a damaged entry must not pass for a good one.
                if (length != entry.Length || crc != entry.Crc32)
                    throw new InvalidDataException($"Damaged entry {entry.FullName}: its checksum or length does not match.");
                output.Flush(flushToDisk);
            }
            File.Move(temp, target, overwrite: true);
            return entry.Length;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Packs the folder; false (and a tagged warning) for an empty path, a missing folder or any failure.</summary>
    internal static bool _ZipFile(string dirPath, string zipFilePath)
    {
        if (string.IsNullOrEmpty(dirPath))
        {
            Logs("==要压缩的文件夹不能为空！");
            return false;
        }
        if (!Directory.Exists(dirPath))
        {
            Logs("==要压缩的文件夹不存在！");
            return false;
        }
        if (!dirPath.EndsWith(Path.DirectorySeparatorChar)) dirPath += Path.DirectorySeparatorChar;
        if (string.IsNullOrEmpty(zipFilePath)) zipFilePath = dirPath[..^1] + ".zip";
        string temp = null;
        try
        {
            temp = TempBeside(Path.GetFullPath(zipFilePath));
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
                    Compress(dirPath, archive, dirPath, Path.GetFullPath(temp));
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, zipFilePath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            if (temp != null) TryDelete(temp);
            Logs(e.Message);
            return false;
        }
    }

    /// <summary>Adds every file under <paramref name="strFile"/>, named by its path after <paramref name="staticFile"/>; empty folders get no entry.</summary>
    internal static void Compress(string strFile, ZipArchive s, string staticFile, string skipPath = null)
    {
        if (!strFile.EndsWith(Path.DirectorySeparatorChar)) strFile += Path.DirectorySeparatorChar;
        foreach (var path in Directory.GetFileSystemEntries(strFile))
        {
            if (path.Contains(".DS_Store")) continue;
            if (new FileInfo(path).LinkTarget != null)
            {
                Logs("==link left out: " + path);
                continue;
            }
            if (Directory.Exists(path))
            {
                Compress(path, s, staticFile, skipPath);
                continue;
            }
            if (skipPath != null && Path.GetFullPath(path) == skipPath) continue;
            var bytes = File.ReadAllBytes(path);
            var entry = s.CreateEntry(path[staticFile.Length..], CompressionLevel.SmallestSize);
            entry.LastWriteTime = DateTimeOffset.Now;
            using var body = entry.Open();
            body.Write(bytes);
        }
    }

    static string TempBeside(string target)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".";
        return Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch { /* best effort */ }
    }

    /// <summary>The zip jobs of one run, started one after the other on the world's workers.</summary>
    sealed class JobQueue
    {
        readonly Queue<(Func<(bool ok, string error)> work, Action<(bool ok, string error)> done)> pending = new();
        readonly object gate = new();
        readonly World world = World.Current ?? throw new InvalidOperationException("No world is running.");
        bool running;

        public void Add(Func<(bool ok, string error)> work, Action<(bool ok, string error)> done)
        {
            lock (gate)
            {
                pending.Enqueue((work, done));
                if (running) return;
                running = true;
            }
            StartNext();
        }

        void StartNext()
        {
            (Func<(bool ok, string error)> work, Action<(bool ok, string error)> done) job;
            lock (gate)
            {
                if (pending.Count == 0) { running = false; return; }
                job = pending.Dequeue();
            }
            world.Workers.Run(job.work, (result, error) =>
            {
                try
                {
                    if (error != null) EngineLog.Error("ZipHelper job: " + error);
                    job.done(error == null ? result : (false, error.Message));
                }
                finally { StartNext(); }
            });
        }
    }
}
