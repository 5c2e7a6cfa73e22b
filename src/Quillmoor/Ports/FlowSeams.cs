using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

/// <summary>A scene panel of a chapter (stands for <c>PanelBase</c>: its virtual <c>Init</c>).</summary>
public interface IChapterPanel
{
    Node Node { get; }
    void Init();
}

/// <summary>A pop of a chapter (stands for <c>PopBase</c>: its second virtual <c>Init</c> and <c>m_IsHide</c>).</summary>
public interface IChapterPop
{
    Node Node { get; }
    bool m_IsHide { get; }
    void Init(List<string> texts);
}

/// <summary>A scene operation of a chapter (stands for <c>OperationBase.Init</c>).</summary>
public interface IChapterOperation
{
    void Init();
}

/// <summary>The CG's subtitle component (stands for <c>TransitionText.m_LanguageID</c>): one entry per frame, by child index.</summary>
public interface ITransitionText
{
    IReadOnlyList<string> m_LanguageID { get; }
}

/// <summary>The members of the UI root the flow, the chapter, the collapse phase and the guide use (stand for <c>UIRoot</c>).</summary>
public interface IFlowUiRoot
{
    /// <summary>Stands for <c>UIRoot.Init</c> of the root instantiated from "UIRoot"; <paramref name="root"/> is that copy, or null when the template is missing.</summary>
    void Init(Node root);
    /// <summary><c>UIRoot.m_MissionPanel</c>: the parent of the chapter.</summary>
    Node m_MissionPanel { get; }
    /// <summary><c>UIRoot.m_WindowPanels</c>[3], the window layer <c>Mid</c>.</summary>
    Node MidLayer { get; }
    /// <summary><c>UIRoot.m_FullScreenSize</c>.</summary>
    System.Numerics.Vector2 m_FullScreenSize { get; }
    void ShowBlack(float t, Action FinishCallBack = null);
    void HideBlack(float t, Action FinishCallBack = null);
    void CloseBreakButton();
    /// <summary><c>UIRoot.ShowGuidBreak</c>: the break button with the guide's action.</summary>
    void ShowGuidBreak(Action breakAction);
    Action m_TransitionCallback { get; set; }
    /// <summary>Runs when the skip button ends a film, before <see cref="m_TransitionCallback"/>.</summary>
    Action m_TransitionSkipped { get; set; }
    /// <summary>Whether the CG skip button shows.</summary>
    bool m_CanSkipTransition { get; set; }
    void ShowSubtitleText(string text, Action callback = null);
    void HideSubtitleText(Action callback = null);
    /// <summary>Stands for <c>UIRoot.SetSubtitleTextAnchor</c> with lower centre (true) or middle centre (false).</summary>
    void SetSubtitleLowerCentre(bool lower);
    /// <summary>Makes the subtitle line invisible and empty at once.</summary>
    void ClearSubtitleNow();
    void DoCameraShake();
    /// <summary>Stands for <c>UIRoot.m_UITouchGo.SetActive(!canTouch)</c>.</summary>
    void SetUITouch(bool canTouch);
    /// <summary>Stands for deactivating the overlay object <c>UIRoot.m_Guide</c>.</summary>
    void HideGuide();
    /// <summary>The panel parent back to scale 1 and anchored position (0, 0).</summary>
    void ResetPanelParent();
}

/// <summary>The panel and pop managers (stand for <c>PanelMgr</c>, <c>PopMgr</c> and <c>BagPopMgr</c>).</summary>
public interface IFlowPanels
{
    void OpenPanelByNameNoAnim(string name);
    void OpenPanelByName(string name);
    /// <summary>The object name of <c>PanelMgr.GetCurrentPanel()</c>, or "" when none is open.</summary>
    string CurrentPanelName { get; }
    void CloseAllPanel();
    void ClosePanel();
    void ClearAllPops();
    void CloseAllPop();
    void ClearAllBagPops();
}

/// <summary>The window manager and the windows the flow opens (stand for <c>WindowManager</c> and the windows of the screens).</summary>
public interface IFlowWindows
{
    /// <summary><c>WindowManager.Init</c>.</summary>
    void Init();
    /// <summary>Opens a window by its <c>WindowName</c> text ("Window_Start", "Window_Common", …).</summary>
    void OpenWindow(string name);
    /// <summary>Closes the window when it exists.</summary>
    void CloseWindow(string name);
    /// <summary>The window exists (was created).</summary>
    bool HasWindow(string name);
    /// <summary>The window exists and is open.</summary>
    bool IsOpen(string name);
}

/// <summary>The start-up logo splash (stands for <c>LogoTransition.ShowLogo</c> and <c>LogoTransition.RemoveLogo</c>).</summary>
public interface ILogoSplash
{
    void ShowLogo(Action onAnimationEnd, Sprite logoSpr, bool TapTapShow);
    void RemoveLogo();
}
