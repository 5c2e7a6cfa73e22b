using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The settings: the language (stepper buttons and a dropdown), the sound, music and vibration switches, the
/// store and edition links, and during play the way home to the title behind the black fade. A switch's knob
/// takes no tap while it moves.
/// </summary>
public sealed class Window_Setting : WindowBase
{
    /// <summary>Anchored x of a switch's knob when its setting is off; on is the template's place.</summary>
    const float OffX = 63f;

    public Node m_MaskTrans;
    public Label m_TitleText;
    public Label m_LanguageTitleText;
    public Label m_SoundTitleText;
    public Label m_BgmSoundTitleText;
    public Dropdown m_Language;
    public Image m_BtnSound;
    public Label m_SoundText;
    public Image m_BtnBgmSound;
    public Label m_BgmSoundText;
    public Image m_ShakeTrigger;
    public Label m_ShakeText;
    public Node m_BtnHome;
    public Node m_HomeGo;
    public Node m_LikeObject;
    public Node m_PolicyObject;
    public Node m_AgreementObject;
    public Node m_CustomerSupportObject;

    public int m_NowLanguage;
    public Tween m_SoundTweener;
    public Tween m_BgmSoundTweener;
    public Tween m_ShakeTweener;

    /// <summary>The edition's privacy-policy and user-agreement pages.</summary>
    public static string PolicyUrl { get; set; } = GameLinks.PrivacyUrl;
    public static string AgreementUrl { get; set; } = GameLinks.TermsUrl;

    public static Window_Setting OpenWindow() => WindowManager.Instance.OpenWindow<Window_Setting>(WindowName.Window_Setting);

    /// <summary>
    /// The settings opened during play, with the way home. The title hides the home button inside the home group,
    /// so it is shown again here: without it the chapter could not be left once the title's settings had been open.
    /// </summary>
    public static Window_Setting OpenInPlay()
    {
        var window = OpenWindow();
        if (window == null) return null;
        window.m_HomeGo?.SetActive(true);
        window.m_BtnHome?.SetActive(true);
        return window;
    }

