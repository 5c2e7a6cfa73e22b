using System.Reflection;
using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Screens;

namespace Quillmoor.Desktop;

/// <summary>
/// The game as the desktop program runs it, for the program and for every tool that runs the game: its components
/// registered, the loopback time services started beside it, and each world's clock pointed at them before its
/// first sample, so no time host outside the machine is asked.
/// </summary>
public sealed class DesktopGame : IAsyncDisposable
{
    readonly LocalTimeServices services = new();
    readonly Task servicesUp;

    DesktopGame() { servicesUp = services.StartAsync(); }

    /// <summary>Registers the game's types and starts the services; dispose it when the game has ended.</summary>
    public static DesktopGame Start()
    {
        // The game's components are what its templates, bound calls and clip events may name.
        TypeRegistry.RegisterAssembly(Assembly.Load(new AssemblyName("Quillmoor")));
        return new DesktopGame();
    }

    /// <summary>Before the scene of each run (a restart included): the clock's sources, the start hooks, the SDKs and the screens.</summary>
    public void PrepareWorld(World world)
    {
        services.PointClockAt(servicesUp);
        GameScene.InstallStartHooks(world);
        Sdk.DesktopSdk.Install(world);
        GameScreens.Install(world);
    }

    /// <summary>The game's scene.</summary>
    public static void BuildScene(World world) => GameScene.Build(world);

    public ValueTask DisposeAsync() => services.DisposeAsync();
}
