using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Runtime;

var device = DeviceInfo.CreateDefault();
device.PersistentDataPath = DeviceInfo.DefaultPersistentPath();
device.ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data");

DesktopHost.Run(new DesktopHostOptions
{
    Device = device,
    BuildScene = world => DemoTemplate.Load(world),
});
