using System.Globalization;
using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The in-mission HUD: the four-digit gold counter, the buttons of play, the skip, reset and how-to-play slots a
/// lock fills, a ripple where the player taps empty screen, and every 60 s of game time a nudge of the help
/// button's magnifier (re-armed by every pop that opens, paused while the help window is open).
/// </summary>
public sealed class Window_Common : WindowBase
{
    public Image m_SkipImage;
    public Label m_SkipNumText;
    public Action m_SkipCallBack;
    public int m_SkipNum;
    public Image m_ResetImage;
    public Action m_ResetCallBack;
    public Image m_GamePlayImage;
    public string m_gamePlayInfo;
    public Label[] m_GoldText = [];
    public Node m_ClickEffectTrans;
    public Image m_ClickEffectImage;
    public Image m_magnifierImage;
    public float m_tipsAttackTimer;
    public bool m_isShowTipAnimation;
    public Node m_Tip;
    public Node m_Map;
    public Node m_Back;
    public Node m_TestButton;

    public Sequence m_ClickTweener;
    public Sequence m_tipsSequence;
    readonly List<RaycastHit> hits = new();

    /// <summary>The HUD, opened; none while the developer's hide-UI switch is on.</summary>
    public static Window_Common OpenWindow() =>
        GameDataManager.IsHideUI ? null : WindowManager.Instance.OpenWindow<Window_Common>(WindowName.Window_Common);

