using System.Globalization;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>An entry of the bought list: a hint id or a clue id.</summary>
public class AlreadyBuyTip
{
    public string ID = "";
    public bool IsComplete;
}

/// <summary>
/// The hint table, its texts, the hints that close other hints, and the player's bought list (hint and clue ids,
/// in the order of unlocking) kept in the hint file. It never changes the gold.
/// </summary>
[Engine.Scene.WritesKeys("BuyTip")]
public sealed class TipManager : SelfMadeManager<TipManager>
{
    public const int FirstRole = 30000;
    public const int RoleCount = 10;

    public TipData m_TipData;
    public NeedSkipTip m_NeedSkipTip;
    public Tipsword m_Tipsword;
    public List<AlreadyBuyTip> m_GameTips = new();
    public int[] m_RoleTipsCount = new int[RoleCount];
    /// <summary>The open position of each role's chain; never saved.</summary>
    public int[] m_RoleLastTipsIndex = new int[RoleCount];
    public string m_SaveName = "";

    public static TipManager m_Instance => Instance;

    /// <summary>Loads the hint table (required), the bought list, the texts and the closing table "NeedSkipTip".</summary>
    public void Init(string tipConfigName, string tipwordName, string saveName)
    {
        m_SaveName = saveName;
        Init(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, tipConfigName));
        InitTipWord(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, tipwordName));
        InitNeedSkipTip(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, "NeedSkipTip"));
    }

    /// <summary>
    /// The hint table and the role counts, then the bought list. A missing table stops the start-up; an unreadable one
    /// is logged and left out, and the bought list is read all the same so no purchase is lost.
    /// </summary>
    public void Init(TextAsset textAsset)
    {
        if (string.IsNullOrEmpty(textAsset?.Text)) throw new ConfigTableException("the hint table is missing");
        try
        {
            m_TipData = ConfigLoading.ReadE<TipData>(textAsset.Text, textAsset.Name);
            m_TipData.tipConfig ??= new List<TipsInfo>();
            InitRoleTipsCountArray();
        }
        catch (ConfigTableException e)
        {
            m_TipData = null;
            Log.e("提示配置文件错误!" + e.Message);
        }
        m_GameTips = UnlockList.Read<AlreadyBuyTip>(m_SaveName);
    }

    /// <summary>
    /// Each role's hint count from its rows' ids ("role_position"). The chapter hints of the help window ("mission_position",
    /// a number below the first role) are left out; a row of neither kind is left out with a warning.
    /// </summary>
    public void InitRoleTipsCountArray()
    {
        m_RoleTipsCount = new int[RoleCount];
        foreach (var row in m_TipData?.tipConfig ?? [])
        {
            var parts = row?.ID?.Split('_');
            if (parts == null || parts.Length != 2 || !TryNumber(parts[0], out var role) || !TryNumber(parts[1], out var position))
            {
                Log.w("提示ID格式错误: " + row?.ID);
                continue;
            }
            if (role < FirstRole) continue;
            if (role >= FirstRole + RoleCount)
            {
                Log.w("提示ID不属于角色: " + row.ID);
                continue;
            }
            m_RoleTipsCount[role - FirstRole] = position;
        }
    }

    static bool TryNumber(string text, out int value) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    public void InitTipWord(TextAsset textAsset)
    {
        if (textAsset == null) return;
        try { m_Tipsword = ConfigLoading.ReadE<Tipsword>(textAsset.Text, textAsset.Name); }
        catch (Exception e) { Log.e("提示多语言配置文件错误!" + e.Message); }
    }

    public void InitNeedSkipTip(TextAsset textAsset)
    {
        if (textAsset == null) return;
        try { m_NeedSkipTip = ConfigLoading.ReadE<NeedSkipTip>(textAsset.Text, textAsset.Name); }
        catch (Exception e) { Log.e("配置文件错误!" + e.Message); }
    }

    // Queries.

    public TipsInfo GetTipInfoByID(string id) => m_TipData?.GetTipInfoByID(id);
    public string GetTipWord(string id) => m_Tipsword?.GetTipWord(id) ?? "";
    public bool IsUnLock(string ID) => m_GameTips.Any(t => t.ID == ID);
    public AlreadyBuyTip GetAlreadyBuyTip(string ID) => m_GameTips.FirstOrDefault(t => t.ID == ID);

    /// <summary>Every ","-separated key is done (the collapse phase's keys count); an empty part is not.</summary>
    public bool IsDoCondition(string Condition) => (Condition ?? "").Split(',').All(k => k.Length > 0 && DataMgr.IsAllDo(k));

    /// <summary>Free when it costs nothing, or once its paragraph is done (also temporarily).</summary>
    public bool IsFreeTips(TipsInfo tipsInfo)
    {
        if (tipsInfo.UseGold == 0) return true;
        if (string.IsNullOrEmpty(tipsInfo.chatID)) return false;
        return DataMgr.IsDo(tipsInfo.chatID) || TemporaryData.IsDo(tipsInfo.chatID);
    }

    /// <summary>The slot of a role id, or -1 for a text that is no role 30000 to 30009.</summary>
    static int RoleSlot(string roleID)
    {
        if (!StoreText.TryInt(roleID, out var role)) return -1;
        var slot = role - FirstRole;
        return slot is >= 0 and < RoleCount ? slot : -1;
    }

    public int GetTipsCountByRoleID(string roleID)
    {
        var slot = RoleSlot(roleID);
        return slot < 0 ? 0 : m_RoleTipsCount[slot];
    }

    public string GetRoleTipsIDByIndex(string roleID, int index) => string.Format("{0}_{1}", roleID, (index + 1).ToString("d2"));

    public TipsInfo GetFirstTipsByRoleID(string roleID) => GetTipInfoByID(GetRoleTipsIDByIndex(roleID, 0));
    public TipsInfo GetLastTipsByRoleID(string roleID) => GetTipInfoByID(GetRoleTipsIDByIndex(roleID, GetTipsCountByRoleID(roleID) - 1));

    /// <summary>
    /// The hint to show when a role opens: past the solved hints from the remembered position, the first one the
    /// player may read (bought or free), else the one before it; the last hint when all are solved.
    /// </summary>
    public TipsInfo GetOpenTipsInfo(string roleID)
    {
        var slot = RoleSlot(roleID);
        if (slot < 0) return null;
        var count = m_RoleTipsCount[slot];
        var i = m_RoleLastTipsIndex[slot];
        if (i >= count)
        {
            m_RoleLastTipsIndex[slot] = count - 1;
            return null;
        }
        // A chain left before its first hint (-1) is looked at from its start again.
        for (i = Math.Max(i, 0); ; i++)
        {
            var tip = GetTipInfoByID(GetRoleTipsIDByIndex(roleID, i));
            if (tip != null && IsDoCondition(tip.Condition))
            {
                if (i + 1 < count) continue;
                m_RoleLastTipsIndex[slot] = count - 1;
                return tip;
            }
            if (tip != null && (IsUnLock(tip.ID) || IsFreeTips(tip)))
            {
                m_RoleLastTipsIndex[slot] = i;
                return tip;
            }
            m_RoleLastTipsIndex[slot] = i - 1;
            return i == 0 ? null : GetTipInfoByID(GetRoleTipsIDByIndex(roleID, i - 1));
        }
    }

    public int GetOpenTipsIndex(string roleID)
    {
        var slot = RoleSlot(roleID);
        return slot < 0 ? -1 : m_RoleLastTipsIndex[slot];
    }

    /// <summary>The chapter's hints in table order; null when there are none.</summary>
    public List<TipsInfo> GetNowMissionAllTipsInfo(int mission)
    {
        var rows = (m_TipData?.tipConfig ?? []).Where(r => r != null && r.GetMissionId() == mission).ToList();
        return rows.Count == 0 ? null : rows;
    }

    static int ChapterOf(string id) => StoreText.ToInt(TipsInfo.PrefixOf(id), 0);

    IEnumerable<string> BoughtOfChapter(int mission) => m_GameTips.Select(t => t.ID).Where(id => ChapterOf(id) == mission).Distinct();

    /// <summary>The bought ids of a chapter, once each, in bought order, that are current now.</summary>
    public List<string> GetMissionAreadyBuyTips(int mission) => BoughtOfChapter(mission).Where(IsCurrMisson).ToList();

    /// <summary>
    /// Whether a bought hint is current: its <c>InScene</c> "a,b" has a done and b not, or names fewer than two keys.
    /// An id without a hint row (a clue picture) is never a current hint.
    /// </summary>
    public bool IsCurrMisson(string ID)
    {
        var row = GetTipInfoByID(ID);
        if (row == null) return false;
        var parts = (row.InScene ?? "").Split(',');
        if (parts.Length < 2) return true;
        return DataMgr.IsDo(parts[0]) && !DataMgr.IsDo(parts[1]);
    }

    public int GetMissionAreadyBuyTipsCount(int mission) => BoughtOfChapter(mission).Count();
    public int GetBuyTipsCount(int mission) => GetMissionAreadyBuyTipsCount(mission);

    public int GetRoleAlreadyBuyTipsCount(string roleID) =>
        m_GameTips.Select(t => t.ID).Where(id => TipsInfo.PrefixOf(id) == roleID).Distinct().Count();

    // Changes.

    /// <summary>
    /// Records a bought or opened hint (or clue picture) and saves the list. A priced hint marks "BuyTip" done; the
    /// hints it closes (table "NeedSkipTip") get their puzzles' keys marked done. <paramref name="nowMission"/> has no influence.
    /// </summary>
    public bool AddUnLock(string ID, int nowMission)
    {
        if (string.IsNullOrEmpty(ID)) return false;
        if (IsUnLock(ID))
        {
            EngineLog.Info("=====当前提示已经购买过了:" + ID + "======");
            return true;
        }
        m_GameTips.Add(new AlreadyBuyTip { ID = ID, IsComplete = false });
        UnlockList.Write(m_SaveName, m_GameTips);
        var tip = GetTipInfoByID(ID);
        if (tip != null && tip.UseGold > 0) DataMgr.SaveDo("BuyTip");
        foreach (var closing in m_NeedSkipTip?.needSkipTip ?? [])
        {
            if (closing == null || closing.ID != ID || string.IsNullOrEmpty(closing.CloseTips)) continue;
            foreach (var closed in closing.CloseTips.Split(','))
            {
                if (closed.Length == 0 || IsUnLock(closed)) continue;
                var row = GetTipInfoByID(closed);
                if (row == null) continue;
                foreach (var key in (row.Condition ?? "").Split(','))
                    if (key.Length > 0) DataMgr.SaveDo(key);
            }
        }
        return true;
    }

    public bool AddUnLockTip(string ID, int nowMission) => AddUnLock(ID, nowMission);

    /// <summary>Changes nothing: the list always stays in the order of unlocking.</summary>
    public void SortGameTips(int nowMission) { }

    /// <summary>Removes the entries of a chapter (an id longer than two characters starting with its digit) and saves.</summary>
    public void ClearDataByMission(int mission)
    {
        for (var i = m_GameTips.Count - 1; i >= 0; i--)
        {
            var id = m_GameTips[i].ID ?? "";
            if (id.Length > 2 && mission is >= 0 and <= 9 && id[0] == (char)('0' + mission)) m_GameTips.RemoveAt(i);
        }
        UnlockList.Write(m_SaveName, m_GameTips);
    }

    public void ClearData() => m_GameTips.Clear();
    public void Clear() => m_GameTips.Clear();

    public void DeleteSave()
    {
        FileManager.DeleteFile(m_SaveName);
        m_GameTips.Clear();
    }

    /// <summary>Called for every saved progress key; nothing to do.</summary>
    public void CheckNeedSkipTip(string condition) { }

    public void ReViewResetComplete(int mission) { }
}
