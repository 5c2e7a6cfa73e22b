using System.Text;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Model;

/// <summary>
/// The bytes of the save files. A file is one line: Base64 of the record's UTF-8 JSON (plain JSON is read too).
/// A write goes to a temporary file that is flushed and renamed over the old one, whose previous version is kept
/// beside it as ".bak". A file that cannot be read is moved aside as ".corrupt" and the backup is tried; it is never
/// overwritten unseen.
/// </summary>
internal static class SaveFiles
{
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt";

    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly UTF8Encoding NoBom = new(false);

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
        var raw = ReadRaw(path, out _);
        return raw != null && TryDecode(raw, out var json) ? json : "";
    }

    /// <summary>
    /// Reads a record with <paramref name="parse"/> (null for a text that is not the record). A missing or empty file
    /// gives null without a message. An unreadable file is moved aside with one error line and its backup is read
    /// instead; null when that fails too.
    /// </summary>
    public static T Open<T>(string path, Func<string, T> parse) where T : class
    {
        var raw = ReadRaw(path, out var readError);
        if (raw == null && readError == null)
        {
            // Only a write cut between its two renames leaves the backup without the file.
            return File.Exists(path + BackupSuffix) ? FromBackup(path, parse) : null;
        }
        string problem;
        if (raw == null) problem = readError;
        else if (!TryDecode(raw, out var json)) problem = "neither JSON nor Base64";
        else if (json.Length == 0) return null;
        else
        {
            var record = Parse(parse, json);
            if (record != null) return record;
            problem = "not a readable record";
        }
        var aside = MoveAside(path);
        EngineLog.Error("存档损坏！ " + path + " (" + problem + ")" + (aside != null ? " moved aside as " + Path.GetFileName(aside) : ""));
        return FromBackup(path, parse);
    }

    static T FromBackup<T>(string path, Func<string, T> parse) where T : class
    {
        var raw = ReadRaw(path + BackupSuffix, out _);
        if (raw == null || !TryDecode(raw, out var json) || json.Length == 0) return null;
        var record = Parse(parse, json);
        if (record != null) EngineLog.Warning("Save " + Path.GetFileName(path) + " read from its backup.");
        return record;
    }

    static T Parse<T>(Func<string, T> parse, string json) where T : class
    {
        try { return parse(json); }
        catch (Exception) { return null; }
    }

    /// <summary>The file's text with a byte-order mark dropped; null when missing (no error) or unreadable (error set).</summary>
    static string ReadRaw(string path, out string error)
    {
        error = null;
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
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

    static string MoveAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var aside = path + CorruptSuffix;
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e)
        {
            EngineLog.Error("Save " + path + " cannot be moved aside: " + e.Message);
            return null;
        }
    }

    /// <summary>Replaces the file whole, keeping the version it replaces as the backup; false (and a warning) when that fails.</summary>
    public static bool Write(string path, string content) => Write(path, NoBom.GetBytes(content ?? ""));

    public static bool Write(string path, ReadOnlySpan<byte> content)
    {
        string temp = null;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder) && folder != knownFolder)
            {
                Directory.CreateDirectory(folder);
                knownFolder = folder;
            }
            temp = Path.Combine(folder ?? ".", "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            FileStream fs;
            try { fs = NewFile(temp); }
            catch (DirectoryNotFoundException)
            {
                // The folder was deleted behind our back (a cleared save folder): make it again.
                Directory.CreateDirectory(folder ?? ".");
                fs = NewFile(temp);
            }
            using (fs)
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            try { File.Move(path, path + BackupSuffix, overwrite: true); }
            catch (FileNotFoundException) { /* the first version has nothing to keep */ }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            if (temp != null) { try { File.Delete(temp); } catch { /* best effort */ } }
            knownFolder = null;
            EngineLog.Warning(e.ToString());
            return false;
        }
    }

    static FileStream NewFile(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);

    [ThreadStatic] static string knownFolder;

    /// <summary>Deletes the file and its backup (the backup first, so a deleted save never comes back from it).</summary>
    public static void Delete(string path)
    {
        try
        {
            if (File.Exists(path + BackupSuffix)) File.Delete(path + BackupSuffix);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
    }
}
