using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Flow;
using Quillmoor.Ports;
using Quillmoor.Tests.Model;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.Flow;

/// <summary>
/// A game world with the records open, the real UI root made from the built template, the window templates at hand,
/// recording stand-ins for the screens, the platform and the compliance flow, and a root <see cref="GameManager"/>
/// whose start-up waits (the privacy step never ends) unless <paramref name="runStartup"/> is set; then the start-up
/// makes the UI root itself.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    public GameWorld Game { get; } = new();
    public World World => Game.World;
    public FlowWindowsStandIn Windows { get; } = new();
    public DeckPanelStandIn Deck => Windows.Deck;
    public FlowPlatformStandIn Platform { get; } = new();
    public Node Root { get; }
    public GameManager Manager { get; }

    /// <summary>The start-up splash's fade in, light sweep and pause, after which the start-up goes on.</summary>
    public const double LogoSeconds = 2.8;

    /// <summary>The UI root of this world.</summary>
    public UIRoot Ui => UIRoot.Instance;
    /// <summary>The window layer the films play on.</summary>
    public Node MidLayer => Ui.m_WindowPanels[(int)Depth.Mid];
    /// <summary>Camera shakes of the game area begun so far (seen frame by frame).</summary>
    public int Shakes { get; private set; }
    /// <summary>Every subtitle text the film line took, in order (seen frame by frame).</summary>
    public List<string> Subtitles { get; } = new();
    float lastShake;
    string lastSubtitle = "";

    public FlowWorld(bool runStartup = false, ICompliance compliance = null, Action<World> beforeRoot = null)
    {
        ChapterFixture.Register();
        World.Screen.SetSize(1136, 640);
        GamePorts.Install<IScreens>(World, Windows);
        GamePorts.Install<IPlatform>(World, Platform);
        GamePorts.Install<ICompliance>(World, compliance ?? (runStartup ? new ComplianceStandIn() : new WaitingCompliance()));
        beforeRoot?.Invoke(World);
        Root = new Node("GameManager") { Persistent = true };
        CoroutineManager.GameRoot = () => Root;
        if (!runStartup) Game.OpenRecords();
        Manager = Root.AddComponent<GameManager>();
        if (runStartup) return;
        Manager.MakeInstance();
        GameDataManager.GetMissionDatas(0);
        LanguageManager.Instance.Init();
        // What the start-up's set-up makes: the UI root from its template, and every window template at hand.
        var prefabs = BundleStore.For(World).Load("hv_prefabs");
        UIRoot.Create(Root);
        var templates = WindowManager.Instance.m_WindowPrefabDic;
        foreach (var name in Enum.GetValues<WindowName>())
            templates[name.ToString()] = prefabs.LoadAsset<Template>(name.ToString());
    }

    /// <summary>Loads the start-up bundles the chapter's tests need.</summary>
    public FlowWorld WithBundles(params string[] names)
    {
        foreach (var n in names) BundleStore.For(World).Load(n);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.StepFrames(1, 1.0 / 60);
            Watch();
        }
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> have passed.</summary>
    public void Seconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    void Watch()
    {
        var ui = UIRoot.Instance;
        if (ui == null) return;
        var shake = ui.m_CameraShake != null ? ui.m_CameraShake.shake : 0f;
        if (shake > 0 && shake > lastShake) Shakes++;
        lastShake = shake;
        var text = ui.m_TransitionText?.Text ?? "";
        if (text != lastSubtitle && text.Length > 0) Subtitles.Add(text);
        lastSubtitle = text;
    }

    public WindowBase OpenWindow(WindowName name) => WindowManager.Instance.OpenWindow<WindowBase>(name);
    public void CloseWindow(WindowName name) => WindowManager.Instance.CloseWindow(name);
    public bool IsOpen(WindowName name) => WindowManager.Instance.FindWindow(name) is { IsOpen: true };

    /// <summary>The panel the panel manager has open on top, or "".</summary>
    public string CurrentPanelName => PanelMgr.Instance.GetCurrentPanel()?.Name ?? "";
    /// <summary>The black fade takes every touch.</summary>
    public bool BlackBlocks => Ui.m_LoadingBg.RaycastTarget;
    public float BlackAlpha => Ui.m_LoadingBg.Alpha;
    /// <summary>The UI-touch blocker is down.</summary>
    public bool CanUITouch => !Ui.m_UITouchGo.ActiveSelf;

    public void Dispose() => Game.Dispose();
}

/// <summary>A compliance flow whose privacy step has not ended yet.</summary>
public sealed class WaitingCompliance : ICompliance
{
    public Action PrivacyEnd;
    public readonly List<string> Calls = new();

    public void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType) => Calls.Add("CosInit");
    public void Init(Node rootTrans) => Calls.Add("Init");

    public void ShowPrivacyPop(bool cosUser, Action endCall, string urlPrivacy, string urlTerms, string taptapClientID)
    {
        Calls.Add("ShowPrivacyPop");
        PrivacyEnd = endCall;
    }

    public void ShowAuthenticationPop(Action endCall, bool showQuickService)
    {
        Calls.Add("ShowAuthenticationPop");
        endCall?.Invoke();
    }

    public void SaveAuthentication(string name, string idNumber) => Calls.Add("SaveAuthentication " + name);
}
