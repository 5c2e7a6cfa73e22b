using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>
/// Opens and closes the chapter's scene panels with footsteps, the zoom toward the touch and the black fades, and
/// keeps the open list. "MainPanel" stays open beneath every other panel; at most one other is open above it.
/// </summary>
public sealed class PanelMgr : Singleton<PanelMgr>
{
    public const string MainPanelName = "MainPanel";

    static readonly RunLocal<Dictionary<string, PanelBase>> panelDic = new(() => new Dictionary<string, PanelBase>(StringComparer.Ordinal));
    static readonly RunLocal<Func<string, bool>> isInP1Panel = new();

    /// <summary>The open chapter's panels by object name, in registration order; the chapter framework fills it.</summary>
    public Dictionary<string, PanelBase> m_PanelDic => panelDic.Value;
    /// <summary>The open chapter's first-part test, set by the chapter framework while a chapter is open; none otherwise.</summary>
    public Func<string, bool> m_IsInP1Panel { get => isInP1Panel.Value; set => isInP1Panel.Value = value; }
    /// <summary>Panels opened through the manager, oldest first.</summary>
    public readonly List<PanelBase> m_PanelCloseStacks = new();
    /// <summary>Seconds of each black fade in and out.</summary>
    public float delayTime = 0.5f;

    PanelMgr() { }

    static UIRoot Root => UIRoot.Instance;
    static PopMgr Pops => PopMgr.Instance;

    /// <summary>Opens a panel with its footsteps, the zoom and, when the panel asks or it is "MainPanel", through the black.</summary>
    public void OpenPanel(PanelBase panel, Action action)
    {
        var direct = !panel.OpensThroughBlack && panel.Name != MainPanelName;
        // An open panel goes no further, and is not zoomed at either.
        if (direct && panel.IsOpen) return;
        if (panel.m_IsMoveScene) Pops.ScaleMoveAction(Root.m_PanelParent);
        if (direct)
        {
            PlayFootstep(panel);
            if (panel.m_IsMoveScene) Pops.InitScaleAction(Root.m_PanelParent);
            Pops.CloseAllPop();
            CloseOtherPanel();
            if (!m_PanelCloseStacks.Contains(panel)) m_PanelCloseStacks.Add(panel);
            PanelOpen(panel);
            action?.Invoke();
            return;
        }
        PlayFootstep(panel);
        Root.ShowBlack(delayTime, () =>
        {
            Pops.CloseAllPop();
            BagPopMgr.Instance.CloseAllPop();
            Pops.InitScaleAction(Root.m_PanelParent);
            CloseOtherPanel();
            if (!m_PanelCloseStacks.Contains(panel)) m_PanelCloseStacks.Add(panel);
            if (!panel.IsOpen || panel.Name == MainPanelName) PanelOpen(panel);
            action?.Invoke();
            Root.HideBlack(delayTime, null);
        }, "");
    }

    public void OpenPanelByName(string name) => OpenPanelByName3(name, null);

    public void OpenPanelByName3(string name, Action action)
    {
        var panel = GetPanelByName(name);
        if (panel == null) { EngineLog.Error("----当前关卡没有Panel面板:" + name); return; }
        OpenPanel(panel, action);
    }

    /// <summary>Opens like <see cref="OpenPanelByName"/> and answers the mission panel at once, before any fade ends.</summary>
    public MPanelBase OpenPanelByName2(string name)
    {
        var panel = GetPanelByName(name);
        if (panel == null) { EngineLog.Error("----当前关卡没有Panel面板:" + name); return null; }
        OpenPanel(panel, null);
        return panel.GetComponent<MPanelBase>();
    }

    /// <summary>Opens at once: no sound, zoom, fade or closing of other panels or pops.</summary>
    public void OpenPanelNoAnim(PanelBase panel, Action action)
    {
        m_PanelCloseStacks.Add(panel);
        PanelOpen(panel);
        action?.Invoke();
    }

    public void OpenPanelByNameNoAnim(string name)
    {
        ClosePanel();
        var panel = GetPanelByName(name);
        if (panel == null) { EngineLog.Error("没找到需要打开的Panel" + name); return; }
        OpenPanelNoAnim(panel, null);
    }

    /// <summary>Closes the last panel of the open list; the one below stayed open.</summary>
    public void ClosePanel()
    {
        if (m_PanelCloseStacks.Count == 0) return;
        var panel = m_PanelCloseStacks[^1];
        m_PanelCloseStacks.RemoveAt(m_PanelCloseStacks.Count - 1);
        CloseNowOrThroughBlack(panel, null);
    }

    public void ClosePanel(PanelBase panel, Action action)
    {
        m_PanelCloseStacks.Remove(panel);
        CloseNowOrThroughBlack(panel, action);
    }

    void CloseNowOrThroughBlack(PanelBase panel, Action action)
    {
        if (!panel.ClosesThroughBlack)
        {
            panel.Close();
            action?.Invoke();
            return;
        }
        Root.ShowBlack(delayTime, () =>
        {
            panel.Close();
            action?.Invoke();
            Root.HideBlack(delayTime, null);
        }, "");
    }

    public void ClosePanelNoAnim(PanelBase panel)
    {
        m_PanelCloseStacks.Remove(panel);
        panel.Close();
    }

    /// <summary>Resets the panel layer, then closes every open panel, "MainPanel" included.</summary>
    public void CloseAllPanel()
    {
        Pops.InitScaleAction(Root.m_PanelParent);
        for (var i = m_PanelCloseStacks.Count - 1; i >= 0; i--)
        {
            var panel = m_PanelCloseStacks[i];
            m_PanelCloseStacks.RemoveAt(i);
            if (panel != null) panel.Close();
        }
    }

    /// <summary>Closes every open panel but the registered "MainPanel".</summary>
    public void CloseOtherPanel()
    {
        m_PanelDic.TryGetValue(MainPanelName, out var main);
        for (var i = m_PanelCloseStacks.Count - 1; i >= 0; i--)
        {
            var panel = m_PanelCloseStacks[i];
            if (panel == main && panel != null) continue;
            m_PanelCloseStacks.RemoveAt(i);
            if (panel != null) panel.Close();
        }
    }

    /// <summary>The registered panel of that name; for any other name, the first registered panel; none when there is none.</summary>
    public PanelBase GetPanelByName(string name)
    {
        if (name != null && m_PanelDic.TryGetValue(name, out var panel) && panel != null) return panel;
        foreach (var first in m_PanelDic.Values)
            if (first != null) return first;
        return null;
    }

    public PanelBase GetCurrentPanel()
    {
        for (var i = m_PanelCloseStacks.Count - 1; i >= 0; i--)
            if (m_PanelCloseStacks[i] != null && m_PanelCloseStacks[i].IsOpen) return m_PanelCloseStacks[i];
        return null;
    }

    /// <summary>Moves the panel under the panel layer at the origin and opens it.</summary>
    public void PanelOpen(PanelBase panel)
    {
        panel.Node.SetParent(Root.m_PanelParent, false);
        panel.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        panel.Open();
    }

    public void PlayFootstep(PanelBase panel)
    {
        var sound = SoundManager.Instance;
        sound?.StopEffect();
        var mission = panel.GetComponent<MPanelBase>();
        var name = mission != null ? MPanelBase.SoundOf(mission.m_EnterSound) : null;
        if (name != null) sound?.PlayEffect(name);
    }
}
