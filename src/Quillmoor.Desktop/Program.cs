using System.Reflection;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

// The game's components are what its templates, bound calls and clip events may name.
TypeRegistry.RegisterAssembly(Assembly.Load(new AssemblyName("Quillmoor")));

var device = DeviceInfo.CreateDefault();
device.PersistentDataPath = DeviceInfo.DefaultPersistentPath();
device.ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data");

DesktopHost.Run(new DesktopHostOptions
{
    Device = device,
    BuildScene = world => DemoTemplate.Load(world),
});
