using Quillmoor.Engine.Runtime;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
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
/// The title screen: the ship at sea by day, in the evening or at night with its music, a picture of the room the
/// player last entered, and the paper sheet with the buttons into play, the dossier, the achievements, the
/// settings, clear data and the store page. On a first start only the first-start button shows. The paper slides
/// away while the dossier or the achievements are open, and UI touch stays blocked until it is back.
/// </summary>
[Engine.Scene.WritesKeys(FirstEnterKey)]
[Engine.Scene.GivesName(GuideStep.Kind, ReportGuideKey)]
public sealed class Window_Start : WindowBase
{
    /// <summary>The hidden test mode of the title, for this run only: the HUD shows its developer button.</summary>
    public static bool m_isTestMode { get => testMode.Value; set => testMode.Value = value; }
    static readonly RunLocal<bool> testMode = new();

    public const string Day = "_Day", Evening = "_Evening", Night = "_Night";
    const string FirstEnterKey = "IsFirstEnterGame";
    const string ReportGuideKey = "Window_ReportGuide";
    /// <summary>Setting set while a clear runs: a clear cut short by the end of the program is finished at the next start.</summary>
    const string ClearingKey = "ClearingData";
    /// <summary>Taps on the hidden element after which test mode switches on.</summary>
    const int TestModeTaps = 100;

    // backdrop
    public Image m_Bg;
    public Image m_Ship;
    public UISpriteAnimation m_Sea;
    public Image m_SeaSurface;
    /// <summary>Index 0 day, 1 evening, 2 night.</summary>
    public Sprite[] m_SeaSurfaceSprites = [];
    public Node m_SkyLight;
    public Node m_StarSky;
    public GroupAlpha m_Seagull;
    public Image[] m_Seagulls = [];
    /// <summary>Index 0 day, 1 evening.</summary>
    public Color[] m_SeagullColors = [];
    public Node m_BgTrans;
    public Node m_MaskTrans;

    // menu
    public Node m_Paper;
    /// <summary>Captions: 0 dossier, 1 achievements, 2 start (continue or new game), 3 clear data, 4 rate us, 5 settings.</summary>
    public Label[] m_BtnTitleText = [];
    public Node m_BtnArbitrarily;
    public Node m_BtnReport;
    public Image m_LastGamePanel;
    public Image m_MoreGameTrigger;

    // chapter picker
    public Image m_MissionImage;
    public Label m_MissionName;
    public Image m_MissionLock;
    public Image m_Prev;
    public Image m_Next;
    public Sprite[] m_MissionSprites = [];

    public Node m_TestButton;

    public Tween m_PaperTweener;
    public int m_SelectIndex;
    /// <summary>The language the captions were last drawn in; 0 until the first drawing.</summary>
    public int m_NowLanguage;
    public bool m_isInitPanelDic;
    public int m_testClickCount;

    /// <summary>The backdrop shown now: one of <see cref="Day"/>, <see cref="Evening"/>, <see cref="Night"/>.</summary>
    public string TimeName { get; private set; } = "";

    bool warnedPanel;

    public static Window_Start OpenWindow() => WindowManager.Instance.OpenWindow<Window_Start>(WindowName.Window_Start);

    public static void CloseWindow() => WindowManager.Instance.CloseWindow(WindowName.Window_Start);

    public static Window_Start GetWindow() => WindowManager.Instance.GetWindow<Window_Start>(WindowName.Window_Start);

