using Quillmoor.Engine.Assets;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>
/// The achievement table and its texts. Achievement n is row n of the table (from 1); completing it marks its
/// <c>Title</c> done in the game store and shows the banner. The keys are the only saved state.
/// </summary>
public sealed class AchievementManager : SelfMadeManager<AchievementManager>
{
    public AchievementData m_AchievementData;
    public AchievementWordData m_AchievementWordData;

    public static AchievementManager m_Instance => Instance;

    /// <summary>Loads the required table "AchievementData" (a missing or unreadable one stops the start-up), then the texts.</summary>
    public void Init()
    {
        var text = AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, "AchievementData")?.Text;
        if (string.IsNullOrEmpty(text)) throw new ConfigTableException("the table \"AchievementData\" is missing");
        var table = ConfigLoading.ReadE<AchievementData>(text, "AchievementData");
        table.Init();
        m_AchievementData = table;
        InitAchievementWord(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, "AchievementWord"));
    }

    public void InitAchievementWord(TextAsset textAsset)
    {
        if (textAsset == null) return;
        try { m_AchievementWordData = ConfigLoading.ReadE<AchievementWordData>(textAsset.Text, textAsset.Name); }
        catch (Exception e) { Log.e("成就多语言配置文件错误!" + e.Message); }
    }

    /// <summary>The row of achievement <paramref name="id"/>; null outside 1 to the number of rows.</summary>
    public AchievementInfo GetAchievementInfo(int id)
    {
        var rows = m_AchievementData?.achievementData;
        return rows != null && id >= 1 && id <= rows.Count ? rows[id - 1] : null;
    }

    /// <summary>Completes an achievement once and shows its banner; an id that is no row is logged and ignored.</summary>
    public void CompleteAchievement(int id)
    {
        var row = GetAchievementInfo(id);
        if (row == null)
        {
            Log.e("成就ID有误 " + id);
            return;
        }
        if (!AddCompleteAchievement(row)) return;
        var title = GetAchievementWord(row.Title);
        Feedback.Listener?.ShowCompleteAchievement(string.IsNullOrEmpty(title) ? row.Title : title);
    }

    public bool AddCompleteAchievement(AchievementInfo info)
    {
        if (DataMgr.IsDoGame(info.Title)) return false;
        DataMgr.SaveDoGame(info.Title);
        return true;
    }

    public bool IsCompleteAchievement(int id)
    {
        var row = GetAchievementInfo(id);
        return row != null && DataMgr.IsDoGame(row.Title);
    }

    /// <summary>The displayed achievements, the list itself.</summary>
    public List<AchievementInfo> GetachievementData() => m_AchievementData?.achievementUseData;

    /// <summary>Sorts the displayed list: not complete first, then subtitle bought first, then by <c>ID</c>.</summary>
    public void AchievementStort()
    {
        var list = GetachievementData();
        if (list == null) return;
        var sorted = list.OrderBy(a => DataMgr.IsDoGame(a.Title) ? 1 : 0).ThenBy(a => DataMgr.IsDoGame(a.Unlock) ? 0 : 1).ThenBy(a => a.ID).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    public int GetCompleteCount() => GetachievementData()?.Count(a => DataMgr.IsDoGame(a.Title)) ?? 0;
    public int GetCompleteAchievementCount() => GetCompleteCount();

    public string GetAchievementWord(string id) => m_AchievementWordData?.GetTipWord(id) ?? "";
}
