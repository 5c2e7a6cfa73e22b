using System.Collections;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>
/// The component on the root object of the game's one scene: the start-up order up to the title screen, the way
/// into the chapter and back, the CG sequences (GameManager.Cg.cs), the ending trigger and the game-store part of
/// a new game.
/// </summary>
public sealed partial class GameManager : Component
{
    static readonly RunLocal<GameManager> instance = new();

    /// <summary>The root component; set when the privacy step ends, empty before.</summary>
    public static GameManager Instance => instance.Value;

    /// <summary>Set when the fade into the chapter is black; only other title-return paths clear it.</summary>
    public bool IsStartMission;
    public bool m_IsPlayingCG;
    int initCount;

    /// <summary>The title's warm-up, once the start-up bundles are in (for tests).</summary>
    internal TitleWarmup Warmup { get; private set; }

    /// <summary>Start-up arrivals counted so far (the logo's end and the start-up bundles).</summary>
    public int InitCount => initCount;

    static readonly AssetBundleNames[] StartBundles =
        [AssetBundleNames.hv_gamedatas, AssetBundleNames.hv_textures, AssetBundleNames.hv_sounds, AssetBundleNames.hv_others, AssetBundleNames.hv_prefabs];

    protected override void Awake() => InitAuthentication();

    // ---- start-up ----

    public void InitAuthentication()
    {
        var compliance = GamePorts.Compliance;
        compliance.CosInit(CosProjectName.other, Path.Combine(World.Device.PersistentDataPath, "ombrix"), CosRegionType.CN);
        compliance.Init(null);
        compliance.ShowPrivacyPop(true, ShowLogo, GameLinks.PrivacyUrl, GameLinks.TermsUrl, GameLinks.TapTapClientId);
    }

    public void ShowLogo()
    {
        instance.Value = this;
        EngineLog.Info("ShowLogo");
        World.App.TargetFrameRate = 60;
        World.App.RunInBackground = true;
        InitSDK();
        StartRoutine(LoadStartBundles());
        InitLogo();
    }

    public void InitSDK()
    {
        GamePorts.Platform.OsdkInit(false);
        EventCenter.AddEvent(this, EventCenterName.LoginOut, BackGame);
        EventCenter.AddEvent(this, EventCenterName.SwitchAccount, BackGame);
    }

    /// <summary>Starts the start-up bundle routine on its own; no flow calls it.</summary>
    public void InitAssetBundle() => StartRoutine(LoadStartBundles());

    IEnumerator LoadStartBundles()
    {
        yield return AssetBundleManager.Init();
        // The loader has logged which bundle failed and why; the player is told the game cannot start.
        AssetBundleManager.LoadAssetBundleAsync(StartBundles, StartBundlesLoaded, () => StartupFailure.Show(FailedStartBundle()));
    }

    // While the splash still plays, the title is readied (see TitleWarmup), so that its set-up
    // at the splash's end does not hold up a frame.
    void StartBundlesLoaded()
    {
        if (initCount == 0) Warmup = TitleWarmup.Start();
        CheckInit();
    }

    public void InitLogo() => LogoTransition.ShowLogo(() =>
    {
        CheckInit();
        GamePorts.Compliance.ShowAuthenticationPop(AuthenticationEnd, true);
    }, null, false);

    /// <summary>Counts an arrival; the second one initialises the game and removes the splash.</summary>
    public void CheckInit()
    {
        initCount += 1;
        if (initCount != 2) return;
        try { Init(); }
        catch (Exception e)
        {
            StartupFailure.Stop(e);
            return;
        }
        if (Warmup != null) StartRoutine(Warmup.Settle(World));
        LogoTransition.RemoveLogo();
    }

    string FailedStartBundle()
    {
        var store = Engine.Assets.BundleStore.For(World);
        return StartBundles.Select(b => store.FailureOf(b.ToString())).FirstOrDefault(f => f != null) ?? "== 初始加载AB失败!";
    }

    public void Init()
    {
        GameDataManager.Init();
        (UIRoot.Create(Node)?.m_Guide as Guide)?.Init();
        WindowManager.Instance.Init();
        MissionManager.Instance.Init();
        SoundManager.Instance.Init();
        LanguageManager.Instance.Init();
        GetServerTime();
        OpenWindow(WindowName.Window_Start);
    }

