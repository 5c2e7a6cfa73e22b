using Quillmoor.Engine.Rendering;
using Quillmoor.Foundation;
using Quillmoor.Ports;

namespace Quillmoor.Model;

/// <summary>The configuration tables held by the data manager and the start-up order of every table.</summary>
public sealed partial class GameDataManager
{
    static readonly RunLocal<Config_AnswerData> answerData = new();
    static readonly RunLocal<Config_BagData> bagTable = new();
    static readonly RunLocal<Config_ChatData> chatData = new();
    static readonly RunLocal<Config_ChatTextData> chatText = new();
    static readonly RunLocal<Config_EndTextData> endText = new();

    public static Config_AnswerData ConfigAnswerData { get => answerData.Value; set => answerData.Value = value; }
    public static Config_BagData ConfigBagData { get => bagTable.Value; set => bagTable.Value = value; }
    public static Config_ChatData ConfigChatData { get => chatData.Value; set => chatData.Value = value; }
    public static Config_ChatTextData ConfigChatText { get => chatText.Value; set => chatText.Value = value; }
    public static Config_EndTextData ConfigEndText { get => endText.Value; set => endText.Value = value; }

    /// <summary>Loads the tables in start-up order; a table that must stop the start-up raises <see cref="ConfigTableException"/>.</summary>
    static void InitTables()
    {
        ConfigAnswerData = Config_AnswerData.Create("AnswerData");
        ConfigBagData = Config_BagData.Create("BagItem", "BagWord");
        ConfigChatData = Config_ChatData.Create("ChatData");
        ConfigChatText = Config_ChatTextData.Create("ChatTexts");
        ConfigEndText = Config_EndTextData.Create("EndTexts");
        SkipManager.Instance.Init();
        TipManager.Instance.Init("TipConfig", "Tipword", m_TipName);
        LevelManager.Instance.Init();
        GamePorts.Platform.InitPlacementAds();
        TaskManager.Instance.Init();
        PhoneChatManager.Instance.Init();
        AchievementManager.Instance.Init();
        ClueManager.Instance.Init("ClueData", "ClueWord", m_ClueName);
        ReportManager.Instance.Init("ReportData", "ReportWord", m_ReportName);
    }

    /// <summary>The bag item of a name, with its sprite from the chapter's textures; null, with the table's warning, when it has no row.</summary>
    public static ItemInfo GetItemInfo(string ItemName)
    {
        var row = ConfigBagData?.GetConfig_BagInfo(ItemName);
        if (row == null) return null;
        var info = new ItemInfo(ItemName, (ItemType)StoreText.ToInt(row.Type, 0))
        {
            m_SecondaryCompound = row.SecondaryCompound,
            m_compoundName = row.CompoundName,
            m_ChatId = row.ChatId,
        };
        info.m_Sprite = AssetBundleManager.LoadAsset<Sprite>(AssetBundleLoad.GetTexturesName(LastMission), row.Name);
        return info;
    }
}
