using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Model;

/// <summary>
/// Owner of the save records (setting, game, analysis, negotiation, and the open chapter's progress and bag) and
/// of the main configuration tables. Every member but the people accessors is static and lasts one run.
/// </summary>
public sealed partial class GameDataManager : Singleton<GameDataManager>
{
    GameDataManager() { }

    /// <summary>The namespace word of the game model, the prefix of every save file name.</summary>
    public static readonly string m_gameMame = typeof(GameDataManager).Namespace.Split('.')[0];
    public static readonly string m_SettingName = m_gameMame + "_Setting";
    public static readonly string m_GameName = m_gameMame + "_Game";
    public static readonly string m_AnalysisName = m_gameMame + "_Analysis";
    public static readonly string m_NegotiateName = m_gameMame + "_Negotiate";
    public static readonly string m_InitMissionFileName = m_gameMame + "_Mission";
    public static readonly string m_InitBagFileName = m_gameMame + "_Bag";
    public static readonly string m_TipName = m_gameMame + "_TipsInfo";
    public static readonly string m_ClueName = m_gameMame + "_ClueInfo";
    public static readonly string m_ReportName = m_gameMame + "_ReportInfo";

    public const string HYKB = "HYKB";
    public const string M4399 = "M4399";
    public const string NoviceGuide = "NoviceGuide";
    /// <summary>The first chapter's key of the guide's end (stored with <see cref="NoviceGuide"/>).</summary>
    public const string GuideEndKey = "LeaveWarehouse";
    public const int BaseLuckyCount = 5;

    static readonly RunLocal<string> missionFileName = new(() => ""), bagFileName = new(() => "");
    static readonly RunLocal<Save_SettingData> settingData = new();
    static readonly RunLocal<Save_GameData> gameData = new();
    static readonly RunLocal<Save_AnalysisData> analysisData = new();
    static readonly RunLocal<Save_NegotiateData> negotiateData = new();
    static readonly RunLocal<Save_MissionData> missionData = new();
    static readonly RunLocal<Save_BagData> bagData = new();
    static readonly RunLocal<long> serverTime = new();
    static readonly RunLocal<bool> serverBackInfo = new(), isShowAd = new(() => true), isHideUI = new(), isDubug = new();
    static readonly RunLocal<int> adMaxCount = new(() => 999999);

    public static string m_MissionFileName { get => missionFileName.Value; set => missionFileName.Value = value; }
    public static string m_BagFileName { get => bagFileName.Value; set => bagFileName.Value = value; }

    public static Save_SettingData SettingData { get => settingData.Value; set => settingData.Value = value; }
    public static Save_GameData GameData { get => gameData.Value; set => gameData.Value = value; }
    public static Save_AnalysisData AnalysisData { get => analysisData.Value; set => analysisData.Value = value; }
    public static Save_NegotiateData NegotiateData { get => negotiateData.Value; set => negotiateData.Value = value; }
    /// <summary>The open chapter's progress store; null before a chapter's records are opened.</summary>
    public static Save_MissionData MissionData { get => missionData.Value; set => missionData.Value = value; }
    public static Save_BagData BagData { get => bagData.Value; set => bagData.Value = value; }

    /// <summary>Unix seconds of the start-up.</summary>
    public static long ServerTime { get => serverTime.Value; set => serverTime.Value = value; }
    public static bool ServerBackInfo { get => serverBackInfo.Value; set => serverBackInfo.Value = value; }
    public static bool IsShowAd { get => isShowAd.Value; set => isShowAd.Value = value; }
    /// <summary>Developer switch: while true the HUD and the inventory do not open.</summary>
    public static bool IsHideUI { get => isHideUI.Value; set => isHideUI.Value = value; }
    /// <summary>The inventory stays shut: the developer switch, or the chapter's own switch "IsHideUI".</summary>
    public static bool IsBagHidden() => IsHideUI || DataMgr.GetBool("IsHideUI", false);
    /// <summary>Developer switch: the help window shows its developer labels.</summary>
    public static bool IsDubug { get => isDubug.Value; set => isDubug.Value = value; }
    /// <summary>Reads 999999 whatever was set.</summary>
    public static int AdMaxCount { get => 999999; set => adMaxCount.Value = value; }

