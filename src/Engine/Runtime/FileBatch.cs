using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Engine.Runtime;

/// <summary>Told how one staged write or delete went when it was applied: <paramref name="error"/> is null on success.</summary>
public delegate void FileDone(string path, Exception error);

/// <summary>
/// Whole-file writes and deletes under one folder that reach the disk together. While the batch is open
/// (<see cref="Open"/>/<see cref="Close"/>, nested), a write is kept in memory (the last one of a file wins) and reads
/// see it (<see cref="TryPending"/>). The outermost close commits: with more than one file, a journal
/// "<see cref="JournalName"/>" holding every entry (its path under the folder, its bytes, the whole sealed by length
/// and SHA-256) is written and flushed to disk first, then each entry is applied through <see cref="AtomicFile"/>,
/// then the journal is deleted. A kill at any point leaves either a whole journal, which <see cref="Recover"/> applies
/// again at start-up (an entry the disk already holds is skipped), or a cut one, of which nothing was applied, which it
/// deletes. An entry that fails stays staged, is still read, and is tried again at the next commit that has a new entry.
/// Thread-safe; commits run one at a time.
/// </summary>
public sealed class FileBatch
{
    public const string JournalName = "writes.journal";
    static readonly byte[] Magic = "QMJ1"u8.ToArray();
    const int HashBytes = 32;

    sealed class Entry
    {
        public string Path;
        public string Name;
        /// <summary>Null for a delete.</summary>
        public byte[] Bytes;
        public bool KeepBackup;
        public FileDone Done;
    }

    readonly string folder;
    readonly object gate = new();
    readonly object committing = new();
    readonly Dictionary<string, Entry> pending = new(StringComparer.Ordinal);
    readonly List<Entry> order = new();
    readonly Action<string> deleted;
    int depth;
    bool fresh;

    /// <summary>Told during a commit with how many entries stand applied: 0 once the journal is on disk, then after each.</summary>
    internal Action<int> Reached;

    /// <param name="folder">The folder whose files the batch takes (others are written at once); null for none.</param>
    /// <param name="deleted">Told of each file deleted, once it is gone.</param>
    public FileBatch(string folder, Action<string> deleted = null)
    {
        this.folder = string.IsNullOrEmpty(folder) ? null : System.IO.Path.GetFullPath(folder);
        this.deleted = deleted;
    }

    public string JournalPath => folder == null ? null : System.IO.Path.Combine(folder, JournalName);

    public bool IsOpen { get { lock (gate) return depth > 0; } }

    public void Open() { lock (gate) depth++; }

