using Quillmoor.Desktop;
using Quillmoor.Engine.Desktop.Hosting;

GameProgram.RegisterGameTypes();

// The time services start beside the window; the clock waits for them before its first sample.
await using var services = new LocalTimeServices();
var servicesUp = services.StartAsync();

DesktopHost.Run(GameProgram.Options(GameProgram.PlayerDevice(), services, servicesUp));
