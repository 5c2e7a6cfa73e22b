using Quillmoor.Engine.Assets;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Model;

/// <summary>The clue table with its texts and the player's unlocked clues, kept in the clue file.</summary>
public sealed class ClueManager : SelfMadeManager<ClueManager>
{
    public string m_SaveName = "";
    public ClueData m_ClueData;
    public Clueword m_ClueWord;
    public List<AlreadyUnlockClue> m_GameClues = new();

    public static ClueManager m_Instance => Instance;

    public void Init(string tipConfigName, string tipwordName, string saveName)
    {
        m_SaveName = saveName;
        InitClueData(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, tipConfigName));
        InitClueWord(AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, tipwordName));
    }

    /// <summary>Reads the table, then the saved list; the list is read even when the table cannot be, so no bought clue is lost.</summary>
    public void InitClueData(TextAsset textAsset)
    {
        m_ClueData = new ClueData { clueData = new List<ClueInfo>() };
        if (textAsset != null)
        {
            try { m_ClueData = ConfigLoading.ReadE<ClueData>(textAsset.Text, textAsset.Name); }
            catch (Exception e) { Log.e("提示配置文件错误!" + e.Message); }
            m_ClueData.clueData ??= new List<ClueInfo>();
        }
        m_GameClues = UnlockList.Read<AlreadyUnlockClue>(m_SaveName);
    }

    public void InitClueWord(TextAsset textAsset)
    {
        if (textAsset == null) return;
        try { m_ClueWord = ConfigLoading.ReadE<Clueword>(textAsset.Text, textAsset.Name); }
        catch (Exception e) { Log.e("提示多语言配置文件错误!" + e.Message); }
    }

    /// <summary>Unlocks a clue once: appended, saved, and its chapter key "UnlockClue " + id marked done.</summary>
    public bool AddUnLock(string ID)
    {
        if (string.IsNullOrEmpty(ID)) return false;
        if (IsUnlock(ID))
        {
            Log.e("=====已解锁过线索ID: " + ID + "======");
            return true;
        }
        m_GameClues.Add(new AlreadyUnlockClue { ID = ID });
        SaveFile();
        var row = GetClueInfoByID(ID);
        if (row != null) DataMgr.SaveDo("UnlockClue " + row.ID);
        else Log.e("线索信息为空: " + ID);
        return true;
    }

    public void AddUnlockClue(string ID) => AddUnLock(ID);

    public ClueInfo GetClueInfoByID(string id) => m_ClueData?.GetClueInfoByID(id);
    public string GetClueWord(string id) => m_ClueWord?.GetClueWord(id) ?? "";
    public List<AlreadyUnlockClue> GetUnlockList() => m_GameClues;
    public bool IsUnlock(string ID) => m_GameClues.Any(c => c.ID == ID);

    /// <summary>Removes the first entry of the id from memory; <see cref="SaveFile"/> writes it.</summary>
    public void RemoveClue(string clueID)
    {
        var index = m_GameClues.FindIndex(c => c.ID == clueID);
        if (index >= 0) m_GameClues.RemoveAt(index);
    }

    public void SaveFile() => UnlockList.Write(m_SaveName, m_GameClues);
}
