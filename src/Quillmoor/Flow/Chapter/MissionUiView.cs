using Quillmoor.Ports;
using Quillmoor.UI;


namespace Quillmoor.Flow;

/// <summary>The UI framework's view of the open chapter: its registered panels, the first part and the collapse.</summary>
public sealed class MissionUiView : IUiChapter
{
    public IReadOnlyDictionary<string, PanelBase> PanelDic
    {
        get
        {
            // Registration order is kept: the first panel is the fallback of an unknown name.
            var panels = new Dictionary<string, PanelBase>(StringComparer.Ordinal);
            foreach (var (name, panel) in MissionManagerEx.Instance.m_PanelDic)
                if (panel is PanelBase real && real != null) panels[name] = real;
            return panels;
        }
    }

    public bool HasMissionNow => MissionManager.Instance?.m_MissionNow != null;

    public bool IsInP1Panel(string panelName)
    {
        var mission = MissionManager.Instance?.m_MissionNow;
        return mission != null && mission.IsInP1Panel(panelName);
    }

    public bool IsCountDown => CountDownManager.Instance.m_IsCountDown;
}
