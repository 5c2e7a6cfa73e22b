/*
 * Typed readers for configuration tables, each filled by ConfigLoading.ReadM from a file name. A
 * Create method passes a null read straight back, so callers must test its result before using the
 * table. Readers with rows then swap a missing row collection for an empty one, and those with
 * keyed lookups build a private dictionary before the table is handed out. Lookups only read this
 * state, and an absent row gives null, an empty text or a default number instead of raising.
 */
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

// Table readers that no start-up step loads.

public class Config_InterstitialAd : DataBase
{
    public List<InterstitialAdInfo> showAdData;
    /// <summary>
    /// Filled only by Create. GetPlayState reads it without a null check, so an instance made
    /// another way fails on the first non-null key.
    /// </summary>
    Dictionary<string, InterstitialAdInfo> m_DataDic;

    public class InterstitialAdInfo
    {
        public string ID = "";
        public string condition = "";
        public int isPay;
    }

    public static Config_InterstitialAd Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_InterstitialAd>(fileName);
        if (table == null) return null;
        table.showAdData ??= new List<InterstitialAdInfo>();
        table.m_DataDic = ConfigLoading.IndexFirstWins(table.showAdData, r => r.ID, "------>" + fileName + "配置表有相同的ID: ", plainLog: true);
        return table;
    }

    /// <summary><c>isPay</c> of the row; -1 when absent.</summary>
    public int GetPlayState(string str) => str != null && m_DataDic.TryGetValue(str, out var row) ? row.isPay : -1;
}

public class Config_RoleData : DataBase
{
    public RoleInfo[] roleData;
    Dictionary<string, RoleInfo> m_DataDic;

    public class RoleInfo
    {
        public string ID = "";
        public string NameID = "";
        public int Location;
        public string Gender = "";
        public string Age = "";
        public string Info = "";
        public string Hint = "";
        public int EndDay;
        public int InChapter;
    }

    public static Config_RoleData Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_RoleData>(fileName);
        if (table == null) return null;
        table.roleData ??= [];
        table.m_DataDic = new Dictionary<string, RoleInfo>(StringComparer.Ordinal);
        // Assignment through the indexer lets a later row replace an earlier one with the same ID.
        // Null rows and null IDs are skipped, since a null key would raise. A row with an empty ID
        // is indexed but never found, because GetRoleInfoById turns empty ids away.
        foreach (var row in table.roleData)
            if (row?.ID != null) table.m_DataDic[row.ID] = row;
        return table;
    }

    public RoleInfo GetRoleInfoById(string id) => !string.IsNullOrEmpty(id) && m_DataDic.TryGetValue(id, out var row) ? row : null;

    /// <summary>
    /// Takes a role id and returns its Location. 0 means either an absent role or a stored 0.
    /// </summary>
    public int GetRoleInfoByLocation(string id) => GetRoleInfoById(id)?.Location ?? 0;

    /// <summary>The row's id, put through the language table when asked; "" and an error line when absent.</summary>
    public string GetRoleNameById(string id, bool isToLanguage)
    {
        var row = GetRoleInfoById(id);
        if (row == null)
        {
            Log.e("没找到对应的角色数据 ID:" + id);
            return "";
        }
        return isToLanguage ? LanguageManager.GetText(row.ID) : row.ID;
    }

    public RoleInfo GetRoleByChapter(int chapter)
    {
        // Chapter 0 goes to a fixed role by id, so rows left at the default InChapter of 0 are not
        // searched for. Other chapters take the first match in table order, or null.
        if (chapter == 0) return GetRoleInfoById("Role04");
        return roleData.FirstOrDefault(r => r != null && r.InChapter == chapter);
    }
}

public class Config_AnalysisLevel : DataBase
{
    public AnalysisLevel[] analysisLevel;
    Dictionary<string, AnalysisLevel> m_DataDic;

    public class AnalysisLevel
    {
        public int Level;
        public string KeyPoint = "";
    }

    public static Config_AnalysisLevel Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_AnalysisLevel>(fileName);
        if (table == null) return null;
        table.analysisLevel ??= [];
        // Ordinal keys make the match exact, case included. With two rows for one KeyPoint, the
        // later one's Level is returned.
        table.m_DataDic = new Dictionary<string, AnalysisLevel>(StringComparer.Ordinal);
        foreach (var row in table.analysisLevel)
            if (row?.KeyPoint != null) table.m_DataDic[row.KeyPoint] = row;
        return table;
    }

    /// <summary>The level of a key point; -1 for an empty key or an absent row.</summary>
    public int GetLevelByKeyPoint(string KeyPoint) =>
        !string.IsNullOrEmpty(KeyPoint) && m_DataDic.TryGetValue(KeyPoint, out var row) ? row.Level : -1;
}

/// <summary>
/// The ID carries the chapter: "3_02" has the prefix "3" and belongs to chapter 3.
/// </summary>
public class MapInfo
{
    public string ID = "";
    public string PosX = "";
    public string PosY = "";
    public string Width = "";
    public string Height = "";
    public int Scene;
}

public class Config_MapData : DataBase
{
    public MapInfo[] mapData;

    public static Config_MapData Create(string fileName)
    {
        var table = ConfigLoading.ReadM<Config_MapData>(fileName);
        if (table == null) return null;
        // GetMapNameByChapter scans this array directly, so it must not stay null.
        table.mapData ??= [];
        return table;
    }

    /// <summary>The rows whose id before the first "_" is the chapter number, in table order.</summary>
    public List<MapInfo> GetMapNameByChapter(int Chapter) =>
        mapData.Where(r => r != null && StoreText.TryInt(TipsInfo.PrefixOf(r.ID), out var c) && c == Chapter).Distinct().ToList();
}

/// <summary>A reader with no members.</summary>
public class Config_TipData : DataBase
{
    /// <summary>
    /// Hands on the read result unchanged, null included, as there are no rows to default or index.
    /// </summary>
    public static Config_TipData Create(string fileName) => ConfigLoading.ReadM<Config_TipData>(fileName);
}
