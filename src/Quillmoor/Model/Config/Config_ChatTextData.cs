
namespace Quillmoor.Model;

/// <summary>Table "ChatTexts": the dialogue lines.</summary>
public class Config_ChatTextData : DataBase
{
    public List<ChatText> chatTexts;
    Dictionary<string, ChatText> m_DataDic;

    public class ChatText : LanguageInfo
    {
        /// <summary>The speaker: "30000" shows on the left, "30013" over a black layer.</summary>
        public string RoleID = "";
        /// <summary>Above 0 shakes the game area when the line shows.</summary>
        public int Shake;
        /// <summary>Longer than one character: the effect played with the line.</summary>
        public string SoundName = "";
        public int FaceType;

        /// <summary>The line in the current language, or its id when that text is empty.</summary>
        public string GetText() => LocalisedRow.TextOrId(this);
    }

    public static Config_ChatTextData Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_ChatTextData>(fileName);
        if (table == null) return null;
        table.chatTexts ??= new List<ChatText>();
        table.m_DataDic = ConfigLoading.IndexFirstWins(table.chatTexts, r => r.ID, "------>对话多语言配置表有相同的ID: ");
        return table;
    }

    public ChatText GetChatTextById(string id) => id != null && m_DataDic.TryGetValue(id, out var row) ? row : null;
}

/// <summary>Table "EndTexts": the pages of the ending.</summary>
public class Config_EndTextData : DataBase
{
    public List<EndText> endTexts;
    Dictionary<string, EndText> m_DataDic;

    public class EndText : LanguageInfo
    {
        /// <summary>On a "B" row: the progress key that makes the ending use the "B" pages.</summary>
        public string KeyChatID = "";
        public string PreID = "";
        public string PostID = "";

        public string GetText() => LocalisedRow.TextOrId(this);
    }

    public static Config_EndTextData Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_EndTextData>(fileName);
        if (table == null) return null;
        table.endTexts ??= new List<EndText>();
        table.m_DataDic = ConfigLoading.IndexFirstWins(table.endTexts, r => r.ID, "------>对话多语言配置表有相同的ID: ");
        return table;
    }

    public EndText GetEndTextById(string id) => id != null && m_DataDic.TryGetValue(id, out var row) ? row : null;

    public bool ContainsID(string id) => id != null && m_DataDic.ContainsKey(id);
}

internal static class LocalisedRow
{
    public static string TextOrId(LanguageInfo row)
    {
        var text = row.PickNow();
        return string.IsNullOrEmpty(text) ? row.ID : text;
    }
}
