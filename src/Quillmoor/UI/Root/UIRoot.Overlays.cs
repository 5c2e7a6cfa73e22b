using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Ports;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>
/// The feedback overlays, each a component on its own object of the template (Overlays/): top tip, floating, game
/// and bottom-right texts, the skip, reset and break buttons, the achievement banner, the film subtitle line with
/// its skip button, and the pop close mask. The root passes each call on; an overlay the template lacks is logged
/// once by <see cref="Init"/> and its calls do nothing.
/// </summary>
public sealed partial class UIRoot : IFeedbackListener
{
    /// <summary>Anchored x of the banner when shown and when hidden.</summary>
    public const float AchievementShownX = AchievementBanner.AchievementShownX, AchievementHiddenX = AchievementBanner.AchievementHiddenX;

    public TopTip m_TopTip;
    public FloatingSlip m_Floating;
    public GameTextBox m_GameTextBox;
    public RightBottomNotice m_RightBottomNotice;
    public SkipButton m_SkipButton;
    public ResetButton m_ResetButton;
    public BreakButton m_BreakButton;
    public AchievementBanner m_AchievementBanner;
    public FilmSubtitle m_FilmSubtitle;
    public PopMask m_PopMask;

    partial void OnCreated()
    {
        // The model's banners and floating texts come here now.
        Feedback.Listener = this;
    }

    public void SetGameTouch(bool canTouch) => m_GameTouchGo?.SetActive(!canTouch);
    public void SetUITouch(bool canTouch) => m_UITouchGo?.SetActive(!canTouch);

    partial void InitOverlays()
    {
        Component[] overlays =
            [m_TopTip, m_Floating, m_GameTextBox, m_RightBottomNotice, m_SkipButton, m_ResetButton, m_BreakButton,
             m_AchievementBanner, m_FilmSubtitle, m_PopMask];
        string[] names =
            [nameof(TopTip), nameof(FloatingSlip), nameof(GameTextBox), nameof(RightBottomNotice), nameof(SkipButton),
             nameof(ResetButton), nameof(BreakButton), nameof(AchievementBanner), nameof(FilmSubtitle), nameof(PopMask)];
        for (var i = 0; i < overlays.Length; i++)
            if (overlays[i] is null) EngineLog.Error("UIRoot: the template has no " + names[i] + " overlay; its calls do nothing.");
        m_Floating?.Init();
    }

    // ---- top tip ----

    public Label m_TopText => m_TopTip?.m_TopText;
    public Image m_TopMaskBg => m_TopTip?.m_TopMaskBg;
    /// <summary>The tip of a text id in the current language (the id itself when it has no text) for 3 s.</summary>
    public void ShowTop(string Text) => m_TopTip?.ShowTop(Text);
    /// <summary>A tip with the text as it stands; a second tip replaces the first and restarts the 3 s.</summary>
    public void ShowTopText(string Text) => m_TopTip?.ShowTopText(Text);
    public void HideTopText() => m_TopTip?.HideTopText();
    /// <summary>A room's name as the tip, hidden early when a close-up opens (<see cref="HideRoomName"/>).</summary>
    public void ShowRoomName(string id) => m_TopTip?.ShowRoomName(id);
    public void HideRoomName() => m_TopTip?.HideRoomName();

    // ---- floating, game and bottom-right texts ----

    public Label m_FloatingText => m_Floating?.m_FloatingText;
    public Image m_FloatingBg => m_Floating?.m_FloatingBg;
    public UiRect m_FloatingRect => m_Floating?.m_FloatingRect;
    /// <summary>Replays the 3 s rise and fade of the floating slip with this text.</summary>
    public void ShowFloatingText(string Text) => m_Floating?.ShowFloatingText(Text);

    public Node m_GameTextObj => m_GameTextBox?.m_GameTextObj;
    public Label m_GameText => m_GameTextBox?.m_GameText;
    /// <summary>The centred game text; it fades in over 1 s and only then can a tap close it.</summary>
    public void ShowGameText(string str) => m_GameTextBox?.ShowGameText(str);
    public void Btn_HideGameText() => m_GameTextBox?.Btn_HideGameText();

    public Label m_RightBottomText => m_RightBottomNotice?.m_RightBottomText;
    public void ShowRightBottomText() => m_RightBottomNotice?.ShowRightBottomText();
    public void HideRightBottomText() => m_RightBottomNotice?.HideRightBottomText();

    // ---- skip, reset and break buttons ----

    public Image m_SkipImage => m_SkipButton?.m_SkipImage;
    public Label m_SkipText => m_SkipButton?.m_SkipText;
    /// <summary>Shows the skip button with the label "X" and the price, keeping what a paid skip runs.</summary>
    public void ShowSkipBtn(int SkipNum, Action SkipCallBack) => m_SkipButton?.ShowSkipBtn(SkipNum, SkipCallBack);
    public void HideSkipBtn() => m_SkipButton?.HideSkipBtn();
    /// <summary>Asks the message box to confirm the price; the skip runs only when the player pays.</summary>
    public void Btn_Skip() => m_SkipButton?.Btn_Skip();

