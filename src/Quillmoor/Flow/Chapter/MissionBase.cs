using Quillmoor.Engine.Scene;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>
/// The root of a chapter template. <see cref="Init"/> initialises every pop, panel and operation under it, inactive
/// ones too, and registers them by object name; <see cref="Open"/> resumes at the saved exit panel.
/// </summary>
public class MissionBase : Component
{
    /// <summary>Nothing reads it.</summary>
    public bool m_CloseDestroy = true;
    /// <summary>The first part's panels (their panel components).</summary>
    public Component[] m_P1Panel = [];

    public MissionName m_MissionName { get; set; }
    /// <summary>Every object under the root, the root and inactive objects included, depth first.</summary>
    public Node[] m_AllChildren { get; private set; } = [];

    public virtual void Init(MissionName Name)
    {
        m_MissionName = Name;
        m_AllChildren = Node.GetDescendants(true).ToArray();
        var registry = MissionManagerEx.Instance;
        foreach (var node in m_AllChildren)
        {
            foreach (var pop in node.GetComponents<PopBase>())
            {
                pop.Init([]);
                if (pop.m_IsHide) node.SetActive(false);
                registry.AddPopBaseDic(pop);
            }
            foreach (var panel in node.GetComponents<PanelBase>())
            {
                panel.Init();
                node.SetActive(false);
                registry.AddPanelDic(panel);
            }
            foreach (var operation in node.GetComponents<IOperation>()) operation.Init();
        }
    }

    public virtual void InitOperation() { }

    public virtual void Open()
    {
        Node.SetAsLastSibling();
        Node.SetActive(true);
        GameDataManager.LastMission = (int)m_MissionName;
        PanelMgr.Instance.OpenPanelByNameNoAnim(DataMgr.ExitPanelName);
    }

    public virtual void Close()
    {
        Node.SetActive(false);
        PanelMgr.Instance.CloseAllPanel();
        PopMgr.Instance.CloseAllPop();
    }

    public virtual void GoNextMission()
    {
        GameDataManager.LastMission += 1;
        GameManager.Instance.StartMission((MissionName)GameDataManager.LastMission, null);
    }

    /// <summary>Called on the open chapter after every successful combination in the inventory.</summary>
    [ItemName]
    public virtual void BagItemCompound(string itemName) { }

    public bool IsInP1Panel(string panelName) =>
        panelName != null && m_P1Panel.Any(p => p != null && p.Node.Name == panelName);

    /// <summary>Whether the saved exit panel is one of the first part's.</summary>
    public bool IsInP1Panel() => IsInP1Panel(DataMgr.ExitPanelName);

    public void Btn_ClosePanel()
    {
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        PanelMgr.Instance.ClosePanel();
    }

    public void Btn_GoToMission(int Missionindex)
    {
        GameDataManager.LastMission = Missionindex;
        GameManager.Instance.StartMission((MissionName)GameDataManager.LastMission, null);
    }

    public void BackToStart()
    {
        var ui = UIRoot.Instance;
        ui.ShowBlack(1f, () =>
        {
            GameManager.Instance.BackToStart();
            ui.HideBlack(1f);
        });
    }

    public void Btn_Like()
    {
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        GamePorts.Platform.OpenURL(AppConst.MoreGameUrl);
    }
}
