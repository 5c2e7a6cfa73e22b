using Quillmoor.Desktop;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Runtime;

var device = DeviceInfo.CreateDefault();
device.PersistentDataPath = DeviceInfo.DefaultPersistentPath();
device.ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data");

// The time services start once the first frame is shown; the clock is pointed at them before its first sample.
await using var game = DesktopGame.Start(prepareNow: false);

DesktopHost.Run(new DesktopHostOptions
{
    Device = device,
    FirstFrameBlank = DesktopGame.FirstFrameBlank(device),
    Preparing = game.BeginPreparing,
    PrepareWorld = game.PrepareWorld,
    BuildScene = DesktopGame.BuildScene,
});
