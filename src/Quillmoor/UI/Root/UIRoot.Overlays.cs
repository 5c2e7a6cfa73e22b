using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.UI;

/// <summary>
/// The feedback overlays: top tip, floating, game and bottom-right texts, the skip, reset and break buttons, the
/// achievement banner, the film subtitle line with its skip button, and the pop close mask.
/// </summary>
public sealed partial class UIRoot : IFeedbackListener
{
    public const string HideTopTextRoutine = "HideTopText";
    /// <summary>Anchored x of the banner when shown and when hidden.</summary>
    public const float AchievementShownX = 0f, AchievementHiddenX = -280f;

    public Label m_TopText;
    public Image m_TopMaskBg;
    public Label m_FloatingText;
    public Image m_FloatingBg;
    public Node m_GameTextObj;
    public Label m_GameText;
    /// <summary>A tap may close the game text (false while it fades in).</summary>
    public bool canClose;
    public Label m_RightBottomText;
    public Image m_SkipImage;
    public Label m_SkipText;
    public Action m_SkipCallBack;
    public int m_SkipNum;
    public Image m_ResetImage;
    public Action m_ResetCallBack;
    public Node m_breakButton;
    public Label m_breakText;
    public Action m_breakAction;
    public Image m_Achievement;
    public Label m_AchieveText;
    /// <summary>A banner is on screen or sliding.</summary>
    public bool m_isShow;
    /// <summary>The one waiting banner.</summary>
    public Action m_HideCallback;
    public Label m_TransitionText;
    public Node m_BtnSkipTransition;
    /// <summary>Set by the film player; runs when the film ends or is skipped.</summary>
    public Action m_TransitionCallback;
    /// <summary>Set by the film player; runs when the skip button ends a film, before <see cref="m_TransitionCallback"/>.</summary>
    public Action m_TransitionSkipped;

    Tween m_FloatingTween, m_RightBottomPulse;
    Routine m_AchievementHide;

    public UiRect m_FloatingRect => m_FloatingBg?.Rect;

    partial void OnCreated()
    {
        // The model's banners and floating texts come here now.
        Feedback.Listener = this;
    }

    public void SetGameTouch(bool canTouch) => m_GameTouchGo?.SetActive(!canTouch);
    public void SetUITouch(bool canTouch) => m_UITouchGo?.SetActive(!canTouch);

    partial void InitOverlays()
    {
        if (m_FloatingBg == null) return;
        var rect = m_FloatingRect;
        var bg = m_FloatingBg;
        var text = m_FloatingText;
        var seq = Tweens.Sequence()
            .Insert(0, rect.TweenLocalPosY(200f, 3f))
            .Insert(0, Tweens.To(() => bg.Alpha, v => bg.Alpha = v, 0f, 3f).SetTarget(bg));
        if (text != null) seq.Insert(0, Tweens.To(() => text.Alpha, v => text.Alpha = v, 0f, 3f).SetTarget(text));
        m_FloatingTween = seq.SetAutoKill(false);
        // Jumping to the end takes the template's values as the start and leaves the slip hidden until it is used.
        m_FloatingTween.Complete(false);
    }

    static string Localised(string id)
    {
        var text = LanguageManager.Instance.GetLanguageText(id);
        return string.IsNullOrEmpty(text) ? id : text;
    }

    // ---- top tip ----

    /// <summary>The tip of a text id in the current language (the id itself when it has no text) for 3 s.</summary>
    public void ShowTop(string Text)
    {
        if (string.IsNullOrEmpty(Text)) return;
        ShowTopText(Localised(Text));
    }

    /// <summary>A tip with the text as it stands; a second tip replaces the first and restarts the 3 s.</summary>
    public void ShowTopText(string Text)
    {
        var host = DelayCallAction.Instance;
        host.RemoveCoroutine(HideTopTextRoutine);
        m_TopText.Text = Text;
        m_TopText.Enabled = true;
        m_TopMaskBg.Enabled = true;
        host.AddCoroutine(HideTopTextRoutine, HideTopLater());
    }

