using Quillmoor.Foundation;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>The open chapter's registry: its pops, panels and mission scenes by object name.</summary>
public sealed class MissionManagerEx
{
    static readonly RunLocal<MissionManagerEx> m_Instance = new();

    public static MissionManagerEx Instance => m_Instance.Value ??= new MissionManagerEx();

    public readonly Dictionary<string, PopBase> m_PopsDic = new(StringComparer.Ordinal);
    /// <summary>The panel manager's own registry, which opens the chapter's panels by name.</summary>
    public Dictionary<string, PanelBase> m_PanelDic => PanelMgr.Instance.m_PanelDic;
    public readonly Dictionary<string, MissionSceneBase> missionSceneDic = new(StringComparer.Ordinal);

    /// <summary>Registers the pop under its object name, replacing an earlier one of that name.</summary>
    public void AddPopBaseDic(PopBase popBase) => m_PopsDic[popBase.Name] = popBase;

    /// <summary>Registers the panel under its object name, replacing an earlier one of that name.</summary>
    public void AddPanelDic(PanelBase panelBase) => m_PanelDic[panelBase.Name] = panelBase;

    /// <summary>Registers the scene; a second scene of the same name throws.</summary>
    public void AddMissionSceneDic(MissionSceneBase missionSceneBase) => missionSceneDic.Add(missionSceneBase.Name, missionSceneBase);

    public MissionSceneBase GetMissionSceneBase(string Name) =>
        Name != null && missionSceneDic.TryGetValue(Name, out var scene) ? scene : null;

    public void ClearAll()
    {
        m_PopsDic.Clear();
        m_PanelDic.Clear();
        missionSceneDic.Clear();
    }

    public void OpenMission() { }
}
