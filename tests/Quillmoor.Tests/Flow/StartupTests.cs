/*
 * Runs the game's start-up with a bundle loader that answers only when told to, so that a test
 * decides when the bundles are in or have failed. Two arrivals drive the start-up, the bundles and
 * the end of the splash: each raises InitCount, and the set-up that opens the title runs on the
 * second. The tests step the flow to the bundle request, call Arrive or Fail, and move time around
 * LogoSeconds to try both orders. Others hold back the compliance answer, watch the picture
 * warm-up or read the settings a first run writes.
 */
using System.Collections;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Flow;
using Quillmoor.Tests.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.Flow;

/// <summary>The real bundles for assets; the start-up bundle request is answered when the test says so.</summary>
public sealed class HeldBundles : IAssetLoader
{
    readonly IAssetLoader real;
    /// <summary>
    /// Callbacks of the latest request only: a further request replaces them, while Requested goes
    /// on collecting names.
    /// </summary>
    Action done, failed;
    public readonly List<string> Requested = new();

    readonly World world;

    public HeldBundles(World world)
    {
        this.world = world;
        real = new BundleStoreAssetLoader(world);
    }

    public IEnumerator Init() { yield break; }

    /// <summary>
    /// Only notes the request. Nothing is loaded and neither callback runs until the test calls
    /// Arrive or Fail.
    /// </summary>
    public void LoadABAsync(IList<string> names, Action callback, Action onFiald)
    {
        Requested.AddRange(names);
        done = callback;
        failed = onFiald;
    }

    /// <summary>The requested bundles are in.</summary>
    public void Arrive()
    {
        // The bundles go into the world's store before the callback runs, because the start-up may
        // read assets from inside that callback.
        foreach (var name in Requested) BundleStore.For(world).Load(name);
        done?.Invoke();
    }
    /// <summary>
    /// Loads nothing first, and does nothing when no request or no failure callback was given.
    /// </summary>
    public void Fail() => failed?.Invoke();

    public T LoadAsset<T>(string abName, string assetName) where T : class => real.LoadAsset<T>(abName, assetName);
    public void LoadAssetAsync<T>(string abName, string assetName, Action<T> callBack) where T : class => real.LoadAssetAsync(abName, assetName, callBack);
    public List<string> GetLoadedABNames() => real.GetLoadedABNames();
    public void Unload(string name, bool unloadAll) => real.Unload(name, unloadAll);
}

public class StartupTests : IDisposable
{
    readonly List<FlowWorld> made = new();
    HeldBundles bundles;

    public void Dispose()
    {
        foreach (var f in made) f.Dispose();
    }

    FlowWorld Start(ICompliance compliance = null, string folder = null)
    {
        var flow = new FlowWorld(runStartup: true, compliance: compliance ?? new ComplianceStandIn(), beforeRoot: w =>
        {
            // Runs while FlowWorld is being constructed, so the field is set by the time Start
            // returns.
            bundles = new HeldBundles(w);
            w.SetService<IAssetLoader>(bundles);
        });
        made.Add(flow);
        return flow;
    }

    /// <summary>Title windows made: the one title, once the start-up's set-up ran.</summary>
    static int Titles(FlowWorld flow) => flow.World.FindComponents<Quillmoor.Screens.Window_Start>(true).Count;

    static int Splashes(FlowWorld flow) => flow.World.FindComponents<LogoTransition>(true).Count;

