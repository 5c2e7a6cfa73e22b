using System.Globalization;

namespace Quillmoor.Model;

/// <summary>
/// The key/value facade every component publishes and tests progress through. Without a store in its name an
/// operation works on the open chapter's store. A done flag is "1"; done means the text parses to an integer above 0.
/// </summary>
public static class DataMgr
{
    // Chapter store.

    public static void SaveDo(string Key) => SaveDo(Key, "1");
    public static void SaveDo(string Key, string Value) => GameDataManager.SaveData(Key, Value);
    public static void SaveString(string Key, string Value) => GameDataManager.SaveData(Key, Value);
    public static void SaveInt(string Key, int Value) => SaveString(Key, StoreText.Of(Value));
    public static void SaveLong(string Key, long Value) => SaveString(Key, StoreText.Of(Value));
    public static void SaveFloat(string Key, float Value) => SaveString(Key, Value.ToString("R", CultureInfo.InvariantCulture));
    public static void SaveBool(string Key, bool Value) => SaveString(Key, Value ? "1" : "0");
    public static void SaveArray(string key, int[] array) => SaveString(key, string.Join(",", (array ?? []).Select(StoreText.Of)));
    public static void DeleteData(string Key) => GameDataManager.DeleteData(Key);

    public static bool IsDo(string Key) => StoreText.IsDone(GameDataManager.GetData(Key, ""));

    /// <summary>The done test, the same as <see cref="IsDo"/>: a key holding "0" is present but not had.</summary>
    public static bool HaveKey(string Key) => IsDo(Key);

    /// <summary>Done in the store, or held by the collapse phase's temporary store.</summary>
    public static bool IsAllDo(string Key) => IsDo(Key) || TemporaryData.IsDo(Key);

    /// <summary>The stored text; "" when absent or when no chapter is open. <paramref name="DefaultValue"/> is never returned.</summary>
    public static string GetString(string Key, string DefaultValue) => GameDataManager.GetData(Key, "") ?? "";

    public static int GetInt(string Key, int defaultValue) => StoreText.ToInt(GameDataManager.GetData(Key, null), defaultValue);

    public static long GetLong(string Key, long defaultValue) => StoreText.ToLong(GameDataManager.GetData(Key, null), defaultValue);

    public static float GetFloat(string Key, float defaultValue)
    {
        var text = GameDataManager.GetData(Key, null);
        return !string.IsNullOrEmpty(text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    /// <summary>The default when absent or empty; otherwise false only for "0".</summary>
    public static bool GetBool(string Key, bool defaultValue)
    {
        var text = GameDataManager.GetData(Key, null);
        return string.IsNullOrEmpty(text) ? defaultValue : text != "0";
    }

    /// <summary>The integers of a ","-joined text; the default for a text shorter than 2 characters.</summary>
    public static int[] GetArray(string Key, int[] DefaultValue)
    {
        var text = GameDataManager.GetData(Key, null);
        if (text == null || text.Length < 2) return DefaultValue;
        return text.Split(',').Select(p => StoreText.ToInt(p, 0)).ToArray();
    }

    public static string ExitPanelName { get => GetString(ExitKey("ExitPanelName"), ""); set => SaveString(ExitKey("ExitPanelName"), value); }
    public static string ExitPanelP1Name { get => GetString(ExitKey("ExitPanelP1Name"), ""); set => SaveString(ExitKey("ExitPanelP1Name"), value); }
    public static string ExitPanelP2Name { get => GetString(ExitKey("ExitPanelP2Name"), ""); set => SaveString(ExitKey("ExitPanelP2Name"), value); }

    static string ExitKey(string name) => name + StoreText.Of(GameDataManager.LastMission);

    public static int CompassCount { get => GetInt("CompassCount", 0); set => SaveInt("CompassCount", value); }
    public static int PassByCount { get => GetInt("PassByCount", 0); set => SaveInt("PassByCount", value); }
    public static int CompassDirection { get => GetInt("CompassDirection", -1); set => SaveInt("CompassDirection", value); }

    // Setting store.

    public static void SaveDoSetting(string Key) => GameDataManager.SaveSetting(Key, "1");
    public static bool IsDoSetting(string Key) => StoreText.IsDone(GameDataManager.GetSetttingData(Key, ""));
    public static int GetSettingInt(string Key, int defaultValue) => StoreText.ToInt(GameDataManager.GetSetttingData(Key, null), defaultValue);
    public static void SaveSettingInt(string Key, int Value) => GameDataManager.SaveSetting(Key, StoreText.Of(Value));

    // Game store.

    public static void SaveDoGame(string Key) => GameDataManager.SaveGame(Key, "1");
    public static bool IsDoGame(string Key) => StoreText.IsDone(GameDataManager.GetGameData(Key, ""));
    public static int GetGameInt(string Key, int defaultValue) => StoreText.ToInt(GameDataManager.GetGameData(Key, null), defaultValue);
    public static void SaveGameInt(string Key, int Value) => GameDataManager.SaveGame(Key, StoreText.Of(Value));
    public static void DeleteGameData(string Key) => GameDataManager.DeleteGameData(Key);

    public static bool IsGuide() => IsDoGame(GameDataManager.NoviceGuide);

    public static void CompleteGuide()
    {
        if (!IsGuide()) SaveDoGame(GameDataManager.NoviceGuide);
    }

    public static bool IsNegotiate(int mission) => IsDoGame("HLT_Negotiate" + StoreText.Of(mission));
    public static void DoNegotiate(int mission) => SaveDoGame("HLT_Negotiate" + StoreText.Of(mission));
    public static bool IsDeleteChapter(int mission) => IsDoGame("IsDeleteChapter" + StoreText.Of(mission));
    public static void DoDeleteChapter(int mission) => SaveDoGame("IsDeleteChapter" + StoreText.Of(mission));

    // Negotiation and analysis stores.

    public static void SaveDoNegotiate(string Key) => GameDataManager.SaveNegotiate(Key, "1");
    public static bool IsDoNegotiate(string Key) => StoreText.IsDone(GameDataManager.GetNegotiateData(Key, ""));
    public static void SaveDoAnalysis(string Key) => GameDataManager.SaveAnalysisData(Key, "1");
    public static bool IsDoAnalysis(string Key) => StoreText.IsDone(GameDataManager.GetAnalysisData(Key, ""));
}
