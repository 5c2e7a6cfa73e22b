using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>Static access to the save folder "&lt;persistent data&gt;/ombrix/data/quillmoor".</summary>
public static class FileManager
{
    static readonly RunLocal<string> _savePath = new(() => "");
    static readonly RunLocal<string> _dbPath = new(() => "");

    public static string savePath => _savePath.Value;
    public static string dbPath => _dbPath.Value;

    /// <summary>The game's namespace word in lower case, the last part of the save folder.</summary>
    internal static string GameFolderName => GameDataManager.m_gameMame.ToLowerInvariant();

    public static void InitPath()
    {
        var root = World.Current?.Device.PersistentDataPath ?? "";
        _savePath.Value = root + "/ombrix/data/" + GameFolderName;
        _dbPath.Value = root + "/ombrix/db";
        foreach (var folder in new[] { _savePath.Value, _dbPath.Value })
        {
            try { if (!Directory.Exists(folder)) Directory.CreateDirectory(folder); }
            catch (Exception e) { Log.w(e.ToString()); }
        }
        // A commit cut by a kill is finished (or dropped when its journal was cut) before any save is read.
        World.Current?.Files.Recover();
        AtomicFile.RemoveStaleTemporaries(_savePath.Value);
    }

    internal static string PathOf(string FileName) => savePath + "/" + FileName;

    /// <summary>The decoded JSON text of a save file; "" when it is missing, empty or cannot be decoded.</summary>
    public static string ReadFile(string FileName) => SaveFiles.ReadText(PathOf(FileName));

    /// <summary>Writes <paramref name="Text"/> whole (Base64 unless in the development editor); false when the write failed.</summary>
    public static bool WriteFile(string FileName, string Text, bool isBase64) =>
        SaveFiles.Write(PathOf(FileName), SaveFiles.Encode(Text, isBase64 && !Foundation.Sdk.Platform.IsEditor));

    public static bool SaveFile(string saveFileName, object obj) => WriteFile(saveFileName, JsonUtil.ToJson(obj), true);

    /// <summary>Deletes a save file with its backup; a failure is logged as an error.</summary>
    public static void DeleteFile(string FileName) => SaveFiles.Delete(PathOf(FileName));

    /// <summary>Reads a save record through the loader's fallbacks (see <see cref="SaveFiles.Open{T}"/>).</summary>
    internal static T OpenRecord<T>(string FileName, Func<string, T> parse) where T : class => SaveFiles.Open(PathOf(FileName), parse, out _);

    internal static T OpenRecord<T>(string FileName, Func<string, T> parse, out SaveState state) where T : class =>
        SaveFiles.Open(PathOf(FileName), parse, out state);
}