    /// <summary>
    /// Both orders must end alike. The first arrival, whichever it is, leaves InitCount at 1 with
    /// no UI root, title or bag table; the second makes them all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Init_runs_once_on_the_second_arrival_whichever_comes_first(bool bundlesFirst)
    {
        var flow = Start();
        flow.Step(2);
        Assert.Equal(["hv_gamedatas", "hv_textures", "hv_sounds", "hv_others", "hv_prefabs"], bundles.Requested);
        if (bundlesFirst) bundles.Arrive();
        else flow.Seconds(FlowWorld.LogoSeconds + 0.1);
        Assert.Equal(1, flow.Manager.InitCount);
        // Bundles that arrive during the splash ready the title without making any of it.
        Assert.Null(UIRoot.Instance);
        Assert.Equal(0, Titles(flow));
        Assert.Null(GameDataManager.ConfigBagData);
        if (bundlesFirst)
        {
            // Stops 0.3 seconds short of the logo's length, where the count must still be 1. The
            // next 0.4 seconds carry the time past the end of the splash.
            flow.Seconds(FlowWorld.LogoSeconds - 0.3);
            Assert.Equal(1, flow.Manager.InitCount);
            flow.Seconds(0.4);
        }
        else bundles.Arrive();
        Assert.Equal(2, flow.Manager.InitCount);
        // The set-up made one UI root under the game's root, asked for the window templates and opened the title.
        Assert.Single(flow.World.FindComponents<UIRoot>(true));
        Assert.Same(flow.Root, UIRoot.Instance.Node.Parent);
        Assert.NotNull(UIRoot.Instance.m_Canvas);
        Assert.Equal(1, Titles(flow));
        Assert.True(flow.IsOpen(WindowName.Window_Start));
        var templates = WindowManager.Instance.m_WindowPrefabDic;
        // The limit is in real time, not game time, so slow template loading gets up to 30 seconds
        // however quickly the frames are stepped.
        var wall = DateTime.UtcNow.AddSeconds(30);
        while (templates.Count < Enum.GetValues<WindowName>().Length && DateTime.UtcNow < wall) flow.Step();
        Assert.Equal(Enum.GetValues<WindowName>().Length, templates.Count);
        // The splash fades out and goes.
        Assert.Equal(1, Splashes(flow));
        flow.Seconds(1);
        Assert.Equal(0, Splashes(flow));
        Assert.Null(LogoTransition.m_LogoTransition);
        Assert.NotNull(GameDataManager.SettingData);
        Assert.True(GameDataManager.ServerBackInfo);
    }

    /// <summary>
    /// Follows the warm-up through its stages: tables and pictures readied on arrival, the tables
    /// used up by the set-up, unneeded decoded copies dropped, and the rest released after the
    /// hold.
    /// </summary>
    [Fact]
    public async Task The_warm_up_readies_what_the_title_shows_and_the_set_up_uses_it_up()
    {
        var flow = Start();
        flow.Step(2);
        bundles.Arrive();
        var warmup = flow.Manager.Warmup;
        // The sea's later frames are decoded with the rest.
        Assert.Subset(warmup.Pictures.Select(p => p.Name).ToHashSet(), new HashSet<string> { "bg_day", "sea2_day", "sea4_day", "title_paper", "ui_windowframe" });
        Assert.NotEmpty(GameTables.WarmLeft());

        flow.Seconds(FlowWorld.LogoSeconds + 0.1);
        Assert.Equal(2, flow.Manager.InitCount);
        Assert.Empty(GameTables.WarmLeft());
        await warmup.Decoding.WaitAsync(TimeSpan.FromSeconds(30));
        // Before the first start the paper is hidden: the copies of it and of the hidden pop-ups are let go; what
        // shows keeps its copy for the device.
        var decoded = warmup.Pictures.Where(p => p.IsDecoded).Select(p => p.Name).ToHashSet();
        Assert.Empty(decoded.Intersect(["title_paper", "ui_windowframe", "title_starsky"]));
        Assert.Subset(decoded, new HashSet<string> { "bg_day", "sea2_day" });
        // No renderer takes the rest here: they go after the hold.
        flow.Seconds(TitleWarmup.HoldSeconds - 0.5);
        Assert.False(warmup.Settled);
        // Together with the step before, this ends half a second past HoldSeconds, so the release
        // is pinned to within a second.
        flow.Seconds(1);
        Assert.True(warmup.Settled);
        Assert.DoesNotContain(warmup.Pictures, p => p.IsDecoded);
    }

