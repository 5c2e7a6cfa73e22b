/*
 * Checks how the platform layer starts its services and answers messages from the host. Where a
 * test needs services, it puts recording fakes into SdkServices for its FoundationWorld before it
 * reaches the singletons OSDK and TapTap through Instance. Host answers are posted to HostRouter
 * under a receiver name and take effect at the next step, after which the test compares recorded
 * calls, prefs and log lines. xUnit makes a new instance of the class for each test and each
 * theory row, so the recorded lists start empty.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;
using Quillmoor.Tests.Foundation;

namespace Quillmoor.Tests.Platform;

public class SdkStartupTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly List<string> order = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// One object plays analytics, crash reporter and Android utilities and writes into the list
    /// the test passes in, so calls on different services can be compared for their order.
    /// </summary>
    sealed class Recorder(List<string> order) : OffAndroidAppUtils, IAnalyticsService, ICrashReporter
    {
        public void Start(string appId, string channel, string custom) => order.Add("analytics " + appId + " " + channel);
        public void OnEvent(string eventId, IDictionary<string, object> parameters) { }
        public void OnPageBegin(string pageName) { }
        public void OnPageEnd(string pageName) { }
        public string DeviceId => "device";
        void ICrashReporter.Start(string appId) => order.Add("crashes " + appId);
        public override void InitSelfCrash() => order.Add("host crash hook");
    }

    [Fact]
    public void The_start_up_runs_once_in_order_and_installs_the_crash_hook_half_a_second_later()
    {
        File.WriteAllText(Path.Combine(t.ReadOnlyPath, "Resources", "AnalyzeAsset.json"), """{"TalkingDataAppId":"td","BuglyAppID":"bg"}""");
        File.WriteAllText(Path.Combine(t.ReadOnlyPath, "Resources", "TopOnAsset.json"), AdsWorld.TopOn);
        var recorder = new Recorder(order);
        var sdks = SdkServices.For(t.World);
        sdks.Analytics = recorder;
        sdks.Crashes = recorder;
        var mediation = new FakeMediation();
        sdks.Mediation = mediation;
        AndroidJavaClassMgr.Install(t.World, recorder);
        TopOnRegister.Register();

        var facade = OSDK.Instance;
        facade.Init(false);
        // Read before a frame has run, so the ad manager must be ready by the time Init returns; a
        // start that waited for a frame would record False here.
        order.Add("ads " + AdManager.Instance.IsInit + " " + string.Join(",", mediation.Calls.Where(c => c.StartsWith("init"))));
        order.Add("timers " + (TimeMgr.Instance != null));
        // At 60 frames a second these 20 frames are about 0.33 s, too early for the hook; the next
        // 20 bring the total to about 0.67 s, past the half second.
        t.Frames(20);
        Assert.DoesNotContain("host crash hook", order);
        t.Frames(20);
        // The repeated Init gets 60 more frames, so a step that ran twice, the delayed hook
        // included, would show as an extra entry in the list.
        facade.Init(false);
        t.Frames(60);

        // The channel of a desktop build is the iOS record's name, so the derived channel "C_Other" becomes it.
        Assert.Equal(["analytics td IOS", "crashes bg", "ads True init a", "timers True", "host crash hook"], order);
        Assert.Single(t.World.FindComponents<AdManager>(true));
        Assert.Single(t.World.Roots, n => n.Name == OSDK.ObjectName);
        Assert.True(facade.IsSdkInit);
    }

    [Fact]
    public void The_facade_checks_the_network_every_few_seconds_without_allocating()
    {
        _ = OSDK.Instance;
        var round = (int)(OSDK.NetworkCheckSeconds * 60);
        // The first round makes what a check uses once.
        t.Frames(round + 30);
        // The counter covers this thread alone. Four rounds hold about four checks, so a single
        // small allocation in one of them makes the difference non-zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(round * 4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_facade_adopts_an_existing_sdk_object_and_takes_the_host_messages_there()
    {
        // The node has to exist before Instance is first read, or there would be nothing to adopt.
        var existing = new Engine.Scene.Node(OSDK.ObjectName);
        var facade = OSDK.Instance;
        Assert.Same(existing, facade.Node);
        var answers = new List<string>();
        Tools.ShowNativeAlert("t", "m", "A", "B", () => answers.Add("one"), () => answers.Add("two"));
        t.World.HostRouter.Post(OSDK.ObjectName, "AlertCallBack", "2");
        t.World.HostRouter.Post(OSDK.ObjectName, "PrivacyCall", "");
        t.World.HostRouter.Post(OSDK.ObjectName, "UnZipCallBack", "0");
        var unzip = new List<bool>();
        // Set after the message was posted but before the step: the callback still hears the
        // answer, because posted messages wait for the step.
        facade.OnUnZipCallBack = (ok, _) => unzip.Add(ok);
        t.Step();
        Assert.Equal(["two"], answers);
        Assert.Equal(1, t.World.Prefs.GetInt(OSDK.PrivacyOkKey, 0));
        Assert.Equal([false], unzip);
    }

    /// <summary>
    /// Columns: the posted state, how often the end callback runs, a text that must appear among
    /// the recorded calls, and the warnings logged. States that are no number, such as "x" and the
    /// empty text, end nothing and warn once.
    /// </summary>
    [Theory]
    [InlineData("500", 1, "SaveAuthentication", 0)]
    [InlineData("9002", 0, "anti again", 0)]
    [InlineData("1030", 0, "", 0)]
    [InlineData("x", 0, "", 1)]
    [InlineData("", 0, "", 1)]
    public void The_store_service_lets_the_player_play_on_500_and_checks_again_on_9002(string state, int ended, string then, int warnings)
    {
        var host = new StoreRecorder();
        SdkServices.For(t.World).Store = host;
        var compliance = new Flow.ComplianceStandIn();
        Ports.GamePorts.Install<Ports.ICompliance>(t.World, compliance);
        TapTap.taptapClientID = "qm7s0d3kq2x8n4v1ab";
        var store = TapTap.Instance;
        Assert.True(store.TapTapInit());
        var ends = 0;
        store.TapTapAnti(() => ends++);
        // Calls recorded during the setup are dropped, so "anti again" can only come from the
        // answer to the posted state.
        host.Calls.Clear();
        t.ClearLog();
        t.World.HostRouter.Post(TapTap.ReceiverName, "AntiState", state);
        t.Step();
        Assert.Equal(ended, ends);
        Assert.Equal(warnings, t.Lines(LogLevel.Warning).Count);
        var seen = string.Join(",", compliance.Calls.Concat(host.Calls));
        // An empty text is contained in every string, so the rows without an expected call check
        // instead that no new anti call was made.
        if (then.Length == 0) Assert.DoesNotContain("anti", seen);
        else Assert.Contains(then, seen);
    }

    [Fact]
    public void A_login_result_is_never_written_to_the_log()
    {
        _ = TapTap.Instance;
        t.World.HostRouter.Post(TapTap.ReceiverName, "NativeLoginCallBack", "{\"token\":\"secret-token\"}");
        t.Step();
        Assert.DoesNotContain(t.Log, e => e.Message.Contains("secret-token"));
        // Shows that the handler ran and logged its heading; without this the check above would
        // also pass if the message were never delivered.
        Assert.Contains(t.Log, e => e.Message.Contains("== TapTap Login Info"));
    }

    sealed class StoreRecorder : IStoreHost
    {
        public readonly List<string> Calls = new();
        public void TapTapInit(string clientId) => Calls.Add("init");
        public void TapTapAnti(string playerKey) => Calls.Add("anti again");
        public void TapTapLogin() { }
        public void GetAccessToken() { }
        public void GetCurrentProfile() { }
        public void leaveGame() => Calls.Add("leave");
        public void enterGame() => Calls.Add("enter");
    }
}
