using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>How a record's file was found when it was opened.</summary>
internal enum SaveState
{
    /// <summary>Neither the file nor its backup exists.</summary>
    New,
    /// <summary>The file held a readable record.</summary>
    Whole,
    /// <summary>The file was missing or damaged; its backup, one write older, was read.</summary>
    FromBackup,
    /// <summary>The file was damaged and no backup could be read: the record starts empty.</summary>
    Lost,
}

/// <summary>
/// The bytes of the save files. A file is one line: Base64 of the record's UTF-8 JSON (plain JSON is read too).
/// Writes go through <see cref="AtomicFile"/>: a temporary file, flushed and renamed over the old one, whose previous
/// version is kept beside it as ".bak". A file that cannot be read, or that is present but holds no record (empty, a
/// byte-order mark alone, a record without its data), is set aside as "name.N.corrupt" (the last
/// <see cref="AsideKept"/> stay) with one error line, and the backup is read; it is never overwritten unseen. A failed
/// write logs one error line and tells the player once that progress is not being saved, until a write succeeds.
/// Inside a frame, writes and deletes join the frame's batch (<see cref="World.Files"/>): they reach the disk
/// together at the frame's end, and reads see them meanwhile.
/// </summary>
internal static class SaveFiles
{
    public const string BackupSuffix = AtomicFile.BackupSuffix;
    public const string CorruptSuffix = ".corrupt";
    /// <summary>How many set-aside copies of one file are kept.</summary>
    public const int AsideKept = 5;
    /// <summary>The text shown when a save could not be written.</summary>
    public const string NotSavedTextId = "A196";

    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly UTF8Encoding NoBom = new(false);
    static readonly RunLocal<bool> failing = new();

    /// <summary>The JSON text of a file's content: plain when it starts with "{" or "[", else Base64-decoded; false when it is neither.</summary>
    public static bool TryDecode(string raw, out string json)
    {
        json = "";
        if (string.IsNullOrEmpty(raw)) return true;
        if (raw[0] == '{' || raw[0] == '[')
        {
            json = raw;
            return true;
        }
        try
        {
            json = StrictUtf8.GetString(Convert.FromBase64String(raw));
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return false;
        }
    }

    public static string Encode(string json, bool base64) =>
        base64 ? Convert.ToBase64String(NoBom.GetBytes(json ?? "")) : json ?? "";

    /// <summary>The decoded text of a file; "" when it is missing, empty or cannot be decoded.</summary>
    public static string ReadText(string path)
    {
        var raw = ReadRaw(path, out _, out _);
        return raw != null && TryDecode(raw, out var json) ? json : "";
    }

    /// <summary>
    /// Reads a record with <paramref name="parse"/> (null for a text that is not the record). A file that is missing
    /// gives its backup, or null when there is none. A damaged file is set aside with one error line and its backup
    /// is read instead; null when that fails too.
    /// </summary>
    public static T Open<T>(string path, Func<string, T> parse, out SaveState state) where T : class
    {
        var raw = ReadRaw(path, out var readError, out var deleted);
        if (raw == null && readError == null)
        {
            if (deleted)
            {
                state = SaveState.New;
                return null;
            }
            // A file removed outside the game leaves its backup without it.
            state = SaveState.New;
            return File.Exists(path + BackupSuffix) ? FromBackup(path, parse, out state) : null;
        }
        string problem;
        if (raw == null) problem = readError;
        else if (!TryDecode(raw, out var json)) problem = "neither JSON nor Base64";
        else if (string.IsNullOrWhiteSpace(json)) problem = "it holds no record";
        else
        {
            var record = Parse(parse, json);
            if (record != null)
            {
                state = SaveState.Whole;
                return record;
            }
            problem = "not a readable record";
        }
        var aside = MoveAside(path);
        EngineLog.Error("存档损坏！ " + path + " (" + problem + ")" + (aside != null ? " moved aside as " + Path.GetFileName(aside) : ""));
        return FromBackup(path, parse, out state);
    }

    static T FromBackup<T>(string path, Func<string, T> parse, out SaveState state) where T : class
    {
        state = SaveState.Lost;
        var raw = ReadRaw(path + BackupSuffix, out _, out _);
        if (raw == null || !TryDecode(raw, out var json) || string.IsNullOrWhiteSpace(json)) return null;
        var record = Parse(parse, json);
        if (record == null) return null;
        state = SaveState.FromBackup;
        EngineLog.Warning("Save " + Path.GetFileName(path) + " read from its backup.");
        return record;
    }

