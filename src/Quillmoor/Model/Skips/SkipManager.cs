using Quillmoor.Engine.Assets;

namespace Quillmoor.Model;

/// <summary>The lock skip prices ("SkipConsume") and, per section, the counts of locks, solved locks and skipped locks.</summary>
public sealed class SkipManager : SelfMadeManager<SkipManager>
{
    public SkipData skipData;

    public static SkipManager m_Instance => Instance;

    /// <summary>Loads and indexes the table; without the asset there is no table, an unreadable one or a repeated lock stops the start-up.</summary>
    public void Init()
    {
        var text = AssetBundleManager.LoadAsset<TextAsset>(AssetBundleNames.hv_gamedatas, "SkipConsume")?.Text;
        if (string.IsNullOrEmpty(text))
        {
            skipData = null;
            return;
        }
        var table = ConfigLoading.ReadE<SkipData>(text, "SkipConsume");
        table.Init();
        skipData = table;
    }

    /// <summary>The skip price of a lock; 1 when the table has no such lock (or there is no table).</summary>
    public int GetSkipInfoByNameForGold(string name) => skipData?.GetSkipInfoByNameForGold(name) ?? 1;

    public int GetSkipCount(int mission) => skipData?.GetSkipCount(mission) ?? 0;
    public int GetCompleteGameCount(int mission) => skipData?.GetCompleteGameCount(mission) ?? 0;
    public int GetUseSkipCount(int mission) => skipData?.GetUseSkipCount(mission) ?? 0;
}
