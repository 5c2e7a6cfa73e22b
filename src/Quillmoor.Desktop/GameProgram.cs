using System.Reflection;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Game;

namespace Quillmoor.Desktop;

/// <summary>The game's window as the program opens it; the bench opens the same one.</summary>
public static class GameProgram
{
    /// <summary>Makes the game's components known to its templates, bound calls and clip events.</summary>
    public static void RegisterGameTypes() => TypeRegistry.RegisterAssembly(Assembly.Load(new AssemblyName("Quillmoor")));

    /// <summary>The device of a player's machine: the XDG data folder and the "Data" folder beside the program.</summary>
    public static DeviceInfo PlayerDevice()
    {
        var device = DeviceInfo.CreateDefault();
        device.PersistentDataPath = DeviceInfo.DefaultPersistentPath();
        device.ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data");
        return device;
    }

    /// <summary>The window running the game, its clock pointed at <paramref name="services"/> once they are up.</summary>
    public static DesktopHostOptions Options(DeviceInfo device, LocalTimeServices services, Task servicesUp) => new()
    {
        Device = device,
        PrepareWorld = world =>
        {
            services.PointClockAt(servicesUp);
            GameScene.InstallStartHooks(world);
        },
        BuildScene = world => GameScene.Build(world),
    };
}
