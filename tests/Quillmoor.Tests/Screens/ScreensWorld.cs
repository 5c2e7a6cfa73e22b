using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Screens;
using Quillmoor.Tests.Fakes;
using Quillmoor.Tests.UI;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

/// <summary>A world with the real UI root, the game's tables and the real screens behind the screens port.</summary>
public sealed class ScreensWorld : IDisposable
{
    public UiWorld Ui { get; }
    public World World => Ui.World;
    public AdsStandIn Ads { get; } = new();

    /// <param name="language">The language setting: 1 simplified Chinese, 2 English.</param>
    /// <param name="folder">A folder of saves to play on, kept afterwards.</param>
    public ScreensWorld(int width = 1136, int height = 640, int language = 2, string folder = null)
    {
        Ui = new UiWorld(width, height, folder: folder);
        GameDataManager.InitConfigData();
        GameDataManager.Language = language;
        GameDataManager.GetMissionDatas(0);
        GameScreens.Install(World);
        GamePorts.Install<IPlatform>(World, Ads);
    }

    /// <summary>The root flow object, its start-up held at the consent step.</summary>
    public Quillmoor.Flow.GameManager AddGameManager()
    {
        GamePorts.Install<ICompliance>(World, new Tests.Flow.WaitingCompliance());
        var game = Ui.GameRoot.AddComponent<Quillmoor.Flow.GameManager>();
        game.MakeInstance();
        return game;
    }

    public T Open<T>(WindowName name) where T : WindowBase => WindowManager.Instance.OpenWindow<T>(name);

    public void Step(int frames = 1) => Ui.Step(frames);
    public void Seconds(double s) => Ui.Seconds(s);
    public void Tap(Node node) => Ui.Tap(node);
    public bool Logged(LogLevel level, string part) => Ui.Logged(level, part);

    public void Dispose() => Ui.Dispose();
}

/// <summary>Rewarded videos on demand: ready or not, and the callback kept for the test to answer; events recorded.</summary>
public sealed class AdsStandIn : PlatformFake
{
    public bool Ready = true;
    public Action<bool> Pending;
    public readonly List<string> Events = new();
    public readonly List<string> Opened = new();

    public override bool IsRewardAdOk(ADTYPE type) => Ready;
    public override void ShowRewardAd(Action<bool> callback, ADTYPE type) => Pending = callback;
    public override void Umeng_Event(string eventName) => Events.Add(eventName);
    public override void OpenURL(string url) => Opened.Add(url);
    public override void OnEvent(string actionId, IDictionary<string, object> parameters) => Events.Add(actionId);
}
