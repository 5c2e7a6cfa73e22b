
namespace Quillmoor.Model;

/// <summary>Table "TipConfig": the hints.</summary>
public class TipData
{
    public List<TipsInfo> tipConfig;

    public TipsInfo GetTipInfoByID(string id) => tipConfig?.FirstOrDefault(r => r != null && string.Equals(r.ID, id, StringComparison.Ordinal));

    /// <summary>Removes the first row with that id from the table in memory.</summary>
    public void RemoveTipInfoByID(string id)
    {
        var row = GetTipInfoByID(id);
        if (row != null) tipConfig.Remove(row);
    }
}

/// <summary>A hint of a character's chain (or of a chapter).</summary>
public class TipsInfo
{
    /// <summary>Role id (or chapter), "_", the position in the chain from 1, at least two digits.</summary>
    public string ID = "";
    public string PicName = "";
    /// <summary>The price in gold; 0 is free.</summary>
    public int UseGold;
    /// <summary>Progress keys joined by ","; all done means the hint's puzzle is solved.</summary>
    public string Condition = "";
    /// <summary>"a,b": the help window shows the hint while a is done and b is not.</summary>
    public string InScene = "";
    public string say = "";
    /// <summary>A paragraph: once it is done the hint is free.</summary>
    public string chatID = "";

    public int Gold => UseGold;

    /// <summary>The number before the first "_" of the id; 0 when it is not a number.</summary>
    public int GetMissionId() => StoreText.ToInt(PrefixOf(ID), 0);

    internal static string PrefixOf(string id)
    {
        if (id == null) return "";
        var cut = id.IndexOf('_');
        return cut < 0 ? id : id[..cut];
    }
}

/// <summary>Table "Tipword": the hints' texts.</summary>
public class Tipsword
{
    public List<TipWord> tipWord;

    public string GetTipWord(string ID) => WordLookup.Find(tipWord, ID);
}

/// <summary>Table "NeedSkipTip": hints whose unlock closes other hints.</summary>
public class NeedSkipTip
{
    public List<SkipTip> needSkipTip;
}

public class SkipTip
{
    public string ID = "";
    public string Condition = "";
    /// <summary>Hint ids joined by ",".</summary>
    public string CloseTips = "";
}

/// <summary>Table "SkipConsume": a lock's skip price by its operation name.</summary>
public class SkipData
{
    public List<SkipInfo> skipConsume;
    Dictionary<string, SkipInfo> m_Dic;

    /// <summary>Indexes the rows by lock name (empty names left out); a repeated name raises.</summary>
    public void Init() =>
        m_Dic = ConfigLoading.IndexManaged(skipConsume, r => !string.IsNullOrEmpty(r.lockName), r => r.lockName, "SkipConsume");

    /// <summary>The skip price of a lock; 1 when the table has no such lock.</summary>
    public int GetSkipInfoByNameForGold(string name) =>
        name != null && m_Dic != null && m_Dic.TryGetValue(name, out var row) ? row.useGold : 1;

    /// <summary>The rows of a section with a lock name, in table order.</summary>
    public SkipInfo[] GetSkipInfoForMisison(int mission) =>
        (skipConsume ?? []).Where(r => r != null && !string.IsNullOrEmpty(r.lockName) && r.InSection == mission).ToArray();

    public int GetSkipCount(int mission) => GetSkipInfoForMisison(mission).Length;
    public int GetCompleteGameCount(int mission) => GetSkipInfoForMisison(mission).Count(r => DataMgr.IsDo(r.lockName));
    public int GetUseSkipCount(int mission) => GetSkipInfoForMisison(mission).Count(r => DataMgr.IsDo(r.lockName + "UseSkip"));
}

public class SkipInfo
{
    public int ID;
    /// <summary>The lock's operation name, its completion key.</summary>
    public string lockName = "";
    public int useGold;
    public string say = "";
    public int InSection;
}

/// <summary>Table "statisticsLevel": the analytics level a progress key reaches.</summary>
public class LevelData
{
    public List<LevelInfo> statisticsLevel;
    Dictionary<string, LevelInfo> m_Dic;

    public void Init() =>
        m_Dic = ConfigLoading.IndexManaged(statisticsLevel, r => !string.IsNullOrEmpty(r.condition), r => r.condition, "statisticsLevel");

    public LevelInfo GetLevelInfoByID(string condition) =>
        condition != null && m_Dic != null && m_Dic.TryGetValue(condition, out var row) ? row : null;
}

public class LevelInfo
{
    public int ID;
    public string say = "";
    /// <summary>The progress key that reaches the level.</summary>
    public string condition = "";
}

/// <summary>Table "StatisticsMission": the analytics tasks.</summary>
public class TaskData
{
    public List<StatisticsMissionInfo> statisticsMission;

    /// <summary>Nothing to build; nobody calls it.</summary>
    public void Init() { }
}

public class StatisticsMissionInfo
{
    public int ID;
    /// <summary>The task name reported to analytics.</summary>
    public string name = "";
    /// <summary>Progress keys joined by ",".</summary>
    public string begin = "";
    public string finish = "";
    public string beginSay = "";
    public string finishSay = "";
}

