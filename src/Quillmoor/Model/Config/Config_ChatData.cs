
namespace Quillmoor.Model;

/// <summary>Table "ChatData": the dialogue paragraphs.</summary>
public class Config_ChatData : DataBase
{
    /// <summary>The section of the chapter-0 paragraphs.</summary>
    public const int Chapter0Section = 100;

    public List<ChatDataInfo> chatData;
    Dictionary<string, ChatDataInfo> m_DataDic;

    public class ChatDataInfo
    {
        /// <summary>The paragraph id, such as "D1_001".</summary>
        public string ID = "";
        /// <summary>The line ids (rows of "ChatTexts") in the order shown.</summary>
        public string[] ChatIDS;
        /// <summary>The choices after the last line: answer id and next paragraph joined by ":"; "0" ends the dialogue.</summary>
        public string[] OverChoose;
        /// <summary>A clue unlocked when the paragraph closes.</summary>
        public string ClueID = "";
        /// <summary>Per choice: the part after the first ":" is the gold price that sells it.</summary>
        public string[] UnlockCondition;
        public int[] SuccessRate;
        /// <summary>Longer than one character: the paragraph goes on with this one instead of offering choices.</summary>
        public string BreakID = "";
        public string[] ChooseLeftTipText;
        public string[] ChooseGetSetItem;
        public string EndGetSetBagItem = "";
        public int NegotiateInSection = -1;
    }

    public static Config_ChatData Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_ChatData>(fileName);
        if (table == null) return null;
        table.chatData ??= new List<ChatDataInfo>();
        table.m_DataDic = ConfigLoading.IndexStrict(table.chatData, r => r.ID, "------>对话配置表有相同的ID: ");
        return table;
    }

    public ChatDataInfo GetChatDataInfoById(string id) => id != null && m_DataDic.TryGetValue(id, out var row) ? row : null;

    /// <summary>Section 0 means the paragraphs of section 100; section 0 itself never counts.</summary>
    static bool InSection(ChatDataInfo row, int mission) =>
        (row.NegotiateInSection == mission && row.NegotiateInSection != 0) || (mission == 0 && row.NegotiateInSection == Chapter0Section);

    IEnumerable<ChatDataInfo> Section(int mission) => chatData.Where(r => r != null && InSection(r, mission));

    public int GetChatCount(int mission) => Section(mission).Count();

    public int GetChatCompleteCount(int mission) => Section(mission).Count(r => DataMgr.IsDo(r.ID));

    /// <summary>Marks every paragraph of the section done (the developer window).</summary>
    public void TestChatCount(int mission)
    {
        foreach (var row in Section(mission).ToList()) DataMgr.SaveDo(row.ID);
    }
}