    /// <summary>Ends one <see cref="Open"/>; the outermost commits.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (depth == 0) return;
            if (--depth > 0) return;
        }
        Commit();
    }

    /// <summary>Keeps a whole-file write for the commit; false when no batch is open or the file is not the batch's.</summary>
    public bool TryStage(string path, ReadOnlySpan<byte> bytes, bool keepBackup, FileDone done) =>
        folder != null && IsOpen && Stage(path, bytes.ToArray(), keepBackup, done);

    /// <summary>Keeps the delete of a file and its backup for the commit; false as for a write.</summary>
    public bool TryStageDelete(string path, FileDone done) => Stage(path, null, true, done);

    bool Stage(string path, byte[] bytes, bool keepBackup, FileDone done)
    {
        if (folder == null) return false;
        var full = System.IO.Path.GetFullPath(path);
        var name = NameOf(full);
        if (name == null) return false;
        lock (gate)
        {
            if (depth == 0) return false;
            var entry = new Entry { Path = full, Name = name, Bytes = bytes, KeepBackup = keepBackup, Done = done };
            if (pending.TryGetValue(full, out var old)) order[order.IndexOf(old)] = entry;
            else order.Add(entry);
            pending[full] = entry;
            fresh = true;
            return true;
        }
    }

    /// <summary>The staged content of a file: true with its bytes, or with null when it is to be deleted; false when nothing is staged.</summary>
    public bool TryPending(string path, out byte[] bytes)
    {
        bytes = null;
        lock (gate)
        {
            if (pending.Count == 0 || !pending.TryGetValue(System.IO.Path.GetFullPath(path), out var e)) return false;
            bytes = e.Bytes;
            return true;
        }
    }

    /// <summary>The file's path relative to the folder, "/" separated; null when it lies outside.</summary>
    string NameOf(string full)
    {
        var relative = System.IO.Path.GetRelativePath(folder, full);
        if (relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(relative)) return null;
        return relative.Replace('\\', '/');
    }

    /// <summary>Applies what is staged now, whether or not the batch stays open.</summary>
    public void Commit()
    {
        lock (committing)
        {
            Entry[] batch;
            lock (gate)
            {
                if (!fresh || order.Count == 0) return;
                fresh = false;
                batch = order.ToArray();
            }
            // One file alone is already all or nothing.
            var journal = batch.Length > 1 && WriteJournal(batch);
            var applied = 0;
            Reached?.Invoke(applied);
            foreach (var e in batch)
            {
                var error = Apply(e.Path, e.Bytes, e.KeepBackup, deleted);
                Reached?.Invoke(++applied);
                if (error == null)
                {
                    lock (gate)
                    {
                        if (pending.TryGetValue(e.Path, out var now) && ReferenceEquals(now, e))
                        {
                            pending.Remove(e.Path);
                            order.Remove(e);
                        }
                    }
                }
                try { e.Done?.Invoke(e.Path, error); }
                catch (Exception x) { EngineLog.Error("After writing " + e.Path + ": " + x); }
            }
            if (journal) DeleteJournal();
        }
    }

    static Exception Apply(string path, byte[] bytes, bool keepBackup, Action<string> deleted)
    {
        try
        {
            if (bytes != null) AtomicFile.WriteAllBytes(path, bytes, keepBackup);
            else
            {
                AtomicFile.DeleteWithBackup(path);
                deleted?.Invoke(path);
            }
            return null;
        }
        catch (Exception e) { return e; }
    }

    bool WriteJournal(Entry[] batch)
    {
        try
        {
            var bytes = Seal(batch.Select(e => (e.Name, e.Bytes, e.KeepBackup)));
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(JournalPath, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception e)
        {
            // The files are still written, one after another, as without a journal.
            EngineLog.Warning("The write journal " + JournalPath + " cannot be written: " + e.Message);
            return false;
        }
    }

    void DeleteJournal()
    {
        try { File.Delete(JournalPath); }
        catch (Exception e) { EngineLog.Error("The write journal " + JournalPath + " cannot be deleted: " + e.Message); }
    }

    /// <summary>
    /// At start-up, before any file of the folder is read: a whole journal left by a killed commit is applied again
    /// and deleted, a cut one is deleted. The number of entries applied.
    /// </summary>
    public int Recover()
    {
        if (folder == null) return 0;
        lock (committing)
        {
            var path = JournalPath;
            byte[] raw;
            try
            {
                if (!File.Exists(path)) return 0;
                raw = File.ReadAllBytes(path);
            }
            catch (Exception e)
            {
                EngineLog.Error("The write journal " + path + " cannot be read: " + e.Message);
                return 0;
            }
            var entries = Unseal(raw);
            if (entries == null)
            {
                EngineLog.Warning("A cut write journal was dropped: none of its writes had been made.");
                DeleteJournal();
                return 0;
            }
            var applied = 0;
            foreach (var (name, bytes, keepBackup) in entries)
            {
                var target = Resolve(name);
                if (target == null || Holds(target, bytes)) continue;
                var error = Apply(target, bytes, keepBackup, deleted);
                if (error != null)
                {
                    // Kept for the next start-up: the journal stays.
                    EngineLog.Error("The write journal's entry " + name + " cannot be applied: " + error.Message);
                    return applied;
                }
                applied++;
            }
            EngineLog.Info("The write journal was applied again (" + applied + " of " + entries.Count + " files).");
            DeleteJournal();
            return applied;
        }
    }

    /// <summary>The full path of a journal entry's name; null when it would lead outside the folder (the journal can be edited by anyone).</summary>
    string Resolve(string name)
    {
        if (name.Length == 0 || System.IO.Path.IsPathRooted(name)) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, name));
        return NameOf(full) == null ? null : full;
    }

    /// <summary>The disk already holds this entry: the same bytes, or for a delete neither the file nor its backup.</summary>
    static bool Holds(string path, byte[] bytes)
    {
        try
        {
            if (bytes == null) return !File.Exists(path) && !File.Exists(path + AtomicFile.BackupSuffix);
            return File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The entries of a journal file as it stands in <paramref name="folder"/>; null when there is none or it is cut.</summary>
    public static List<(string name, byte[] bytes, bool keepBackup)> ReadJournal(string folder)
    {
        try
        {
            var path = System.IO.Path.Combine(folder, JournalName);
            return File.Exists(path) ? Unseal(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // The journal: "QMJ1", the entry count, each entry (kind: 1 write, 2 write without backup, 3 delete; the name's
    // UTF-8 length and bytes; the content's length and bytes), then the SHA-256 of everything before it. Integers are
    // 32-bit little-endian.

    internal static byte[] Seal(IEnumerable<(string name, byte[] bytes, bool keepBackup)> entries)
    {
        using var ms = new MemoryStream();
        var n = new byte[4];
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(n, v); ms.Write(n); }
        ms.Write(Magic);
        var list = entries.ToList();
        Int(list.Count);
        foreach (var (name, bytes, keepBackup) in list)
        {
            ms.WriteByte((byte)(bytes == null ? 3 : keepBackup ? 1 : 2));
            var utf8 = Encoding.UTF8.GetBytes(name);
            Int(utf8.Length);
            ms.Write(utf8);
            Int(bytes?.Length ?? 0);
            if (bytes != null) ms.Write(bytes);
        }
        ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    internal static List<(string name, byte[] bytes, bool keepBackup)> Unseal(ReadOnlySpan<byte> raw)
    {
        if (raw.Length < Magic.Length + 4 + HashBytes || !raw.StartsWith(Magic)) return null;
        var body = raw[..^HashBytes];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(raw[^HashBytes..])) return null;
        var at = Magic.Length;
        bool Int(ReadOnlySpan<byte> s, out int v)
        {
            v = 0;
            if (at + 4 > s.Length) return false;
            v = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
            at += 4;
            return v >= 0 && v <= s.Length - at;
        }
        if (!Int(body, out var count)) return null;
        var list = new List<(string, byte[], bool)>(count);
        for (var i = 0; i < count; i++)
        {
            if (at >= body.Length) return null;
            var kind = body[at++];
            if (kind is < 1 or > 3 || !Int(body, out var nameLength)) return null;
            var name = Encoding.UTF8.GetString(body.Slice(at, nameLength));
            at += nameLength;
            if (!Int(body, out var length)) return null;
            var bytes = kind == 3 ? null : body.Slice(at, length).ToArray();
            at += length;
            list.Add((name, bytes, kind == 1));
        }
        return at == body.Length ? list : null;
    }
}
