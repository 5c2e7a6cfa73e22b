using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>Table "LanguageText": every text the player reads, by text id.</summary>
public class Config_LanguageData : DataBase
{
    public LanguageInfo[] languageText;
    Dictionary<string, LanguageInfo> m_DataDic;

    public static Config_LanguageData Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_LanguageData>(fileName);
        if (table == null) return null;
        table.languageText ??= [];
        table.m_DataDic = ConfigLoading.IndexStrict(table.languageText, r => r.ID, "------>多语言表有相同的ID: ");
        return table;
    }

    public LanguageInfo GetLanguageInfoById(string id) => id != null && m_DataDic.TryGetValue(id, out var row) ? row : null;

    /// <summary>The id's text in <paramref name="nowLanguage"/>; the id back for an empty id; "" (and an error line) for an absent row.</summary>
    public string GetLanguageById(string id, int nowLanguage)
    {
        if (string.IsNullOrEmpty(id)) return id;
        var row = GetLanguageInfoById(id);
        if (row == null)
        {
            Log.e("没找到对应的多语言数据 ID:" + id);
            return "";
        }
        return row.Pick(nowLanguage);
    }
}
