using System.Reflection;
using Quillmoor.Cloud;
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Screens;

namespace Quillmoor.Desktop;

/// <summary>
/// The game as the desktop program runs it, for the program and for every tool that runs the game: its components
/// registered, the loopback time, compliance and cloud services started once the first frame is shown (so they hold nothing back on the
/// way to it), and each world's clock pointed at them before its first sample, so no time host outside the machine
/// is asked.
/// </summary>
public sealed class DesktopGame : IAsyncDisposable
{
    // Made with the first world, off the window's thread; every stand-in keeps one clock.
    readonly Lazy<LocalTimeServices> services;
    LocalComplianceServices compliance;
    readonly LocalCloudServices cloud;
    Task registered;
    readonly object preparing = new();

    /// <summary>The time every stand-in reports; a play script may move it.</summary>
    public LocalServices.ServiceClock ServiceClock { get; } = new();

    /// <summary>The compliance stand-ins, once the first world has been prepared.</summary>
    public LocalComplianceServices Compliance => compliance;

    DesktopGame(bool prepareNow)
    {
        services = new(() => new LocalTimeServices(ServiceClock));
        cloud = new LocalCloudServices(ServiceClock);
        if (prepareNow) BeginPreparing();
    }

    /// <summary>
    /// Registers the game's types (the first world waits for them); dispose it when the game has ended. Without
    /// <paramref name="prepareNow"/> that starts with <see cref="BeginPreparing"/> or the first world.
    /// </summary>
    public static DesktopGame Start(bool prepareNow = true) => new(prepareNow);

    /// <summary>
    /// Starts on workers what the first world needs: the game's components are what its templates, bound calls and
    /// clip events may name, and the start hooks' first needs are slow to make. Later calls do nothing.
    /// </summary>
    public void BeginPreparing()
    {
        lock (preparing)
        {
            if (registered != null) return;
            registered = Task.Run(() => TypeRegistry.RegisterAssembly(Assembly.Load(new AssemblyName("Quillmoor"))));
            GameScene.PrepareStartHooks();
            Task.Run(Sdk.AnalyticsFileSink.PrepareWriting);
        }
    }

    /// <summary>Before the scene of each run (a restart included): the clock's sources, the start hooks, the SDKs and the screens.</summary>
    public void PrepareWorld(World world)
    {
        BeginPreparing();
        registered.GetAwaiter().GetResult();
        services.Value.PointClockAt();
        world.App.FirstFrameShown += services.Value.Start;
        compliance ??= new LocalComplianceServices(ServiceClock, world.Device.ResourcesFolder);
        compliance.Configure(Sdk.DesktopSdkSettings.Read(world.Device.PersistentDataPath));
        compliance.PointFlowAt();
        world.App.FirstFrameShown += compliance.Start;
        GameScene.InstallStartHooks(world);
        cloud.PointCloudAt(world);
        GameCloud.Install(world);
        GameCompliance.Install(world);
        Sdk.DesktopSdk.Install(world);
        GameScreens.Install(world);
        Quillmoor.DevTools.GameDevTools.Install(world);
    }

    /// <summary>
    /// For the tools that run the game: the consent given and the build's synthetic adult verified, as for a player
    /// past the compliance flow (<paramref name="pi"/> names the tool). Call after <see cref="PrepareWorld"/>.
    /// </summary>
    public static void PastCompliance(World world, string pi)
    {
        world.MakeCurrent();
        var settings = ComplianceSettings.Current;
        AuthData.SaveAgreement("1");
        AuthData.SaveAuthentication(settings.adultTestName, settings.adultTestIdNumber);
        AuthData.SavePi(pi);
    }

    /// <summary>
    /// Whether the game's first frame is blank, so that the window may show it before the scene is built: for a
    /// player who agreed to the terms before, the splash comes first and fades in from nothing over the clear
    /// colour; a first start opens the consent pop at once.
    /// </summary>
    public static bool FirstFrameBlank(DeviceInfo device) => AuthData.IsAgreementIn(device.PersistentDataPath);

    /// <summary>The game's scene.</summary>
    public static void BuildScene(World world) => GameScene.Build(world);

    public async ValueTask DisposeAsync()
    {
        if (services.IsValueCreated) await services.Value.DisposeAsync();
        if (compliance != null) await compliance.DisposeAsync();
        await cloud.DisposeAsync();
    }
}
