using Quillmoor.Ports;

namespace Quillmoor.Model;

/// <summary>Typed settings over the setting store: integers as decimal text, flags "True" or "False".</summary>
public sealed partial class GameDataManager
{
    static int GetSettingInt(string key, string defaultText)
    {
        var fallback = StoreText.ToInt(defaultText, 0);
        var text = GetSetttingData(key, defaultText);
        if (string.IsNullOrEmpty(text)) return fallback;
        if (StoreText.TryInt(text, out var value)) return value;
        // A hand-edited save: the default stands in, and the log says so once a run for each setting.
        if (warnedSettings.Value.Add(key)) Engine.Runtime.EngineLog.Warning("The setting " + key + " holds \"" + text + "\", not a whole number; " + fallback + " is used.");
        return fallback;
    }

    static readonly Foundation.RunLocal<HashSet<string>> warnedSettings = new(() => new HashSet<string>(StringComparer.Ordinal));
    static void SetSettingInt(string key, int value) => SaveSetting(key, StoreText.Of(value));
    static bool GetFlag(string key, string defaultText) => GetSetttingData(key, defaultText) == "True";
    static void SetFlag(string key, bool value) => SaveSetting(key, value ? "True" : "False");

    /// <summary>The gold balance; setting it also redraws the HUD's counter.</summary>
    public static int Gold
    {
        get => GetSettingInt("Gold", "0");
        set
        {
            SetSettingInt("Gold", value);
            RefreshGold();
        }
    }

    public static void RefreshGold() => GamePorts.Screens.RefreshGold();

    /// <summary>1 simplified Chinese, 3 traditional Chinese, any other value English.</summary>
    public static int Language { get => GetSettingInt("Language", "1"); set => SetSettingInt("Language", value); }

    /// <summary>Setting it also raises <see cref="LastMaxMission"/> to the new value when that is larger.</summary>
    public static int LastMission
    {
        get => GetSettingInt("LastMission", "0");
        set
        {
            SetSettingInt("LastMission", value);
            if (value > LastMaxMission) LastMaxMission = value;
        }
    }

    public static int LastMaxMission { get => GetSettingInt("LastMaxMission", "0"); set => SetSettingInt("LastMaxMission", value); }
    public static int NowChapter { get => GetSettingInt("NowChapter", "0"); set => SetSettingInt("NowChapter", value); }
    public static int AdCount { get => GetSettingInt("AdCount", "0"); set => SetSettingInt("AdCount", value); }

    public static long AdRefenshTime
    {
        get => StoreText.ToLong(GetSetttingData("AdRefenshTime", "0"), 0);
        set => SaveSetting("AdRefenshTime", StoreText.Of(value));
    }

    /// <summary>The saved ads-off flag: the setting "BuyAd" holds "True"; while it does no placement interstitial shows.</summary>
    public static bool IsBuyAd() => GetFlag("BuyAd", "False");
    public static bool IsAppraise { get => GetFlag("Appraise", "False"); set => SetFlag("Appraise", value); }
    public static bool IsOpenBgSound { get => GetFlag("OpenSoundBg", "True"); set => SetFlag("OpenSoundBg", value); }
    public static bool IsOpenSound { get => GetFlag("OpenSound", "True"); set => SetFlag("OpenSound", value); }
    public static bool IsOpenShake { get => GetFlag("OpenShake", "True"); set => SetFlag("OpenShake", value); }
    public static int LuckyTime { get => GetSettingInt("LuckyTime", "0"); set => SetSettingInt("LuckyTime", value); }
    public static int LuckyCount { get => GetSettingInt("LuckyCount", "0"); set => SetSettingInt("LuckyCount", value); }

    /// <summary>The column of a localised row for the language setting: 0 simplified, 1 English, 3 traditional Chinese.</summary>
    public static int GetLanguageIndex() => Language switch
    {
        1 => 0,
        3 => 3,
        _ => 1,
    };
}