    public static Window_Setting GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Setting) as Window_Setting;

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        var root = UIRoot.Instance;
        if (m_MaskTrans != null && root != null) m_MaskTrans.Rect.SetSize(root.m_FullScreenSize);
        m_SoundTweener = MakeSwitch(m_BtnSound, m_SoundText, GameDataManager.IsOpenSound);
        m_BgmSoundTweener = MakeSwitch(m_BtnBgmSound, m_BgmSoundText, GameDataManager.IsOpenBgSound);
        m_ShakeTweener = MakeSwitch(m_ShakeTrigger, m_ShakeText, GameDataManager.IsOpenShake);
        if (Foundation.Sdk.Platform.IsVelk)
        {
            m_LikeObject?.SetActive(false);
            m_PolicyObject?.SetActive(true);
            m_AgreementObject?.SetActive(true);
            var channel = Tools.GetChannelID();
            if ((channel != ChannelID.C_MI && channel != ChannelID.C_HuaWei) || GameDataManager.LastMaxMission > 1)
                m_CustomerSupportObject?.SetActive(true);
        }
        InitDropdownValue();
    }

    static Tween MakeSwitch(Image knob, Label text, bool on)
    {
        if (knob == null) return default;
        var tween = knob.Rect.TweenAnchorPosX(OffX, 0.25f).SetAutoKill(false)
            .OnComplete(() => knob.RaycastTarget = true).OnRewind(() => knob.RaycastTarget = true).Pause();
        if (on) SetPlain(text, "ON");
        else
        {
            SetPlain(text, "OFF");
            tween.Complete();
        }
        return tween;
    }

    public void InitDropdownValue() => m_Language?.SetValueWithoutNotify(Language - 1);

    public override void Open()
    {
        RefreshLanguage();
        base.Open();
    }

    /// <summary>The captions, the window's other texts, the HUD and the inventory when the language changed.</summary>
    public void RefreshLanguage()
    {
        var language = Language;
        if (language == m_NowLanguage) return;
        m_NowLanguage = language;
        m_TitleText?.SetText("A114");
        m_LanguageTitleText?.SetText("A115");
        m_SoundTitleText?.SetText("A164");
        m_BgmSoundTitleText?.SetText("A165");
        foreach (var text in Node.GetComponentsInChildren<SetTextId>(true)) text.RestText();
        Window_Common.GetWindow()?.RefreshLanguageText();
        Window_Bag.GetWindow()?.RestLanguage();
    }

    // ---- language ----

    /// <summary>The stored language, 1 to 4; another stored value counts as English, with one warning.</summary>
    public static int Language
    {
        get
        {
            var language = GameDataManager.Language;
            if (language is >= 1 and <= 4) return language;
            if (!warnedLanguage.Value)
            {
                warnedLanguage.Value = true;
                EngineLog.Warning("The stored language " + language + " is not 1 to 4; English is shown.");
            }
            return 2;
        }
    }
    static readonly RunLocal<bool> warnedLanguage = new();

    public void Btn_LanguageClick()
    {
        PlayTouchButton();
        SetLanguage(Language % 4 + 1);
        UIRoot.Instance?.RefreshLanguage();
    }

    public void Btn_LanguageReduct()
    {
        PlayTouchButton();
        var language = Language - 1;
        SetLanguage(language > 0 ? language : 4);
        UIRoot.Instance?.RefreshLanguage();
    }

    /// <summary>The dropdown's choice; it redraws the title's captions, not the rest of the game area.</summary>
    public void ChangeLaguage(int value)
    {
        SetLanguage((m_Language?.Value ?? value) + 1);
        FindTitle()?.RefreshLanguage();
        PlayTouchButton();
    }

    void SetLanguage(int language)
    {
        GameDataManager.Language = language;
        RefreshLanguage();
    }

    static Window_Start FindTitle() => Window_Start.FindWindow();

    // ---- switches ----

    public void Btn_SoundClick()
    {
        var on = Toggle(m_BtnSound, m_SoundTweener, m_SoundText, GameDataManager.IsOpenSound);
        GameDataManager.IsOpenSound = on;
        PlayTouchButton();
    }

    public void Btn_BgmSoundClick()
    {
        var on = Toggle(m_BtnBgmSound, m_BgmSoundTweener, m_BgmSoundText, GameDataManager.IsOpenBgSound);
        GameDataManager.IsOpenBgSound = on;
        if (on) SoundManager.Instance?.PlayBGM();
        else SoundManager.Instance?.PauseBGM();
        PlayTouchButton();
    }

    public void Btn_ShakeClick()
    {
        var on = Toggle(m_ShakeTrigger, m_ShakeTweener, m_ShakeText, GameDataManager.IsOpenShake);
        GameDataManager.IsOpenShake = on;
        if (on) Vibration.Vibrate();
        PlayTouchButton();
    }

    /// <summary>Moves the knob and locks it until it stands; the new state.</summary>
    static bool Toggle(Image knob, Tween tween, Label text, bool wasOn)
    {
        if (knob != null) knob.RaycastTarget = false;
        if (wasOn)
        {
            tween.PlayForward();
            SetPlain(text, "OFF");
            return false;
        }
        tween.PlayBackwards();
        SetPlain(text, "ON");
        return true;
    }

    static void SetPlain(Label label, string text)
    {
        if (label != null) label.Text = text;
    }

    // ---- links ----

    public void Btn_Like() => OpenPage(AppConst.LikeUrl);

    public void Btn_MoreGame() => OpenPage(AppConst.MoreGameUrl);

    public void Btn_Policy() => OpenPage(PolicyUrl);

    public void Btn_Agreement() => OpenPage(AgreementUrl);

    public void Btn_CustomerSupport() => Window_CW.OpenWindow()?.ShowCustomerSupport();

    // ---- home ----

    /// <summary>Leaves the chapter for the title behind the black fade; the title draws a new time of day.</summary>
    public void Btn_Home()
    {
        var game = GameManager.Instance;
        if (game != null) game.IsStartMission = false;
        var ui = UIRoot.Instance;
        if (ui == null) return;
        ui.ShowBlack(1f, () =>
        {
            GameManager.Instance?.BackToStart();
            ui.HideBlack(1f);
            FindTitle()?.ChangeSprite(false);
        });
        Btn_CloseWindow();
    }
}