    IEnumerator HideTopLater()
    {
        yield return new WaitSeconds(3f);
        SetTopEnabled(false);
    }

    public void HideTopText()
    {
        DelayCallAction.Instance.RemoveCoroutine(HideTopTextRoutine);
        SetTopEnabled(false);
    }

    void SetTopEnabled(bool on)
    {
        if (m_TopText != null) m_TopText.Enabled = on;
        if (m_TopMaskBg != null) m_TopMaskBg.Enabled = on;
    }

    // ---- floating, game and bottom-right texts ----

    /// <summary>Replays the 3 s rise and fade of the floating slip with this text.</summary>
    public void ShowFloatingText(string Text)
    {
        if (m_FloatingText != null) m_FloatingText.Text = Text;
        m_FloatingTween.Restart();
    }

    /// <summary>The centred game text; it fades in over 1 s and only then can a tap close it.</summary>
    public void ShowGameText(string str)
    {
        canClose = false;
        m_GameTextObj.SetActive(true);
        // The new text goes in before the fade, so the old one never shows again.
        m_GameText.Text = str;
        m_GameText.Color = new Color(0, 0, 0, 0);
        var text = m_GameText;
        Tweens.Complete(text, false);
        Tweens.To(() => text.Alpha, v => text.Alpha = v, 1f, 1f).SetTarget(text).OnComplete(() => canClose = true);
    }

    public void Btn_HideGameText()
    {
        if (canClose) m_GameTextObj.SetActive(false);
    }

    public void ShowRightBottomText()
    {
        if (m_RightBottomPulse.IsActive) m_RightBottomPulse.Complete();
        var text = m_RightBottomText;
        text.Node.SetActive(true);
        text.Text = Localised("SYS1074");
        text.Color = new Color(1, 1, 1, 0);
        m_RightBottomPulse = Tweens.To(() => text.Alpha, v => text.Alpha = v, 1f, 0.8f).SetTarget(text).SetLoops(-1, LoopType.Yoyo);
    }

    public void HideRightBottomText()
    {
        m_RightBottomPulse.Kill();
        m_RightBottomPulse = default;
        m_RightBottomText.Node.SetActive(false);
        EngineLog.Info("============HideRightBottomText===============");
    }

    // ---- skip, reset and break buttons ----