    /// <summary>The save folder, the tables and, for a player who has not finished the guide, a fresh chapter 0.</summary>
    public static void Init()
    {
        FileManager.InitPath();
        InitConfigData();
        // Screens opened from the title (the dossier) write chapter keys, so the chapter's store is open from the start.
        GetMissionDatas();
        if (GuideFinished()) return;
        // Only a game save read whole can say the guide is unfinished: a damaged, missing or recovered one (its
        // backup may predate the guide's key) never costs the chapter.
        if (GameData.OpenedAs == SaveState.Whole) ClearMissionDatas(0);
        else EngineLog.Warning("Chapter 0 kept: the game save was not read whole (" + GameData.OpenedAs + ").");
    }

    /// <summary>The game store says the guide is finished, or the first chapter's own key of its end does (then the game store is told again).</summary>
    static bool GuideFinished()
    {
        if (DataMgr.IsGuide()) return true;
        if (m_MissionFileName != m_InitMissionFileName + StoreText.Of(0) || !StoreText.IsDone(MissionData?.GetData(GuideEndKey, ""))) return false;
        DataMgr.CompleteGuide();
        return true;
    }

    /// <summary>Opens the four whole-install records, then loads the tables and starts the managers built on them.</summary>
    public static void InitConfigData()
    {
        SettingData = TemplateData.Create<Save_SettingData>(m_SettingName);
        GameData = TemplateData.Create<Save_GameData>(m_GameName);
        AnalysisData = TemplateData.Create<Save_AnalysisData>(m_AnalysisName);
        NegotiateData = TemplateData.Create<Save_NegotiateData>(m_NegotiateName);
        InitTables();
    }

    public static void GetMissionDatas() => GetMissionDatas(NowChapter);

    public static void GetMissionDatas(int mission)
    {
        m_MissionFileName = m_InitMissionFileName + StoreText.Of(mission);
        m_BagFileName = m_InitBagFileName + StoreText.Of(mission);
        MissionData = TemplateData.Create<Save_MissionData>(m_MissionFileName);
        BagData = Save_BagData.Create(m_BagFileName);
    }

    /// <summary>Empties the open chapter records and deletes chapter <paramref name="MissionIndex"/>'s two files.</summary>
    public static void ClearMissionDatas(int MissionIndex)
    {
        MissionData?.Clear(false);
        BagData?.ClearData();
        FileManager.DeleteFile(m_InitMissionFileName + StoreText.Of(MissionIndex));
        FileManager.DeleteFile(m_InitBagFileName + StoreText.Of(MissionIndex));
    }

    // Chapter store.

    /// <summary>Stores a chapter key when a chapter is open, then always runs the progress hook.</summary>
    public static void SaveData(string Key, string Value)
    {
        MissionData?.SaveData(Key, Value);
        GamePorts.Platform.SaveData(Key);
    }

    public static string GetData(string Key, string DefaultValue) => MissionData?.GetData(Key, DefaultValue) ?? DefaultValue;

    public static void DeleteData(string Key) => MissionData?.RemoveData(Key, true);

    public static void SaveDoMissionData(string Key, string Value) => MissionData?.SaveData(Key, Value);

    public static void DeleteLastMissionData() => MissionData?.DeleteLastData();

    /// <summary>Marks a stage key done once, with the progress hook; nothing when it is already done (also temporarily).</summary>
    public static void SaveDoAnalysis(string key)
    {
        if (!DataMgr.IsAllDo(key)) DataMgr.SaveDo(key);
    }

    // Setting store.

    public static void SaveSetting(string Key, string Value)
    {
        if (SettingData == null) return;
        if (string.IsNullOrEmpty(Key))
        {
            Log.w("---保存的设置数据 key 不能为空----");
            return;
        }
        SettingData.SaveData(Key, Value);
    }

    public static string GetSetttingData(string Key, string defaultValue) => SettingData == null ? defaultValue : SettingData.GetData(Key, defaultValue);

    /// <summary>With a record: the key holds a non-empty text.</summary>
    public static bool GetSetttingData(string Key, bool defaultValue) =>
        SettingData == null ? defaultValue : !string.IsNullOrEmpty(SettingData.GetData(Key, null));

