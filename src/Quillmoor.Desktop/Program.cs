using Quillmoor.Desktop;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Runtime;

var device = DeviceInfo.CreateDefault();
device.PersistentDataPath = DeviceInfo.DefaultPersistentPath();
device.ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data");

// The time services start once the first frame is shown; the clock is pointed at them before its first sample.
await using var game = DesktopGame.Start();

DesktopHost.Run(new DesktopHostOptions
{
    Device = device,
    PrepareWorld = game.PrepareWorld,
    BuildScene = DesktopGame.BuildScene,
});
