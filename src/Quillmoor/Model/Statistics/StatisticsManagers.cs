using Quillmoor.Engine.Assets;

namespace Quillmoor.Model;

/// <summary>Reads a required manager table: a missing, empty or unreadable asset stops the start-up.</summary>
internal static class RequiredTable
{
    public static T Load<T>(string assetName) where T : class
    {
        var text = AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, assetName)?.Text;
        if (string.IsNullOrEmpty(text)) throw new ConfigTableException("the table \"" + assetName + "\" is missing");
        return ConfigLoading.ReadE<T>(text, assetName);
    }
}

/// <summary>The analytics levels reached by progress keys ("statisticsLevel").</summary>
public sealed class LevelManager : SelfMadeManager<LevelManager>
{
    public LevelData statisticsLevelData;

    public static LevelManager m_Instance => Instance;

    public void Init()
    {
        var table = RequiredTable.Load<LevelData>("statisticsLevel");
        table.Init();
        statisticsLevelData = table;
    }

    public LevelInfo GetLevelInfoByID(string condition) => statisticsLevelData?.GetLevelInfoByID(condition);
}

/// <summary>The analytics tasks, each begun and finished by progress keys ("StatisticsMission").</summary>
public sealed class TaskManager : SelfMadeManager<TaskManager>
{
    public TaskData m_TaskData;

    public static TaskManager m_Instance => Instance;

    public void Init() => m_TaskData = RequiredTable.Load<TaskData>("StatisticsMission");

    public List<StatisticsMissionInfo> GetStatisticsMission() => m_TaskData?.statisticsMission ?? new List<StatisticsMissionInfo>();

    /// <summary>
    /// Whether saving <paramref name="begin"/> begins the task: it is one of the task's begin keys and not yet done
    /// in the game store, and every other begin key is.
    /// </summary>
    public bool isCompletedTask(StatisticsMissionInfo info, string begin)
    {
        var parts = (info?.begin ?? "").Split(',');
        var found = false;
        foreach (var part in parts)
        {
            if (string.Equals(part, begin, StringComparison.Ordinal))
            {
                if (DataMgr.IsDoGame(begin)) return false;
                found = true;
            }
            else if (!DataMgr.IsDoGame(part)) return false;
        }
        return found;
    }
}

/// <summary>The phone chats by day ("phoneChat"); no screen reads them yet.</summary>
public sealed class PhoneChatManager : SelfMadeManager<PhoneChatManager>
{
    public PhoneChatData phoneChatData;

    public static PhoneChatManager m_Instance => Instance;

    public void Init()
    {
        var table = RequiredTable.Load<PhoneChatData>("phoneChat");
        table.Init();
        phoneChatData = table;
    }

    public PhoneChatInfo GetPhoneChatInfo(int day) => phoneChatData?.GetPhoneChatInfo(day);
}