    /// <summary>Shows the skip button with the label "X" and the price, keeping what a paid skip runs.</summary>
    public void ShowSkipBtn(int SkipNum, Action SkipCallBack)
    {
        m_SkipImage.Node.SetActive(true);
        m_SkipImage.Enabled = true;
        m_SkipText.Enabled = true;
        m_SkipCallBack = SkipCallBack;
        m_SkipNum = SkipNum;
        m_SkipText.Text = "X" + SkipNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void HideSkipBtn()
    {
        m_SkipImage.Node.SetActive(false);
        m_SkipImage.Enabled = false;
        m_SkipText.Enabled = false;
        m_SkipCallBack = null;
    }

    /// <summary>Asks the message box to confirm the price; the skip runs only when the player pays.</summary>
    public void Btn_Skip()
    {
        SoundManager.Instance?.PlayButtonEffect();
        if (m_SkipCallBack == null) return;
        GamePorts.Screens.ShowBuySkipGame(m_SkipNum, () =>
        {
            if (GameDataManager.Gold >= m_SkipNum) m_SkipCallBack?.Invoke();
        });
    }

    public void ShowResetBtn(Action resetCallBack)
    {
        m_ResetImage.Node.SetActive(true);
        m_ResetImage.Enabled = true;
        m_ResetCallBack = resetCallBack;
    }

    public void HideReset()
    {
        m_ResetImage.Node.SetActive(false);
        m_ResetImage.Enabled = false;
        m_ResetCallBack = null;
    }

    public void Btn_Reset()
    {
        SoundManager.Instance?.PlayButtonEffect();
        m_ResetCallBack?.Invoke();
    }

    /// <summary>The break button of the novice guide.</summary>
    public void ShowGuidBreak(Action breakAction) => ShowBreak("A112", breakAction);

    /// <summary>The break button of a dialogue.</summary>
    public void ShowChatBreak(Action breakAction) => ShowBreak("A173", breakAction);

    void ShowBreak(string textId, Action action)
    {
        m_breakText.Text = Localised(textId);
        m_breakButton.SetActive(true);
        m_breakAction = action;
    }

    public void CloseBreakButton()
    {
        m_breakAction = null;
        m_breakButton.SetActive(false);
    }

    /// <summary>Runs the kept action; it stays kept, so every tap runs it again.</summary>
    public void OnClickBreakButton()
    {
        if (m_breakAction == null) return;
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        m_breakAction();
    }

    // ---- achievement banner ----

    /// <summary>Slides the banner in with the title; while one shows, this one waits in place of any other waiting.</summary>
    public void ShowCompleteAchievement(string word)
    {
        if (m_isShow)
        {
            m_HideCallback = () => ShowCompleteAchievement(word);
            return;
        }
        if (string.IsNullOrEmpty(word)) return;
        m_isShow = true;
        m_AchieveText.Text = word;
        var banner = m_Achievement;
        banner.Rect.TweenAnchorPosX(AchievementShownX, 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            banner.RaycastTarget = true;
            m_AchievementHide = CoroutineManager.Instance.StartRoutine(CoroutineManager.Instance.Delay(2f, HideCompleteAchievement));
        });
    }

    public void HideCompleteAchievement()
    {
        m_AchievementHide?.Stop();
        m_AchievementHide = null;
        var banner = m_Achievement;
        // A banner still sliding in stops where it is, so its arrival schedules no second hide.
        Tweens.Kill(banner.Rect);
        banner.Rect.TweenAnchorPosX(AchievementHiddenX, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            banner.RaycastTarget = false;
            m_AchieveText.Text = "";
            m_isShow = false;
            var waiting = m_HideCallback;
            m_HideCallback = null;
            waiting?.Invoke();
        });
    }

    // ---- film subtitles and skip ----

    /// <summary>The subtitle of a text id fades in over 1 s; then the callback.</summary>
    public void ShowSubtitleText(string text, Action callback = null)
    {
        var line = m_TransitionText;
        line.Text = Localised(text);
        Tweens.Complete(line, false);
        Tweens.To(() => line.Alpha, v => line.Alpha = v, 1f, 1f).SetTarget(line).OnComplete(() => callback?.Invoke());
    }

    public void HideSubtitleText(Action callback = null)
    {
        var line = m_TransitionText;
        Tweens.Complete(line, false);
        Tweens.To(() => line.Alpha, v => line.Alpha = v, 0f, 1f).SetTarget(line).OnComplete(() =>
        {
            line.Text = "";
            callback?.Invoke();
        });
    }

    public void SetSubtitleTextAnchor(TextAnchor textAnchor) => m_TransitionText.Alignment = textAnchor;

    /// <summary>The film skip button is shown.</summary>
    public bool m_CanSkipTransition
    {
        get => m_BtnSkipTransition != null && m_BtnSkipTransition.ActiveSelf;
        set => m_BtnSkipTransition?.SetActive(value);
    }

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
    public void Btn_ClosePop()
    {
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        PopMgr.Instance.ClosePop();
    }

    public void ShowPops()
    {
        m_PopScaleTween.Restart();
        m_PopCloseMask.Enabled = true;
        var mask = m_PopCloseMask;
        Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 200f / 255f, 0.3f).SetTarget(mask);
    }

    public void HidePops()
    {
        m_PopScaleTween.Rewind();
        var mask = m_PopCloseMask;
        Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0f, 0.3f).SetTarget(mask).OnComplete(() => mask.Enabled = false);
    }
}
