using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>
/// Keys held in memory for this run only (the collapse phase's temporary store); the done-tests of the save facade
/// consult them too.
/// </summary>
public static class TemporaryData
{
    static readonly RunLocal<Dictionary<string, string>> values = new(() => new Dictionary<string, string>(StringComparer.Ordinal));

    public static Dictionary<string, string> Values => values.Value;

    public static bool IsDo(string Key) => Key != null && Values.ContainsKey(Key);

    /// <summary>The held text as a decimal integer; the default when absent or not an integer.</summary>
    public static int GetInt(string Key, int defaultValue) =>
        Key != null && Values.TryGetValue(Key, out var v) ? StoreText.ToInt(v, defaultValue) : defaultValue;

    public static string GetString(string Key) => Key != null && Values.TryGetValue(Key, out var v) ? v : "";

    /// <summary>The chapter switch "m_CountDownKey": the collapse phase runs.</summary>
    public static bool IsCountDown
    {
        get => DataMgr.GetBool(ValueInfo.m_CountDownKey, false);
        set => DataMgr.SaveBool(ValueInfo.m_CountDownKey, value);
    }
}
