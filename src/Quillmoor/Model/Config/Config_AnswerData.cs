
namespace Quillmoor.Model;

/// <summary>Table "AnswerData": the answers a dialogue offers, by their whole choice entry.</summary>
public class Config_AnswerData : DataBase
{
    public List<AnswerDataInfo> answerData;
    Dictionary<string, AnswerDataInfo> m_DataDic;

    public class AnswerDataInfo
    {
        /// <summary>The whole choice entry of the paragraph that offers the answer.</summary>
        public string ID = "";
        /// <summary>The paragraph that starts when the answer is picked.</summary>
        public string ChatID = "";
        /// <summary>A progress key: done picks <see cref="DeckYesChatID"/>, else <see cref="DeckNoChatID"/>.</summary>
        public string CompleteAnswerID = "";
        public string DeckYesChatID = "";
        public string DeckNoChatID = "";
        /// <summary>The back-panel key handed to the deck panel.</summary>
        public string BackChatID = "";
        /// <summary>The character this answer saves to the deck; 0 for none.</summary>
        public int RoleID;
    }

    public static Config_AnswerData Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_AnswerData>(fileName);
        if (table == null) return null;
        table.answerData ??= new List<AnswerDataInfo>();
        table.m_DataDic = ConfigLoading.IndexStrict(table.answerData, r => r.ID, "------>对话配置表有相同的ID: ");
        return table;
    }

    public AnswerDataInfo GetAnswerDataInfoById(string id) => id != null && m_DataDic.TryGetValue(id, out var row) ? row : null;
}
