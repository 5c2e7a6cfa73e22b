using System.Globalization;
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
/// The one shared message box: an OK or a Yes/No layout, a title, a content text and one callback per answer.
/// Every entry point lays the box out anew and replaces both callbacks; closing forgets them, so a later box never
/// runs an earlier box's answer. Gold prices are checked when the box opens and taken only after the caller's
/// callback ran on Yes.
/// </summary>
public sealed class Window_CW : WindowBase
{
    public Label m_CWTitleText;
    public Label m_CWContent;
    public Label m_CWOKText;
    public Label m_CWYesText;
    public Label m_CWNoText;
    public Node m_CWYNGo;
    public Node m_CWOkGo;
    public Node m_MaskTrans;
    public Action m_YesCallback;
    public Action m_CancelCallback;
    public GroupAlpha m_contentObject;
    /// <summary>Set: the Yes/OK button leaves the box open before it runs its callback.</summary>
    public bool m_NotClose;

    /// <summary>The customer-support address the settings window offers to copy.</summary>
    public static string CustomerSupportEmail { get; set; } = "support@quillmoor.example";

    const string Consume = "[consume]";

    public static Window_CW OpenWindow() => WindowManager.Instance.OpenWindow<Window_CW>(WindowName.Window_CW);

    public static Window_CW GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_CW) as Window_CW;

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        var root = UIRoot.Instance;
        if (m_MaskTrans != null && root != null) m_MaskTrans.Rect.SetSize(root.m_FullScreenSize);
    }

    public override void Open()
    {
        base.Open();
        if (m_contentObject == null) return;
        var body = m_contentObject;
        Tweens.Complete(body, false);
        body.Alpha = 0f;
        body.TweenAlpha(1f, 0.5f).SetDelay(0.1f).SetTarget(body);
    }

    public override void Close()
    {
        base.Close();
        if (m_contentObject != null) Tweens.Complete(m_contentObject, false);
        m_NotClose = false;
        // Forgotten on close: a later box (or one that lays nothing out) cannot run this box's answers again.
        m_YesCallback = null;
        m_CancelCallback = null;
    }

    // ---- buttons ----

    public void Btn_CWYes()
    {
        PlayTouchButton();
        var yes = m_YesCallback;
        if (!m_NotClose) Close();
        yes?.Invoke();
    }

    public void Btn_CWCancel()
    {
        PlayTouchButton();
        var no = m_CancelCallback;
        Close();
        no?.Invoke();
    }

    public void Btn_Close()
    {
        PlayTouchButton();
        Close();
    }

    // ---- layouts ----

    public void OpenCWOk()
    {
        ClearCallbacks();
        SetText(m_CWOKText, "A110");
        m_CWOkGo?.SetActive(true);
        m_CWYNGo?.SetActive(false);
    }

    public void OpenCWYesNo()
    {
        ClearCallbacks();
        SetText(m_CWYesText, "A110");
        SetText(m_CWNoText, "A111");
        m_CWYNGo?.SetActive(true);
        m_CWOkGo?.SetActive(false);
    }

    void ClearCallbacks()
    {
        m_YesCallback = null;
        m_CancelCallback = null;
    }

    // ---- gold prices ----

    /// <summary>The confirm of a price: Yes with enough gold runs the callback, with too little turns the box into the gold-not-enough box.</summary>
    public void ShowBuyCW(string textID, int ConsumeNum, Action YesCallback)
    {
        SetText(m_CWTitleText, null);
        SetContent(textID, ConsumeNum);
        m_NotClose = GameDataManager.Gold < ConsumeNum;
        OpenCWYesNo();
        m_YesCallback = () =>
        {
            if (m_NotClose) ShowGoldNotEnough();
            else YesCallback?.Invoke();
        };
    }

    public void ShowBuyTips(int ConsumeNum, Action YesCallback) => ShowBuyCW("A134", ConsumeNum, () =>
    {
        YesCallback?.Invoke();
        Pay(ConsumeNum);
        Window_Tips.GetWindow()?.RefreshGold();
    });

    public void ShowBuyAchievement(int ConsumeNum, Action YesCallback) => ShowBuyCW("A106", ConsumeNum, () =>
    {
        YesCallback?.Invoke();
        Pay(ConsumeNum);
    });

    public void ShowBuySkipGame(int ConsumeNum, Action YesCallback) => ShowBuyCW("A139", ConsumeNum, () =>
    {
        YesCallback?.Invoke();
        Pay(ConsumeNum);
        Window_Common.GetWindow()?.RefreshTotalGold();
    });

    // Read again after the caller's callback: it may have read the balance before payment.
    static void Pay(int price) => GameDataManager.Gold = GameDataManager.Gold - price;

    public void ShowGoldNotEnough()
    {
        m_NotClose = false;
        OpenCWOk();
        SetText(m_CWTitleText, null);
        SetText(m_CWContent, "A124");
        SetText(m_CWOKText, "A125");
        m_YesCallback = () =>
        {
            if (GameManager.Instance != null && GameManager.Instance.IsStartMission) return;
            OpenWindow()?.ShowADConfirm(2);
        };
    }

    // ---- rewarded gold ----

    /// <summary>The rewarded-video offer: gold only when the reward arrives more than 5 s of server time after the start.</summary>
    public void ShowADConfirm(int Num)
    {
        SetText(m_CWTitleText, "A141");
        SetContent("A120", Num);
        OpenCWYesNo();
        m_YesCallback = () => PlayRewardVideo(Num);
    }

    static void PlayRewardVideo(int Num)
    {
        var platform = GamePorts.Platform;
        if (!platform.IsRewardAdOk(ADTYPE.A_Auto))
        {
            AdFailed();
            return;
        }
        SoundManager.Instance?.PauseBGM();
        var start = Tools.GetServerTime();
        platform.ShowRewardAd(success =>
        {
            var now = Tools.GetServerTime();
            EngineLog.Info("奖励发放=====");
            var d = now - start;
            if (success && d > 5)
            {
                OpenWindow()?.ShowRewardGold(Num);
                GamePorts.Platform.OnEvent("激励广告送金币", Get("激励广告送金币"));
                GamePorts.Platform.Umeng_Event("Encourage_video_advertising_display");
                return;
            }
            if (success && d < 5) GamePorts.Platform.OnEvent("激励广告外挂", Get("激励广告外挂"));
            AdFailed();
        }, ADTYPE.A_Auto);
    }

    static Dictionary<string, object> Get(string value) => new() { ["Get"] = value };

    static void AdFailed()
    {
        GamePorts.Platform.Umeng_Event("Number_of_AD_failures");
        UIRoot.Instance?.ShowFloatingText(LanguageManager.GetText("A122"));
    }

    public void ShowRewardGold(int Num)
    {
        GameDataManager.Gold = GameDataManager.Gold + Num;
        Window_Tips.GetWindow()?.RefreshGold();
        SetText(m_CWTitleText, "A161");
        SetContent("A123", Num);
        OpenCWOk();
    }

    public void ShowAppraiseConfirm(int Num)
    {
        SetText(m_CWTitleText, null);
        SetContent("A118", Num);
        OpenCWOk();
        SetText(m_CWOKText, "A128");
        m_YesCallback = () =>
        {
            GamePorts.Platform.OnEvent("评价送金币", Get("评价送金币"));
            GamePorts.Platform.OpenURL(AppConst.LikeUrl);
            GameDataManager.IsAppraise = true;
            CoroutineManager.Instance.DelayStart(5f, () => OpenWindow()?.ShowRewardGold(Num));
        };
    }

    // ---- questions ----

    public void ShowGuidBreak(Action callBack) => YesNo(null, "A113", callBack);

    public void ShowClearData()
    {
        YesNo("A107", "A108", () =>
        {
            (WindowManager.Instance.FindWindow(WindowName.Window_Start) as Window_Start)?.ClearAllData();
            ShowClearDataSuccess();
        });
        m_NotClose = true;
    }

    public void ShowClearDataSuccess()
    {
        m_NotClose = false;
        Ok(null, "A109");
    }

    public void ShowCustomerSupport()
    {
        OpenCWYesNo();
        SetText(m_CWTitleText, "A658");
        SetPlain(m_CWContent, CustomerSupportEmail);
        SetText(m_CWYesText, "A656");
        m_YesCallback = () =>
        {
            World.GetService<IClipboard>()?.SetText(m_CWContent?.Text ?? CustomerSupportEmail);
            UIRoot.Instance?.ShowFloatingText(LanguageManager.GetText("A657"));
        };
    }

    public void ShowSavePerson(string roleName, Action yesCall, Action noCall)
    {
        OpenCWYesNo();
        SetText(m_CWTitleText, null);
        SetPlain(m_CWContent, "带" + roleName + "去甲板，选择对话后可以不带。");
        SetPlain(m_CWYesText, "对话");
        SetPlain(m_CWNoText, "不对话");
        m_YesCallback = yesCall;
        m_CancelCallback = noCall;
    }

    public void ShowCanAnalysis() => Ok(null, "A103");
    public void ShowCluesIsMate() => Ok(null, "A104");
    public void ShowConnectionFailed() => Ok("A133", "A130");
    public void ShowAdNotReady() => Ok(null, "广告未准备好");
    public void ShowAdEnough() => Ok(null, "A146");

    public void ShowCongratulation(Action m_SelectFinishCallBack)
    {
        void Back()
        {
            GameManager.Instance?.BackToStart();
            m_SelectFinishCallBack?.Invoke();
        }
        YesNo("恭喜", "通关", Back);
        m_CancelCallback = Back;
    }

    /// <summary>Lays nothing out: its Yes finds no callback, since closing forgot the last one.</summary>
    public void ShowDeleteSave(WindowBase Window) { }

    // ---- helpers ----

    void Ok(string title, string content)
    {
        SetText(m_CWTitleText, title);
        SetText(m_CWContent, content);
        OpenCWOk();
    }

    void YesNo(string title, string content, Action yes)
    {
        SetText(m_CWTitleText, title);
        SetText(m_CWContent, content);
        OpenCWYesNo();
        m_YesCallback = yes;
    }

    void SetContent(string textID, int number) =>
        SetPlain(m_CWContent, LanguageManager.GetText(textID).Replace(Consume, number.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The text of an id; an empty id empties the text.</summary>
    static void SetText(Label label, string id) => SetPlain(label, string.IsNullOrEmpty(id) ? "" : LanguageManager.GetText(id));

    static void SetPlain(Label label, string text)
    {
        if (label != null) label.Text = text ?? "";
    }
}
