using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>Every text the player reads, by text id, in the language of the setting; the id itself when there is none.</summary>
public sealed class LanguageManager
{
    const string LanguageKey = "Language";
    static readonly RunLocal<LanguageManager> m_Instance = new();

    Config_LanguageData m_Data;

    public static LanguageManager Instance
    {
        get
        {
            m_Instance.Value ??= new LanguageManager();
            return m_Instance.Value;
        }
    }

    /// <summary>
    /// Takes the language from the device on the first start (while no language was ever stored), then loads the
    /// language table. A stored choice, 1 included, is kept.
    /// </summary>
    public void Init()
    {
        if (GameDataManager.SettingData != null && !GameDataManager.SettingData.HasKey(LanguageKey))
            GameDataManager.Language = GetNowLanguage();
        m_Data = Config_LanguageData.Create("LanguageText");
    }

    /// <summary>The setting the device's system language maps to: Chinese or simplified 1, traditional 3, any other 2.</summary>
    public static int GetNowLanguage() => (World.Current?.Device.Language ?? SystemLanguage.English) switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => 1,
        SystemLanguage.ChineseTraditional => 3,
        _ => 2,
    };

    /// <summary>Whether the language table is loaded.</summary>
    public bool HasTable => m_Data != null;

    public string GetLanguageText(string id)
    {
        if (m_Data == null) return id;
        var text = m_Data.GetLanguageById(id, GameDataManager.Language);
        return string.IsNullOrEmpty(text) ? id : text;
    }

    /// <summary>The text with each written-out "\u3000" turned into the ideographic space.</summary>
    public string GetLanguageTextEscape(string id) => GetLanguageText(id)?.Replace("\\u3000", "\u3000");

    public static string GetText(string id) => Instance.GetLanguageText(id);
}
