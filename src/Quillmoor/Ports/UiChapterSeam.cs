using Quillmoor.Engine.Scene;
using Quillmoor.UI;

namespace Quillmoor.Ports;

/// <summary>What the UI framework asks of the chapter framework and the collapse phase.</summary>
public interface IUiChapter
{
    /// <summary>The open chapter's panels by object name, in registration order (<c>MissionManagerEx.m_PanelDic</c>).</summary>
    IReadOnlyDictionary<string, PanelBase> PanelDic { get; }
    /// <summary>A chapter is open (<c>MissionManager.m_MissionNow</c>).</summary>
    bool HasMissionNow { get; }
    /// <summary><c>MissionBase.IsInP1Panel</c> of the open chapter.</summary>
    bool IsInP1Panel(string panelName);
    /// <summary><c>CountDownManager.m_IsCountDown</c>.</summary>
    bool IsCountDown { get; }
}

/// <summary>Until the chapter framework exists: a registry filled by hand.</summary>
public sealed class UiChapterStandIn : IUiChapter
{
    readonly Dictionary<string, PanelBase> panels = new(StringComparer.Ordinal);
    public readonly HashSet<string> P1Panels = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, PanelBase> PanelDic => panels;
    public bool HasMissionNow { get; set; }
    public bool IsCountDown { get; set; }

    /// <summary>Registers a panel under its object name; a name seen before keeps its place.</summary>
    public void Register(PanelBase panel) => panels[panel.Name] = panel;

    public bool IsInP1Panel(string panelName) => P1Panels.Contains(panelName);
}