    /// <summary>
    /// The compliance object answers nothing by itself, so the flow stays at the privacy step: no
    /// GameManager, and no splash even after a second. PrivacyEnd lets all of that happen inside
    /// the call, before another step is taken.
    /// </summary>
    [Fact]
    public void The_compliance_steps_run_in_order_and_the_game_waits_for_the_privacy_end()
    {
        var waiting = new WaitingCompliance();
        var flow = Start(waiting);
        Assert.Equal(["CosInit", "Init", "ShowPrivacyPop"], waiting.Calls);
        Assert.Null(GameManager.Instance);
        flow.Seconds(1);
        Assert.Equal(0, Splashes(flow));

        waiting.PrivacyEnd();
        Assert.Same(flow.Manager, GameManager.Instance);
        Assert.Equal(1, Splashes(flow));
        Assert.Equal(1, flow.Platform.OsdkInits);
        // Still 0.2 seconds before the logo ends, so authentication must not have been asked for;
        // the 0.4 seconds that follow cross the end and bring the call.
        flow.Seconds(FlowWorld.LogoSeconds - 0.2);
        Assert.Equal(["CosInit", "Init", "ShowPrivacyPop"], waiting.Calls);
        flow.Seconds(0.4);
        Assert.Equal(["CosInit", "Init", "ShowPrivacyPop", "ShowAuthenticationPop"], waiting.Calls);
    }

    [Fact]
    public void A_player_who_agreed_before_goes_on_to_the_logo_at_once()
    {
        var compliance = new ComplianceStandIn();
        var flow = Start(compliance);
        Assert.Same(flow.Manager, GameManager.Instance);
        Assert.Equal(1, Splashes(flow));
        // The recorded call is cut at spaces and its third word is taken as the path, so this
        // check needs a persistent data path without spaces.
        Assert.Equal(Path.Combine(flow.World.Device.PersistentDataPath, "ombrix"), compliance.Calls[0].Split(' ')[2]);
        Assert.Equal(18, compliance.ClientId.Length);
    }

    [Fact]
    public void The_compliance_stand_in_refuses_calls_before_its_init_and_keeps_the_end_callback()
    {
        var compliance = new ComplianceStandIn();
        using var game = new GameWorld();
        var ends = 0;
        compliance.ShowPrivacyPop(true, () => ends++, "a", "b", "c");
        compliance.ShowAuthenticationPop(() => ends++, true);
        // Neither end callback has run, and each of the two calls logs an error line of its own,
        // hence the 2 below.
        Assert.Equal(0, ends);
        Assert.Equal(2, game.Lines(LogLevel.Error).Count(l => l.Contains(" Authentication_Flow is Not Init")));
    }

    [Fact]
    public void A_failed_start_up_bundle_shows_that_the_game_cannot_start_over_the_splash()
    {
        var flow = Start();
        flow.Step(2);
        bundles.Fail();
        flow.Seconds(FlowWorld.LogoSeconds + 2);
        Assert.NotNull(flow.World.FindActive(StartupFailure.MessagePath));
        // Only the end of the splash was counted. The second arrival never comes, so no set-up
        // runs, no title is made and the splash stays up under the message.
        Assert.Equal(1, flow.Manager.InitCount);
        Assert.Equal(0, Titles(flow));
        Assert.Equal(1, Splashes(flow));
        Assert.NotNull(LogoTransition.m_LogoTransition);
    }

    [Fact]
    public void The_first_run_writes_its_settings_and_a_later_run_changes_none()
    {
        var flow = Start();
        flow.Step(2);
        bundles.Arrive();
        flow.Seconds(FlowWorld.LogoSeconds + 0.2);
        Assert.Equal("1", GameDataManager.GetSetttingData("SaveInstallTime", ""));
        Assert.Equal(StoreText.Of(GameDataManager.ServerTime), GameDataManager.GetSetttingData("InstallTime", ""));
        Assert.Equal("True", GameDataManager.GetSetttingData("OpenSound", ""));
        Assert.Equal("True", GameDataManager.GetSetttingData("OpenSoundBg", ""));
        Assert.Equal("5", GameDataManager.GetSetttingData("LuckyCount", ""));

        // Both values now differ from the defaults checked above, so writing the defaults again
        // would show as True or 5.
        GameDataManager.IsOpenSound = false;
        GameDataManager.LuckyCount = 2;
        // Stands for the later run: the server's answer is handled again in the same world, with
        // no second start-up.
        flow.Manager.ServerBackInfo(GameDataManager.ServerTime + 5000);
        Assert.Equal(StoreText.Of(GameDataManager.ServerTime), GameDataManager.GetSetttingData("InstallTime", ""));
        Assert.Equal("False", GameDataManager.GetSetttingData("OpenSound", ""));
        Assert.Equal("2", GameDataManager.GetSetttingData("LuckyCount", ""));
    }
}