    // Game store.

    public static void SaveGame(string Key, string Value)
    {
        if (GameData == null)
        {
            Log.report("-----SaveGame is NULL---Key:" + Key + ",Value:" + Value);
            return;
        }
        if (string.IsNullOrEmpty(Key))
        {
            Log.w("---保存的游戏数据 key 不能为空----");
            return;
        }
        GameData.SaveData(Key, Value);
    }

    public static string GetGameData(string Key, string defaultValue) => GameData == null ? defaultValue : GameData.GetData(Key, defaultValue);

    public static bool GetGameData(string Key, bool defaultValue) =>
        GameData == null ? defaultValue : !string.IsNullOrEmpty(GameData.GetData(Key, null));

    public static void DeleteGameData(string Key) => GameData?.RemoveData(Key, true);

    // Negotiation store.

    public static void SaveNegotiate(string Key, string Value)
    {
        if (NegotiateData == null) return;
        if (string.IsNullOrEmpty(Key))
        {
            Log.w("---保存的谈判 key 不能为空----");
            return;
        }
        NegotiateData.SaveData(Key, Value);
    }

    public static string GetNegotiateData(string Key, string defaultValue) => NegotiateData == null ? defaultValue : NegotiateData.GetData(Key, defaultValue);

    public static bool GetNegotiateData(string Key, bool defaultValue) =>
        NegotiateData == null ? defaultValue : !string.IsNullOrEmpty(NegotiateData.GetData(Key, null));

    /// <summary>Deletes the negotiation file and opens its record again, empty.</summary>
    public static void ClearNegotiateData()
    {
        FileManager.DeleteFile(m_NegotiateName);
        NegotiateData = TemplateData.Create<Save_NegotiateData>(m_NegotiateName);
    }

    // Analysis store.

    public static void SaveAnalysisData(string Key, string Value)
    {
        if (AnalysisData == null)
        {
            Log.report("-----SaveAnalysisData is NULL---Key:" + Key + ",Value:" + Value);
            return;
        }
        if (string.IsNullOrEmpty(Key))
        {
            Log.w("---保存统计等级任务数据 key 不能为空----");
            return;
        }
        AnalysisData.SaveData(Key, Value);
    }

    public static string GetAnalysisData(string Key, string defaultValue) => AnalysisData == null ? defaultValue : AnalysisData.GetData(Key, defaultValue);

    // Inventory, people and counters.

    public static void SaveGetBagData(string Key)
    {
        if (BagData == null) EngineLog.Info("--BagData is NULL--");
        else BagData.AddBagData(Key);
    }

    public static void SaveUseBagData(string Key)
    {
        if (BagData == null) EngineLog.Info("--BagData is NULL--");
        else BagData.RemoveBagData(Key);
    }

    public static void ClearBagData()
    {
        if (BagData == null) EngineLog.Info("--BagData is NULL--");
        else BagData.ClearData();
        GamePorts.Screens.ResetBagInfo();
    }

    public static bool HaveBagItem(string Key) => BagData != null && BagData.HaveBagData(Key);

    /// <summary>Number of people saved (game store).</summary>
    public int m_SaveCount
    {
        get => DataMgr.GetGameInt("m_SaveCountKey", 0);
        set => DataMgr.SaveGameInt("m_SaveCountKey", value);
    }

    /// <summary>Role ids of the people on the deck, each followed by "," (chapter store).</summary>
    public string m_SaveDeckPerson
    {
        get => DataMgr.GetString("m_SaveDeckPerson", "");
        set => DataMgr.SaveString("m_SaveDeckPerson", value);
    }

    public void SavePersonToDeck(string roleID) => m_SaveDeckPerson = m_SaveDeckPerson + roleID + ",";

    public static int GetAdAlreadyCount(int mission) => DataMgr.GetGameInt("AdAlreadyCount" + StoreText.Of(mission), 0);
    public static void SetAdAlreadyCount(int mission, int value) => DataMgr.SaveGameInt("AdAlreadyCount" + StoreText.Of(mission), value);

    public static int M5BombTime
    {
        get => DataMgr.GetInt("M5BombTime", 0);
        set => DataMgr.SaveInt("M5BombTime", value);
    }
}
