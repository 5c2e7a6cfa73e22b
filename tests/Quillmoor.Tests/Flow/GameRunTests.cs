using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Runtime;
using Quillmoor.Flow;
using Quillmoor.Tests.Model;

namespace Quillmoor.Tests.Flow;

/// <summary>The game itself, headless, on the built bundles.</summary>
public class GameRunTests : IDisposable
{
    readonly List<LogEntry> log = new();
    readonly IDisposable listener;

    public GameRunTests()
    {
        listener = EngineLog.AddLocalListener(e => { lock (log) log.Add(e); });
        ChapterFixture.Register();
    }

    public void Dispose() => listener.Dispose();

    static HeadlessHost Start(string folder)
    {
        var host = new HeadlessHost(folder, GameWorld.BuiltData) { RecordDrawing = false };
        GameScene.InstallStartHooks(host.World);
        Quillmoor.Platform.GamePlatform.Install(host.World);
        Quillmoor.Ports.GamePorts.Install<Quillmoor.Ports.ICompliance>(host.World, new ComplianceStandIn());
        host.Load(w => GameScene.Build(w));
        return host;
    }

    /// <summary>Frames until the condition holds; the clock stands still while bundles load in real time.</summary>
    internal static bool StepUntil(HeadlessHost host, Func<bool> done, double seconds)
    {
        var store = Quillmoor.Engine.Assets.BundleStore.For(host.World);
        var end = host.World.Time.RealTime + seconds;
        // A second limit in wall time is needed because Step(0) does not advance the simulated
        // clock, so a bundle that stayed pending would loop forever.
        var wall = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (host.World.Time.RealTime >= end || DateTime.UtcNow > wall) return false;
            if (store.PendingCount > 0) { Thread.Sleep(1); host.Step(0); }
            else host.Step();
        }
        return true;
    }

    string Errors()
    {
        // Setting QM_ALL_LOG to 1 drops the level filter, so entries of all levels are returned.
        lock (log) return string.Join("\n", log.Where(e => e.Level == LogLevel.Error || Environment.GetEnvironmentVariable("QM_ALL_LOG") == "1").Select(e => e.Message));
    }

    [Fact]
    public void A_first_start_reaches_the_title_with_no_error()
    {
        var folder = Directory.CreateTempSubdirectory("qm-run-").FullName;
        try
        {
            using var host = Start(folder);
            var reached = StepUntil(host, () => NodePaths.FindActive(host.World, "Window_Start/Btn_Start") != null, 5);
            Assert.True(reached, $"arrivals {GameManager.Instance?.InitCount} loader {Quillmoor.Foundation.Assets.Asset.Loader != null} loading {Quillmoor.Foundation.Assets.Asset.IsAnyLoading()} loaded {string.Join(",", Quillmoor.Foundation.Assets.Asset.GetLoadedABNames() ?? new())}, t {host.World.Time.RealTime}\n" + Errors());
            Assert.Equal("", Errors());
        }
        finally { Directory.Delete(folder, true); }
    }
}
