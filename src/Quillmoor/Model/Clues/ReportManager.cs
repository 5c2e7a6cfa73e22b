using Quillmoor.Engine.Assets;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>The report table with its texts and the player's composed reports, kept in the report file; the list only grows.</summary>
public sealed class ReportManager : SelfMadeManager<ReportManager>
{
    public string m_SaveName = "";
    public ReportData m_ReportData;
    public Reportword m_ReportWord;
    public List<AlreadyUnlockReport> m_GameReports = new();

    public static ReportManager m_Instance => Instance;

    public void Init(string tipConfigName, string tipwordName, string saveName)
    {
        m_SaveName = saveName;
        InitReportData(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, tipConfigName));
        InitReportWord(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, tipwordName));
    }

    /// <summary>Reads the table, then the saved list; the list is read even when the table cannot be.</summary>
    public void InitReportData(TextAsset textAsset)
    {
        m_ReportData = new ReportData { reportData = new List<ReportInfo>() };
        if (textAsset != null)
        {
            try { m_ReportData = ConfigLoading.ReadE<ReportData>(textAsset.Text, textAsset.Name); }
            catch (Exception e) { Log.e("提示配置文件错误!" + e.Message); }
            m_ReportData.reportData ??= new List<ReportInfo>();
        }
        m_GameReports = UnlockList.Read<AlreadyUnlockReport>(m_SaveName);
    }

    public void InitReportWord(TextAsset textAsset)
    {
        if (textAsset == null) return;
        try { m_ReportWord = ConfigLoading.ReadE<Reportword>(textAsset.Text, textAsset.Name); }
        catch (Exception e) { Log.e("提示多语言配置文件错误!" + e.Message); }
    }

    /// <summary>Adds a composed report once: appended, saved, and its chapter key "UnlockReport " + id marked done.</summary>
    public bool AddUnLock(string ID)
    {
        if (string.IsNullOrEmpty(ID)) return false;
        if (IsUnlock(ID))
        {
            Log.e("=====已解锁过报告ID: " + ID + "======");
            return true;
        }
        m_GameReports.Add(new AlreadyUnlockReport { ID = ID });
        UnlockList.Write(m_SaveName, m_GameReports);
        var row = GetReportInfoByID(ID);
        if (row != null) DataMgr.SaveDo("UnlockReport " + row.ID);
        else Log.e("报告信息为空: " + ID);
        return true;
    }

    public void AddUnlockReport(string ID) => AddUnLock(ID);

    public ReportInfo GetReportInfoByID(string id) => m_ReportData?.GetReportInfoByID(id);
    public string GetReportWord(string id) => m_ReportWord?.GetReportWord(id) ?? "";
    public List<AlreadyUnlockReport> GetUnlockList() => m_GameReports;
    public int GetUnlockListCount() => m_GameReports.Count;
    public bool IsUnlock(string ID) => m_GameReports.Any(r => r.ID == ID);

    /// <summary>As many composed reports as table rows, whatever their ids.</summary>
    public bool IsAllUnlock() => m_GameReports.Count == (m_ReportData?.reportData?.Count ?? 0);
}