/// <summary>Table "phoneChat": the phone chats by day.</summary>
public class PhoneChatData
{
    public List<PhoneChatInfo> phoneChat;
    Dictionary<int, PhoneChatInfo> m_Dic;

    public void Init() =>
        m_Dic = ConfigLoading.IndexManaged(phoneChat, r => !string.IsNullOrEmpty(r.ChatId), r => r.Day, "phoneChat");

    public PhoneChatInfo GetPhoneChatInfo(int day) => m_Dic != null && m_Dic.TryGetValue(day, out var row) ? row : null;
}

public class PhoneChatInfo
{
    public int ID;
    public int Day;
    public int IsNewPatient;
    public string Say = "";
    public string ChatId = "";
    public string RoleId = "";
}

/// <summary>Table "ShowAdData": the progress keys that show a placement interstitial.</summary>
public class ShowAdData
{
    public List<ShowAdInfo> showAdData;
    Dictionary<string, ShowAdInfo> m_Dic;

    public void Init() =>
        m_Dic = ConfigLoading.IndexManaged(showAdData, r => !string.IsNullOrEmpty(r.condition), r => r.condition, "ShowAdData");

    public ShowAdInfo GetShowAdInfo(string condition) =>
        condition != null && m_Dic != null && m_Dic.TryGetValue(condition, out var row) ? row : null;

    /// <summary>Reads and indexes the table; a missing asset, an unreadable text or a repeated condition raises.</summary>
    public static ShowAdData Load(string assetName)
    {
        var text = ConfigLoading.Text(assetName) ?? throw new ConfigTableException("no asset \"" + assetName + "\"");
        var table = ConfigLoading.ReadE<ShowAdData>(text, assetName);
        table.Init();
        return table;
    }
}

public class ShowAdInfo
{
    public int ID;
    public string condition = "";
    public int isPay;
}

/// <summary>Table "AchievementData": the achievements; row N (from 1) is achievement N.</summary>
public class AchievementData
{
    public List<AchievementInfo> achievementData;
    /// <summary>The displayed achievements, made by <see cref="Init"/>.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public List<AchievementInfo> achievementUseData;

    /// <summary>The rows with a title and <c>IsShow</c> above 0, in table order.</summary>
    public void Init()
    {
        achievementData ??= new List<AchievementInfo>();
        achievementUseData = achievementData.Where(r => r != null && !string.IsNullOrEmpty(r.Title) && r.IsShow > 0).ToList();
    }
}

public class AchievementInfo
{
    /// <summary>The sort key of the display order.</summary>
    public int ID;
    /// <summary>The title's text id, also the game key that marks the achievement complete.</summary>
    public string Title = "";
    public string Subtitlee = "";
    public string Complete = "";
    /// <summary>The game key that marks the subtitle's reveal bought.</summary>
    public string Unlock = "";
    public int UseGold;
    public int IsShow;
    public string Say = "";
}

/// <summary>Table "AchievementWord": the achievements' texts.</summary>
public class AchievementWordData
{
    public List<TransformationWordInfo> achievementWord;

    public string GetTipWord(string ID) => WordLookup.Find(achievementWord, ID);
}

/// <summary>A title and its content; nothing uses it.</summary>
public class AchievementTitle
{
    public string title = "";
    public string content = "";
}

/// <summary>Table "ClueData": the clues.</summary>
public class ClueData
{
    public List<ClueInfo> clueData;

    public ClueInfo GetClueInfoByID(string id) => clueData?.FirstOrDefault(r => r != null && string.Equals(r.ID, id, StringComparison.Ordinal));
}

public class ClueInfo
{
    public string ID = "";
    public string PicName = "";
    /// <summary>The report the clue belongs to.</summary>
    public string ReportID = "";
    /// <summary>The achievement completed when a chat unlocks the clue.</summary>
    public int AchievementID;
    public string TipPicName = "";
    /// <summary>The gold price of the clue's hint picture.</summary>
    public int Cost;
}

/// <summary>Table "ClueWord".</summary>
public class Clueword
{
    public List<ClueWord> clueWord;

    public string GetClueWord(string id) => WordLookup.Find(clueWord, id);
}

/// <summary>Table "ReportData": the reports composed from two clues.</summary>
public class ReportData
{
    public List<ReportInfo> reportData;

    public ReportInfo GetReportInfoByID(string id) => reportData?.FirstOrDefault(r => r != null && string.Equals(r.ID, id, StringComparison.Ordinal));
}

public class ReportInfo
{
    public string ID = "";
    public string ClueID_1 = "";
    public string ClueID_2 = "";
    public string PicName1 = "";
    public string PicName2 = "";
    /// <summary>The achievement completed when the report is composed.</summary>
    public int AchievementID;

    /// <summary>The other clue of the pair; null for a clue of neither.</summary>
    public string GetMateClueID(string clueID)
    {
        if (clueID == ClueID_1) return ClueID_2;
        if (clueID == ClueID_2) return ClueID_1;
        return null;
    }

    public string[] GetClueBigPicNames() => [PicName1, PicName2];
}

/// <summary>Table "ReportWord".</summary>
public class Reportword
{
    public List<ReportWord> reportWord;

    public string GetReportWord(string id) => WordLookup.Find(reportWord, id);
}