    public void ShowResetBtn(Action resetCallBack) => m_ResetButton?.ShowResetBtn(resetCallBack);
    public void HideReset() => m_ResetButton?.HideReset();
    public void Btn_Reset() => m_ResetButton?.Btn_Reset();

    public Node m_breakButton => m_BreakButton?.m_breakButton;
    public Label m_breakText => m_BreakButton?.m_breakText;
    /// <summary>The break button of the novice guide.</summary>
    public void ShowGuidBreak(Action breakAction) => m_BreakButton?.ShowGuidBreak(breakAction);
    /// <summary>The break button of a dialogue.</summary>
    public void ShowChatBreak(Action breakAction) => m_BreakButton?.ShowChatBreak(breakAction);
    public void CloseBreakButton() => m_BreakButton?.CloseBreakButton();
    /// <summary>Runs the kept action; it stays kept, so every tap runs it again.</summary>
    public void OnClickBreakButton() => m_BreakButton?.OnClickBreakButton();

    // ---- achievement banner ----

    public Image m_Achievement => m_AchievementBanner?.m_Achievement;
    public Label m_AchieveText => m_AchievementBanner?.m_AchieveText;
    /// <summary>A banner is on screen or sliding.</summary>
    public bool m_isShow => m_AchievementBanner != null && m_AchievementBanner.m_isShow;
    /// <summary>Slides the banner in with the title; while one shows, this one waits in place of any other waiting.</summary>
    public void ShowCompleteAchievement(string word) => m_AchievementBanner?.ShowCompleteAchievement(word);
    public void HideCompleteAchievement() => m_AchievementBanner?.HideCompleteAchievement();

    // ---- film subtitles and skip ----

    public Label m_TransitionText => m_FilmSubtitle?.m_TransitionText;
    public Node m_BtnSkipTransition => m_FilmSubtitle?.m_BtnSkipTransition;

    /// <summary>Set by the film player; runs when the film ends or is skipped.</summary>
    public Action m_TransitionCallback
    {
        get => m_FilmSubtitle?.m_TransitionCallback;
        set { if (m_FilmSubtitle != null) m_FilmSubtitle.m_TransitionCallback = value; }
    }

    /// <summary>Set by the film player; runs when the skip button ends a film, before <see cref="m_TransitionCallback"/>.</summary>
    public Action m_TransitionSkipped
    {
        get => m_FilmSubtitle?.m_TransitionSkipped;
        set { if (m_FilmSubtitle != null) m_FilmSubtitle.m_TransitionSkipped = value; }
    }

    /// <summary>The film skip button is shown.</summary>
    public bool m_CanSkipTransition
    {
        get => m_FilmSubtitle != null && m_FilmSubtitle.m_CanSkipTransition;
        set { if (m_FilmSubtitle != null) m_FilmSubtitle.m_CanSkipTransition = value; }
    }

    /// <summary>The subtitle of a text id fades in over 1 s; then the callback.</summary>
    public void ShowSubtitleText(string text, Action callback = null) => m_FilmSubtitle?.ShowSubtitleText(text, callback);
    public void HideSubtitleText(Action callback = null) => m_FilmSubtitle?.HideSubtitleText(callback);
    public void SetSubtitleTextAnchor(TextAnchor textAnchor) => m_FilmSubtitle?.SetSubtitleTextAnchor(textAnchor);
    /// <summary>The subtitle line invisible and empty at once; a running fade of it stops.</summary>
    public void ClearSubtitleText() => m_FilmSubtitle?.ClearSubtitleText();

    /// <summary>Ends the running film behind a black fade and marks it seen.</summary>
    public void Btn_TransitionSkip()
    {
        ShowBlack(1f, () =>
        {
            HideBlack(1f, null);
            m_BtnSkipTransition.SetActive(false);
            Tweens.Complete(m_TransitionText, false);
            m_TransitionText.Alpha = 0f;
            m_TransitionText.Text = "";
            var mid = m_WindowPanels[(int)Depth.Mid];
            if (mid != null && mid.ChildCount > 0) Node.DestroyImmediate(mid.GetChild(0));
            m_TransitionSkipped?.Invoke();
            m_TransitionCallback?.Invoke();
        }, "");
    }

    // ---- pop mask ----

    /// <summary>A tap on the pop close mask or the frame's close button closes the top pop.</summary>
    public void Btn_ClosePop() => m_PopMask?.Btn_ClosePop();
    public void ShowPops() => m_PopMask?.ShowPops();
    public void HidePops() => m_PopMask?.HidePops();
}