    public static Window_Common GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Common) as Window_Common;

    public static void CloseWindow()
    {
        if (GetWindow() != null) WindowManager.Instance.CloseWindow(WindowName.Window_Common);
    }

    float Now => (float)World.Time.Time;

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        InitClick();
        InitTips();
    }

    void InitClick()
    {
        if (m_ClickEffectTrans == null) return;
        var rect = m_ClickEffectTrans.Rect;
        var image = m_ClickEffectImage;
        m_ClickTweener = Tweens.Sequence()
            .Append(rect.TweenRotation(new Vector3(0, 0, -360), 0.5f, RotateMode.FullTurn).SetEase(Ease.Linear))
            .Insert(0.1f, rect.TweenScale(0f, 0.4f));
        if (image != null) m_ClickTweener.Insert(0.1f, image.TweenAlpha(0f, 0.4f));
        m_ClickTweener.SetAutoKill(false);
        m_ClickTweener.Complete(false);
    }

    void InitTips()
    {
        if (m_magnifierImage == null) return;
        var rect = m_magnifierImage.Rect;
        var cycle = Tweens.Sequence().Append(rect.TweenScale(1.1f, 0.3f));
        foreach (var angle in new[] { 20f, -20f, 20f, -20f, 0f })
            cycle.Append(rect.TweenRotation(new Vector3(0, 0, angle), 0.1f, RotateMode.AddLocal));
        cycle.Append(rect.TweenScale(0.85f, 0.2f)).AppendInterval(0.5f);
        m_tipsSequence = cycle.SetLoops(3).SetAutoKill(false).OnComplete(() =>
        {
            m_isShowTipAnimation = false;
            m_tipsAttackTimer = Now + 60f;
        });
        m_tipsSequence.Complete(false);
    }

    public override void Open()
    {
        base.Open();
        RefreshTotalGold();
        CheckTips();
        m_Map?.SetActive(CanOpenMap());
        m_TestButton?.SetActive(Window_Start.m_isTestMode);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = World.Input;
        if (input.PointerDownThisFrame) Ripple(input.PointerPosition);
        CheckTips();
    }

    void Ripple(Vector2 screen)
    {
        if (m_ClickEffectTrans == null || !m_ClickTweener.IsActive) return;
        Raycaster.RaycastAll(World, screen, hits);
        for (var i = 0; i < hits.Count; i++)
            if (!IsBars(hits[i].Node)) return;
        var parent = m_ClickEffectTrans.Parent?.Rect;
        if (parent == null || !UiGeometry.ScreenToLocal(parent, screen, out var local)) return;
        var rect = m_ClickEffectTrans.Rect;
        rect.LocalEulerAngles = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        if (m_ClickEffectImage != null) m_ClickEffectImage.Alpha = 1f;
        rect.LocalPosition = new Vector3(local, 0);
        m_ClickTweener.Restart();
    }

    // The UI root's backdrop beside the game area takes taps for the close-ups; it is no element a tap could mean.
    static bool IsBars(Node node) => node != null && node.Name == "Bars" && node.Parent?.GetComponent<UIRoot>() != null;

    void CheckTips()
    {
        if (m_isShowTipAnimation || !m_tipsSequence.IsActive || m_tipsAttackTimer > Now) return;
        m_tipsAttackTimer = 0f;
        m_isShowTipAnimation = true;
        m_tipsSequence.Restart();
    }

    // ---- slots a lock fills ----

    public void ShowSkipBtn(int SkipNum, Action SkipCallBack)
    {
        m_SkipImage?.Node.SetActive(true);
        m_SkipNum = SkipNum;
        m_SkipCallBack = SkipCallBack;
        if (m_SkipNumText != null) m_SkipNumText.Text = "x" + SkipNum.ToString(CultureInfo.InvariantCulture);
    }

    public void HideSkipBtn()
    {
        m_SkipImage?.Node.SetActive(false);
        m_SkipCallBack = null;
    }

    public void ShowResetBtn(Action resetCallBack)
    {
        m_ResetImage?.Node.SetActive(true);
        m_ResetCallBack = resetCallBack;
    }

    public void HideReset()
    {
        m_ResetImage?.Node.SetActive(false);
        m_ResetCallBack = null;
    }

    public void ShowGamesArePlayed(string info)
    {
        m_GamePlayImage?.Node.SetActive(true);
        m_gamePlayInfo = info;
    }

    /// <summary>Hides the button; the text id stays until the next <see cref="ShowGamesArePlayed"/>.</summary>
    public void HideGamesArePlayed() => m_GamePlayImage?.Node.SetActive(false);

    public void ShowBtnBack(bool value) => m_Back?.SetActive(value);

    public void ShowBtnMap()
    {
        DataMgr.SaveDoGame(ValueInfo.m_CanOpenMap);
        m_Map?.SetActive(true);
    }

    public void HideBtnMap() => m_Map?.SetActive(false);

    public bool CanOpenMap() => DataMgr.IsDoGame(ValueInfo.m_CanOpenMap);

    /// <summary>Four digits with leading zeros; every digit 9 above 9999.</summary>
    public void RefreshTotalGold() => ShowGold(m_GoldText, GameDataManager.Gold);

    /// <summary>Gold in four digit texts with leading zeros; every digit 9 above 9999 (the HUD and the hint book).</summary>
    public static void ShowGold(Label[] digits, int gold)
    {
        var text = gold > 9999 ? "9999" : Math.Max(gold, 0).ToString("0000", CultureInfo.InvariantCulture);
        for (var i = 0; i < digits.Length; i++)
            if (digits[i] != null) digits[i].Text = i < text.Length ? text[i].ToString() : "";
    }

    public void StopTipsAnimation()
    {
        if (m_tipsSequence.IsActive) m_tipsSequence.Complete(false);
        m_isShowTipAnimation = true;
    }

    public void PlayTipsAnimation()
    {
        if (m_tipsSequence.IsActive) m_tipsSequence.Complete(false);
        m_isShowTipAnimation = false;
        m_tipsAttackTimer = Now + 60f;
    }

    /// <summary>The HUD draws no language text of its own.</summary>
    public void RefreshLanguageText() { }

    // ---- buttons ----

    public void Btn_Tips()
    {
        PlayTouchButton();
        Window_Tips.OpenWindow();
    }

    public void Btn_Help() => Window_AlreadyBuyTip.OpenWindow();

    public void Btn_Lucky() => Window_Lucky.OpenWindow();

    public void Btn_Map()
    {
        PlayTouchButton();
        WindowManager.Instance.OpenWindow<WindowBase>(WindowName.Window_Map);
    }

    public void Btn_FreeGold()
    {
        PlayTouchButton();
        Window_CW.OpenWindow()?.ShowADConfirm(2);
    }

    /// <summary>The direct payment of a skip: the skip runs first, then its price is taken.</summary>
    public void Btn_Skip()
    {
        PlayTouchButton();
        if (m_SkipCallBack == null) return;
        if (GameDataManager.Gold < m_SkipNum)
        {
            Window_CW.OpenWindow()?.ShowGoldNotEnough();
            return;
        }
        var price = m_SkipNum;
        m_SkipCallBack();
        GameDataManager.Gold = GameDataManager.Gold - price;
    }

    public void Btn_Reset()
    {
        PlayTouchButton();
        m_ResetCallBack?.Invoke();
    }

    public void OnClickGamesArePlayed()
    {
        PlayTouchButton();
        if (string.IsNullOrEmpty(m_gamePlayInfo)) return;
        Window_GamesPlayed.OpenWindow()?.ShowContent(m_gamePlayInfo);
    }

    public void Btn_Back()
    {
        PlayTouchButton();
        PopMgr.Instance.CloseAllPop();
        BagPopMgr.Instance.CloseCurrentPop();
    }

    public void Btn_PanelClose()
    {
        PlayTouchButton();
        PanelMgr.Instance.ClosePanel();
    }

    public void Btn_PopClose()
    {
        PlayTouchButton();
        PopMgr.Instance.ClosePop();
    }

    /// <summary>The settings window, from which the player goes back to the title.</summary>
    public void Btn_BackToStart()
    {
        PlayTouchButton();
        Window_Setting.OpenInPlay();
    }

    public void Btn_PlayPrompt() => PlayTouchButton();

    // ---- test mode ----

    /// <summary>The get-item window of the developer tools.</summary>
    public void Btn_Item()
    {
        PlayTouchButton();
        WindowManager.Instance.OpenWindow<WindowBase>(WindowName.Window_GetBagItem);
    }

    /// <summary>Removes the chapter's most recent key and names it; an empty chapter store stays as it is.</summary>
    public void Btn_Delete() => GameDataManager.DeleteLastMissionData();

    /// <summary>The placement interstitial of the progress key "C0025".</summary>
    public void ShowAdTest() => Ports.GamePorts.Platform.ShowAd("C0025");
}

/// <summary>The how-to-play text box of the HUD.</summary>
public sealed class Window_GamesPlayed : WindowBase
{
    public GroupAlpha m_contentObject;
    public Label m_contentText;

    public static Window_GamesPlayed OpenWindow() => WindowManager.Instance.OpenWindow<Window_GamesPlayed>(WindowName.Window_GamesPlayed);

    public override void Open()
    {
        base.Open();
        if (m_contentObject == null) return;
        Tweens.Complete(m_contentObject, false);
        m_contentObject.Alpha = 0f;
        m_contentObject.TweenAlpha(1f, 0.5f).SetDelay(0.1f);
    }

    public override void Close()
    {
        if (m_contentObject != null) Tweens.Complete(m_contentObject, false);
        base.Close();
    }

    public void ShowContent(string text)
    {
        if (m_contentText != null) m_contentText.Text = LanguageManager.GetText(text);
    }
}
