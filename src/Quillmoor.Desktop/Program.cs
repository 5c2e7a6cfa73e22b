using System.Reflection;
using Quillmoor.Desktop;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Screens;

// The game's components are what its templates, bound calls and clip events may name.
TypeRegistry.RegisterAssembly(Assembly.Load(new AssemblyName("Quillmoor")));

var device = DeviceInfo.CreateDefault();
device.PersistentDataPath = DeviceInfo.DefaultPersistentPath();
device.ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data");

// The time services start beside the window; the clock is pointed at them before its first sample.
await using var services = new LocalTimeServices();
var servicesUp = services.StartAsync();

DesktopHost.Run(new DesktopHostOptions
{
    Device = device,
    PrepareWorld = world =>
    {
        services.PointClockAt(servicesUp);
        GameScene.InstallStartHooks(world);
        GameScreens.Install(world);
    },
    BuildScene = world => GameScene.Build(world),
});
