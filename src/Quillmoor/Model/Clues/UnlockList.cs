using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>One unlocked clue of the clue file.</summary>
public class AlreadyUnlockClue
{
    public string ID = "";
}

/// <summary>One composed report of the report file.</summary>
public class AlreadyUnlockReport
{
    public string ID = "";
}

/// <summary>The list files of the clue, report and hint managers: a compact JSON array, Base64 on the device.</summary>
internal static class UnlockList
{
    /// <summary>The saved list; empty when there is none or it cannot be read (then the file is kept aside).</summary>
    public static List<T> Read<T>(string saveName) where T : class =>
        FileManager.OpenRecord(saveName, json => Readable(JsonUtil.FromJson<List<T>>(json, saveName))) ?? new List<T>();

    // A null entry would break every later look-up in the list.
    static List<T> Readable<T>(List<T> list) where T : class => list != null && list.Contains(null) ? null : list;

    public static bool Write<T>(string saveName, List<T> list) => FileManager.SaveFile(saveName, list);
}