    public void GetServerTime()
    {
        GameDataManager.ServerTime = Tools.GetNowTimeStamp();
        ServerBackInfo(GameDataManager.ServerTime);
    }

    /// <summary>The first run's settings: install time, sound on, ads on and the starting lucky spins.</summary>
    public void ServerBackInfo(long nowTime)
    {
        GameDataManager.ServerBackInfo = true;
        if (!string.IsNullOrEmpty(GameDataManager.GetSetttingData("SaveInstallTime", ""))) return;
        GameDataManager.SaveSetting("InstallTime", StoreText.Of(nowTime));
        GameDataManager.SaveSetting("SaveInstallTime", "1");
        GameDataManager.IsOpenSound = true;
        GameDataManager.IsOpenBgSound = true;
        GameDataManager.IsShowAd = true;
        GameDataManager.LuckyCount = GameDataManager.BaseLuckyCount;
    }

    public void AuthenticationEnd() { }

    /// <summary>For tests that skip the start-up.</summary>
    internal void MakeInstance() => instance.Value = this;

    // ---- into play and back ----

    public void StartMission(MissionName name, Action blackAction)
    {
        var ui = UIRoot.Instance;
        ui.ShowBlack(1f, () =>
        {
            blackAction?.Invoke();
            ui.CloseBreakButton();
            ui.HideBlack(1f);
            CloseWindow(WindowName.Window_Start);
            MissionManager.Instance.OpenMission(name);
            IsStartMission = true;
            CoroutineManager.Instance.DelayStart(0.1f, () =>
            {
                // A chapter that failed to open has sent the player back to the title.
                var missions = MissionManager.Instance;
                if (missions.m_MissionNow == null && !missions.IsOpening) return;
                // The hide switches keep the HUD and the inventory shut, as their own openers do.
                if (!GameDataManager.IsHideUI) OpenWindow(WindowName.Window_Common);
                if (!GameDataManager.IsBagHidden()) OpenWindow(WindowName.Window_Bag);
            });
        });
    }

    /// <summary>Leaves the chapter for the title screen; nothing is saved here.</summary>
    public void BackToStart()
    {
        MissionManager.Instance.CloseMissionNow();
        CloseWindow(WindowName.Window_Bag);
        CloseWindow(WindowName.Window_Common);
        CloseWindow(WindowName.Window_Setting);
        OpenWindow(WindowName.Window_Start);
        var ui = UIRoot.Instance;
        ui?.CloseBreakButton();
        var panels = ui?.m_PanelParent;
        if (panels == null) return;
        panels.Rect.LocalScale = System.Numerics.Vector3.One;
        panels.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>A chapter whose bundles or template are missing leaves the player on a usable title.</summary>
    public void BackToTitleAfterFailedOpen() => BackToStart();

    public void BackGame(object obj) => BackToStart();

    // ---- ending and new game ----

    public void TriggerEnding()
    {
        if (!CountDownManager.Instance.m_IsCountDown || DataMgr.IsAllDo(ValueInfo.m_IsTriggerEnd)) return;
        // The ending opens at once, and a close-up of the scene (the lift car, where the last rescue may be) would
        // stay over it and take its taps.
        BagPopMgr.Instance.CloseAllPop();
        PanelMgr.Instance.OpenPanelByName("Deck_Ending");
        foreach (var name in new[] { WindowName.Window_Common, WindowName.Window_Bag, WindowName.Window_Setting, WindowName.Window_Tips, WindowName.Window_Map })
            CloseWindow(name);
        DataMgr.SaveDo(ValueInfo.m_IsTriggerEnd);
    }

    /// <summary>The game-store part of a new game: the films and the map flag are forgotten, nobody is saved.</summary>
    public void ClearGameData()
    {
        foreach (var key in new[] { "CG_Start1", "CG_Start2", "CG_Broken", "CG_End", ValueInfo.m_CanOpenMap })
            GameDataManager.DeleteGameData(key);
        GamePorts.Screens.HideBtnMap();
        GameDataManager.Instance.m_SaveCount = 0;
    }

    public static bool SaveFourPerson() => GameDataManager.Instance.m_SaveCount == ValueInfo.m_SecondSaveCount;

    static void OpenWindow(WindowName name) => WindowManager.Instance.OpenWindow<WindowBase>(name);

    // A window that was never made has nothing to close.
    static void CloseWindow(WindowName name) => WindowManager.Instance.FindWindow(name)?.Close();
}