    static T Parse<T>(Func<string, T> parse, string json) where T : class
    {
        try { return parse(json); }
        catch (Exception) { return null; }
    }

    /// <summary>
    /// The file's text with a byte-order mark dropped, as this frame left it (a write not yet on disk included);
    /// null when missing (no error; <paramref name="deleted"/> when this frame deleted it) or unreadable (error set).
    /// </summary>
    static string ReadRaw(string path, out string error, out bool deleted)
    {
        error = null;
        deleted = false;
        try
        {
            byte[] bytes;
            if (World.Current?.Files.TryPending(path, out var staged) == true)
            {
                deleted = staged == null;
                if (deleted) return null;
                bytes = staged;
            }
            else if (!File.Exists(path)) return null;
            else bytes = File.ReadAllBytes(path);
            var span = bytes.AsSpan();
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            return StrictUtf8.GetString(span);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The copies <paramref name="path"/> was set aside as, oldest first.</summary>
    public static string[] AsideCopies(string path)
    {
        var folder = Path.GetDirectoryName(path);
        var name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, name + ".*" + CorruptSuffix)
            .Select(f => (file: f, n: AsideNumber(Path.GetFileName(f), name)))
            .Where(c => c.n > 0)
            .OrderBy(c => c.n)
            .Select(c => c.file)
            .ToArray();
    }

    static long AsideNumber(string file, string name)
    {
        var middle = file.AsSpan(name.Length + 1, file.Length - name.Length - 1 - CorruptSuffix.Length);
        return long.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    static string MoveAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var copies = AsideCopies(path);
            var next = copies.Length == 0 ? 1 : AsideNumber(Path.GetFileName(copies[^1]), Path.GetFileName(path)) + 1;
            var aside = path + "." + next + CorruptSuffix;
            File.Move(path, aside, overwrite: true);
            foreach (var old in copies.Take(Math.Max(0, copies.Length + 1 - AsideKept)))
            {
                try { File.Delete(old); } catch (IOException) { /* kept one more */ }
            }
            return aside;
        }
        catch (Exception e)
        {
            EngineLog.Error("Save " + path + " cannot be moved aside: " + e.Message);
            return null;
        }
    }

    /// <summary>Replaces the file whole, keeping the version it replaces as the backup; false when that fails.</summary>
    public static bool Write(string path, string content) => Write(path, NoBom.GetBytes(content ?? ""));

    /// <remarks>Inside a frame the write joins the frame's batch (<see cref="World.Files"/>) and true means it is kept for the frame's commit.</remarks>
    public static bool Write(string path, ReadOnlySpan<byte> content)
    {
        if (World.Current?.Files.TryStage(path, content, keepBackup: true, Written) == true) return true;
        try
        {
            AtomicFile.WriteAllBytes(path, content, keepBackup: true);
            Written(path, null);
            return true;
        }
        catch (Exception e)
        {
            Written(path, e);
            return false;
        }
    }

    static readonly FileDone Written = (path, e) =>
    {
        if (e == null)
        {
            failing.Value = false;
            return;
        }
        // A full disk fails every save: the log and the player hear of it once, until a save succeeds again.
        if (failing.Value) return;
        failing.Value = true;
        EngineLog.Error("Save " + Path.GetFileName(path) + " cannot be written: " + e.Message);
        Feedback.Listener?.ShowFloatingText(LanguageManager.GetText(NotSavedTextId));
    };

    static readonly FileDone Deleted = (path, e) => { if (e != null) EngineLog.Error(e.ToString()); };

    /// <summary>Deletes the file and its backup (the backup first, so a deleted save never comes back from it).</summary>
    public static void Delete(string path)
    {
        var world = World.Current;
        if (world?.Files.TryStageDelete(path, Deleted) == true) return;
        try
        {
            AtomicFile.DeleteWithBackup(path);
            world?.FileWritten?.Invoke(Path.GetFullPath(path), null);
        }
        catch (Exception e)
        {
            Deleted(path, e);
        }
    }
}