    /// <summary>The title when it was ever made, without a log line.</summary>
    public static Window_Start FindWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Start) as Window_Start;

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        if (GameDataManager.LastMission != -1) m_SelectIndex = GameDataManager.LastMission;
        var root = UIRoot.Instance;
        if (root != null)
        {
            if (m_BgTrans != null) m_BgTrans.Rect.LocalScale = root.m_FullScreenScale;
            if (m_MaskTrans != null) m_MaskTrans.Rect.LocalScale = root.m_FullScreenScale;
        }
        ChangeSprite(true);
        if (m_Paper != null)
            m_PaperTweener = m_Paper.Rect.TweenAnchorPosY(666f, 0.25f).SetEase(Ease.Linear).SetAutoKill(false)
                .OnRewind(() => CanUITouch = true).Pause();
        if (m_TestButton != null) m_TestButton.SetActive(m_isTestMode);
        if (GameDataManager.GetSetttingData(ClearingKey, "") == "1")
        {
            EngineLog.Warning("The last clear of the data was cut short; it is finished now.");
            // Nothing of the cleared game is pending at start-up, and start-up's own routines must go on.
            ClearSaves();
        }
    }

    public override void Open()
    {
        base.Open();
        var root = UIRoot.Instance;
        if (root?.m_UITouchGo != null && root.m_UITouchGo.ActiveSelf) CanUITouch = true;
        FirstGame();
        RefreshLanguage();
        if (m_MoreGameTrigger != null && GameDataManager.ServerBackInfo && GameDataManager.IsShowAd) m_MoreGameTrigger.Enabled = true;
        var image = m_MissionImage;
        AssetBundleManager.LoadAssetAsync<Sprite>(AssetBundleNames.hv_textures, "Hlt_CursorMove", sprite =>
        {
            if (image != null && sprite != null) image.Sprite = sprite;
        });
        LoadLastGamePanel();
        OpenReportGuide();
    }

    /// <summary>The first-start button until the first start; the paper from then on.</summary>
    public void FirstGame()
    {
        var started = DataMgr.IsDoGame(FirstEnterKey);
        m_Paper?.SetActive(started);
        m_BtnArbitrarily?.SetActive(!started);
    }

    /// <summary>Caption 2 every time; the other captions, the chapter's name and the title's other texts when the language changed.</summary>
    public void RefreshLanguage()
    {
        SetCaption(2, StartCaptionId());
        var language = Window_Setting.Language;
        if (language == m_NowLanguage) return;
        m_NowLanguage = language;
        SetCaption(0, "A170");
        SetCaption(1, "A169");
        SetCaption(3, "A168");
        SetCaption(4, "A172");
        SetCaption(5, "A114");
        m_MissionName?.SetText(MissionNameId(m_SelectIndex));
        foreach (var text in Node.GetComponentsInChildren<SetTextId>(true)) text.RestText();
    }

    static string StartCaptionId() => DataMgr.GetSettingInt(ValueInfo.m_CurrentPanel, 0) != 0 ? "A167" : "A100";

    static string MissionNameId(int index) => StoreText.Of(150 + index);

    void SetCaption(int index, string id)
    {
        if (index < m_BtnTitleText.Length) m_BtnTitleText[index]?.SetText(id);
    }

    /// <summary>The picture of the room last entered, or "NewGame"; a stored room that no longer exists shows "NewGame" too.</summary>
    public void LoadLastGamePanel()
    {
        if (!m_isInitPanelDic)
        {
            ValueInfo.InitPanelDic();
            m_isInitPanelDic = true;
        }
        var panel = DataMgr.GetSettingInt(ValueInfo.m_CurrentPanel, 0);
        var name = "NewGame";
        if (panel > 0)
        {
            if (ValueInfo.m_PanelIndexDic.TryGetValue(panel, out var room)) name = room;
            else if (!warnedPanel)
            {
                warnedPanel = true;
                EngineLog.Warning("The last room " + panel + " names no room; the title shows the new game's picture.");
            }
        }
        if (m_LastGamePanel != null) m_LastGamePanel.Sprite = AssetBundleManager.GetSprite(name) ?? Image.TransparentSprite;
    }

    /// <summary>Once achievement 1 is complete: the dossier button, and its guide until the player tapped through it.</summary>
    public void OpenReportGuide()
    {
        if (AchievementManager.Instance?.IsCompleteAchievement(1) != true) return;
        m_BtnReport?.SetActive(true);
        if (DataMgr.IsDoGame(ReportGuideKey)) return;
        CoroutineManager.Instance.DelayStart(0.5f, () =>
        {
            if (!IsOpen || m_BtnReport == null) return;
            Guide.Instance?.InitClick("GUD001", m_BtnReport.Rect, 80f, ReportGuideKey, null, ReportGuideKey, false);
        });
    }

    // ---- backdrop ----

    /// <summary>By day, or (false) a drawn time of day: day 2, evening 4 and night 3 chances in 9.</summary>
    public void ChangeSprite(bool isDay) =>
        ChangeSprite(isDay ? Day : TimeNameOf((World.Current?.Random ?? new GameRandom()).Range(0, 9)));

    /// <summary>The time of day of a draw from 0 to 8.</summary>
    public static string TimeNameOf(int draw) => draw switch
    {
        <= 1 => Day,
        >= 6 => Night,
        _ => Evening,
    };

    public void ChangeSprite(string timeName)
    {
        TimeName = timeName;
        switch (timeName)
        {
            case Day: ApplyTime("OP_1", sunlight: true, stars: false, gulls: 1f, tint: 0, surface: 0); break;
            case Evening: ApplyTime("OP_3", sunlight: false, stars: false, gulls: 1f, tint: 1, surface: 1); break;
            case Night: ApplyTime("OP_4", sunlight: false, stars: true, gulls: 0f, tint: -1, surface: 2); break;
        }
        if (m_Bg != null) m_Bg.Sprite = Sprite("Bg" + timeName);
        if (m_Ship != null) m_Ship.Sprite = Sprite("Ship" + timeName);
        if (m_Sea == null) return;
        var frames = m_Sea.SpriteFrames;
        for (var i = 0; i < frames.Count; i++) frames[i] = Sprite(m_Sea.Node.Name + (i + 1) + timeName);
        if (m_Sea.ImageSource != null && frames.Count > 0)
            m_Sea.ImageSource.Sprite = frames[Math.Clamp(m_Sea.mCurFrame, 0, frames.Count - 1)];
    }

    void ApplyTime(string music, bool sunlight, bool stars, float gulls, int tint, int surface)
    {
        SoundManager.Instance?.PlayBGM(music);
        m_SkyLight?.SetActive(sunlight);
        m_StarSky?.SetActive(stars);
        if (m_Seagull != null) m_Seagull.Alpha = gulls;
        if (tint >= 0 && tint < m_SeagullColors.Length)
            foreach (var gull in m_Seagulls)
                if (gull != null) gull.Color = m_SeagullColors[tint];
        if (m_SeaSurface != null && surface < m_SeaSurfaceSprites.Length) m_SeaSurface.Sprite = m_SeaSurfaceSprites[surface];
    }

    static Sprite Sprite(string name) => AssetBundleManager.GetSprite(name) ?? Image.TransparentSprite;

    // ---- buttons ----

    public void Btn_StartGame()
    {
        PlayTouchButton();
        if (GameDataManager.LastMission == -1) GameDataManager.LastMission = 0;
        GameManager.Instance?.StartMission((MissionName)GameDataManager.LastMission, null);
    }

    public void Btn_FirstStartGame()
    {
        Btn_StartGame();
        DataMgr.SaveDoGame(FirstEnterKey);
        CoroutineManager.Instance.DelayStart(3f, () =>
        {
            m_Paper?.GetComponent<Image>()?.Visiable();
            m_BtnArbitrarily?.SetActive(false);
        });
    }

    public void Btn_Report() => OpenOverPaper(WindowName.Window_Report);

    public void Btn_Achievement() => OpenOverPaper(WindowName.Window_Achievement);

    void OpenOverPaper(WindowName name)
    {
        PlayTouchButton();
        CanUITouch = false;
        WindowManager.Instance.OpenWindow<WindowBase>(name);
        m_PaperTweener.PlayForward();
    }

    /// <summary>Brings the paper back 0.2 s later; its return allows UI touch again.</summary>
    public void PlayBackTween() => CoroutineManager.Instance.DelayStart(0.2f, () => m_PaperTweener.PlayBackwards());

    public void Btn_SettingClick(bool isShowHome)
    {
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        var setting = Window_Setting.OpenWindow();
        setting?.m_BtnHome?.SetActive(isShowHome);
    }

    public void Btn_Clear()
    {
        PlayTouchButton();
        Window_CW.OpenWindow()?.ShowClearData();
    }

    /// <summary>
    /// The new-game reset: the game keys of the films, the deck and the map, chapter 0's progress and bag, the
    /// loaded chapter, the last room, and every pending delayed call. The settings (language, sound, gold) stay.
    /// It spans several files, so it is marked in the settings first and unmarked last: a run that ends between
    /// the two finishes it when the title is next made, and the player never meets half of it.
    /// </summary>
    public void ClearAllData()
    {
        ClearSaves();
        UIRoot.Instance?.HideSubtitleText();
        CoroutineManager.Instance.StopAllRoutines();
    }

    void ClearSaves()
    {
        GameDataManager.SaveSetting(ClearingKey, "1");
        GameManager.Instance?.ClearGameData();
        m_SelectIndex = 0;
        GameDataManager.ClearMissionDatas(0);
        GameDataManager.LastMission = 0;
        MissionManager.Instance.ClearAll();
        DataMgr.SaveSettingInt(ValueInfo.m_CurrentPanel, 0);
        GameDataManager.SaveSetting(ClearingKey, "0");
        LoadLastGamePanel();
        SetCaption(2, "A100");
    }

    public void Btn_Good() => OpenPage(AppConst.LikeUrl);

    public void Btn_Like()
    {
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        GamePorts.Platform.OpenURL(AppConst.LikeUrl);
    }

    public void Btn_MoreGame() => OpenPage(AppConst.MoreGameUrl);

    public void OnClick16Year() => GamePorts.Compliance.OpenAgeTip("");

    // ---- chapter picker ----

    public void Btn_MissionNext(int value)
    {
        PlayTouchButton();
        var n = m_MissionSprites.Length;
        if (n == 0) return;
        RefreshMission(((m_SelectIndex + value) % n + n) % n);
    }

    public void RefreshMission(int index)
    {
        m_SelectIndex = index;
        if (m_MissionImage != null && index >= 0 && index < m_MissionSprites.Length) m_MissionImage.Sprite = m_MissionSprites[index];
        m_MissionName?.SetText(MissionNameId(index));
        if (m_MissionLock != null) m_MissionLock.Enabled = string.IsNullOrEmpty(GameDataManager.GetSetttingData("Mission" + StoreText.Of(index), ""));
        if (m_Prev != null) m_Prev.Enabled = index > 0;
        if (m_Next != null) m_Next.Enabled = index < 4;
    }

    public void Btn_DeleteMissionInfo()
    {
        PlayTouchButton();
        Window_CW.OpenWindow()?.ShowDeleteSave(this);
    }

    /// <summary>Empties the selected chapter's stores and save files; nothing calls it.</summary>
    public void DeleteSave()
    {
        GameDataManager.ClearMissionDatas(m_SelectIndex);
        MissionManager.Instance.ClearAll();
        GameDataManager.LastMission = 0;
    }

    public void OpenWindow_Dossier() => Open();

    public void OpenWindow_Dossier2() => EngineLog.Info("GameDataManager.LastMission" + GameDataManager.LastMission);

    public void CheckIsAuthentication() { }
    public void CheckIsNonage() { }
    public void ShowWindowFollow() { }

    // ---- test mode ----

    /// <summary>The hidden element: from the 101st tap on, test mode is on; only in developer mode.</summary>
    public void Btn_OpenTest()
    {
        // A hidden gesture must not give any player the developer window.
        if (!BuildSetting.IsDB) return;
        m_testClickCount++;
        if (m_testClickCount <= TestModeTaps) return;
        m_isTestMode = true;
        m_TestButton?.SetActive(true);
        UIRoot.Instance?.ShowFloatingText("已开启测试模式");
    }

    /// <summary>The developer button: the developer window, only in a developer build.</summary>
    public void Btn_WindowTest()
    {
        if (!BuildSetting.IsDB)
        {
            EngineLog.Warning("The developer window opens only in a developer build.");
            return;
        }
        WindowManager.Instance.OpenWindow<WindowBase>(WindowName.Window_Test);
    }
}
