/*
 * Adapters that carry the flow's port calls to the UI singletons and the static logo splash,
 * keeping no state of their own. Each call looks its target up anew, so a replaced instance is
 * picked up at once. UiRootFlow.Init comes first, since several root calls need a live root while
 * others fall back to null, a default or no action. Window calls turn text into a WindowName
 * before reaching the manager.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Ports;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>The flow's view of the UI root: makes the root from its template, then passes each call to it.</summary>
public sealed class UiRootFlow : IFlowUiRoot
{
    static UIRoot Root => UIRoot.Instance;

    public void Init(Node root)
    {
        // A missing template is logged and ends the method before anything is instantiated, so the
        // caller gets no exception or result to test.
        var template = AssetBundleManager.GetPrefabs("UIRoot");
        if (template == null)
        {
            EngineLog.Error("UIRoot 模板缺失");
            return;
        }
        template.Instantiate(root).GetComponent<UIRoot>().Init();
    }

    public Node m_MissionPanel => Root?.m_MissionPanel;
    /// <summary>
    /// The numeric value of Depth.Mid is the index, so m_WindowPanels must keep the order of the
    /// Depth enum.
    /// </summary>
    public Node MidLayer => Root?.m_WindowPanels[(int)Depth.Mid];
    /// <summary>
    /// Layout code can ask for a size before the root exists; it then gets the reference
    /// resolution.
    /// </summary>
    public Vector2 m_FullScreenSize => Root != null ? Root.m_FullScreenSize : new Vector2(UIRoot.ReferenceWidth, UIRoot.ReferenceHeight);

    /// <summary>
    /// This call, HideBlack, ShowGuidBreak and the subtitle calls use Root unguarded, so the root
    /// must exist by then.
    /// </summary>
    public void ShowBlack(float t, Action FinishCallBack = null) => Root.ShowBlack(t, FinishCallBack);
    public void HideBlack(float t, Action FinishCallBack = null) => Root.HideBlack(t, FinishCallBack);
    public void CloseBreakButton() => Root?.CloseBreakButton();
    public void ShowGuidBreak(Action breakAction) => Root.ShowGuidBreak(breakAction);

    public Action m_TransitionCallback
    {
        get => Root?.m_TransitionCallback;
        // With no root the value is dropped, not kept for a later root.
        set { if (Root != null) Root.m_TransitionCallback = value; }
    }

    public Action m_TransitionSkipped
    {
        get => Root?.m_TransitionSkipped;
        set { if (Root != null) Root.m_TransitionSkipped = value; }
    }

    public bool m_CanSkipTransition
    {
        get => Root != null && Root.m_CanSkipTransition;
        set { if (Root != null) Root.m_CanSkipTransition = value; }
    }

    public void ShowSubtitleText(string text, Action callback = null) => Root.ShowSubtitleText(text, callback);
    public void HideSubtitleText(Action callback = null) => Root.HideSubtitleText(callback);
    public void SetSubtitleLowerCentre(bool lower) => Root.SetSubtitleTextAnchor(lower ? TextAnchor.LowerCenter : TextAnchor.MiddleCenter);

    public void ClearSubtitleNow()
    {
        var line = Root?.m_TransitionText;
        if (line == null) return;
        // Tweens on the line are killed first, as a running fade would overwrite the zero alpha on
        // its next step.
        Engine.Tweening.Tweens.Kill(line);
        line.Alpha = 0;
        line.Text = "";
    }

    public void DoCameraShake() => Root?.DoCameraShake();
    public void SetUITouch(bool canTouch) => Root?.SetUITouch(canTouch);
    public void HideGuide() => Root?.m_Guide?.Node.SetActive(false);

    public void ResetPanelParent()
    {
        var parent = Root?.m_PanelParent;
        if (parent == null) return;
        parent.Rect.LocalScale = Vector3.One;
        parent.Rect.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>The flow's view of the panel, pop and bag-pop managers.</summary>
public sealed class UiPanelsFlow : IFlowPanels
{
    public void OpenPanelByNameNoAnim(string name) => PanelMgr.Instance.OpenPanelByNameNoAnim(name);
    public void OpenPanelByName(string name) => PanelMgr.Instance.OpenPanelByName(name);
    public string CurrentPanelName => PanelMgr.Instance.GetCurrentPanel()?.Name ?? "";
    public void CloseAllPanel() => PanelMgr.Instance.CloseAllPanel();
    public void ClosePanel() => PanelMgr.Instance.ClosePanel();
    public void ClearAllPops() => PopMgr.Instance.ClearAll();
    public void CloseAllPop() => PopMgr.Instance.CloseAllPop();
    public void ClearAllBagPops() => BagPopMgr.Instance.ClearAll();
}

/// <summary>The flow's view of the logo splash.</summary>
public sealed class UiLogoFlow : ILogoSplash
{
    /// <summary>
    /// LogoTransition decides the store logo from platform and channel, so TapTapShow has no
    /// effect. If the splash cannot be made, onAnimationEnd runs before this returns.
    /// </summary>
    public void ShowLogo(Action onAnimationEnd, Engine.Rendering.Sprite logoSpr, bool TapTapShow) =>
        LogoTransition.ShowLogo(onAnimationEnd, logoSpr, TapTapShow);

    /// <summary>
    /// Returns at once; the splash is destroyed when its 0.8 s fade ends.
    /// </summary>
    public void RemoveLogo() => LogoTransition.RemoveLogo();
}

/// <summary>The flow's view of the window manager: windows by their <see cref="WindowName"/> text.</summary>
public sealed class UiWindowsFlow : IFlowWindows
{
    public void Init() => WindowManager.Instance.Init();

    public void OpenWindow(string name)
    {
        // TryParse is case-sensitive and also accepts numeric text: "3" parses even if no window
        // has that value.
        if (Enum.TryParse<WindowName>(name, out var window)) WindowManager.Instance.OpenWindow<WindowBase>(window);
        else EngineLog.Error("没有这个窗口：" + name);
    }

    public void CloseWindow(string name)
    {
        if (Find(name) is { } window) window.Close();
    }

    public bool HasWindow(string name) => Find(name) != null;
    public bool IsOpen(string name) => Find(name) is { } window && window.IsOpen;

    /// <summary>
    /// Null means either an unknown name or no such window found, so Close, Has and IsOpen treat
    /// both alike and log nothing.
    /// </summary>
    static WindowBase Find(string name) =>
        Enum.TryParse<WindowName>(name, out var window) ? WindowManager.Instance.FindWindow(window) : null;
}
