using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Flow;
using Quillmoor.Ports;
using Quillmoor.Tests.Model;
using Quillmoor.Model;

namespace Quillmoor.Tests.Flow;

/// <summary>
/// A game world with the records open, the flow's recording stand-ins registered and a root <see cref="GameManager"/>
/// whose start-up waits (the privacy step never ends) unless <paramref name="runStartup"/> is set.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    public GameWorld Game { get; } = new();
    public World World => Game.World;
    public FlowUiRootStandIn Ui { get; } = new();
    public FlowPanelsStandIn Panels { get; } = new();
    public FlowWindowsStandIn Windows { get; } = new();
    public DeckPanelStandIn Deck => Windows.Deck;
    public FlowPlatformStandIn Platform { get; } = new();
    public LogoSplashStandIn Logo { get; } = new();
    public Node Root { get; }
    public GameManager Manager { get; }

    public FlowWorld(bool runStartup = false, ICompliance compliance = null, Action<World> beforeRoot = null)
    {
        World.SetService<IFlowUiRoot>(Ui);
        World.SetService<IFlowPanels>(Panels);
        World.SetService<IFlowWindows>(Windows);
        GamePorts.Install<IScreens>(World, Windows);
        GamePorts.Install<IPlatform>(World, Platform);
        World.SetService<ILogoSplash>(Logo);
        GamePorts.Install<ICompliance>(World, compliance ?? (runStartup ? new ComplianceStandIn() : new WaitingCompliance()));
        beforeRoot?.Invoke(World);
        Root = new Node("GameManager") { Persistent = true };
        CoroutineManager.GameRoot = () => Root;
        if (!runStartup) Game.OpenRecords();
        Manager = Root.AddComponent<GameManager>();
        if (!runStartup)
        {
            Manager.MakeInstance();
            GameDataManager.GetMissionDatas(0);
        }
    }

    /// <summary>Loads the start-up bundles the chapter's tests need.</summary>
    public FlowWorld WithBundles(params string[] names)
    {
        foreach (var n in names) BundleStore.For(World).Load(n);
        return this;
    }

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> have passed.</summary>
    public void Seconds(double seconds) => World.StepFrames((int)Math.Ceiling(seconds * 60 - 1e-6), 1.0 / 60);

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
}
