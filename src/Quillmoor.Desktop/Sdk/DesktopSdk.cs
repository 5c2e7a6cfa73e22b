using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;

namespace Quillmoor.Desktop.Sdk;

/// <summary>
/// The desktop's SDKs and host, installed in a world before its scene: the SDK layer itself, the host class, and
/// the stand-ins the developer settings leave on.
/// </summary>
public static class DesktopSdk
{
    public static void Install(World world)
    {
        var data = world.Device.PersistentDataPath;
        var settings = DesktopSdkSettings.Read(data);
        var sdks = SdkServices.For(world);
        if (settings.AdMode != AdMode.Off) sdks.Mediation = new DesktopAdNetwork(settings.AdMode);
        if (settings.analytics)
        {
            var sink = new AnalyticsFileSink(data);
            sdks.Analytics = sink;
            sdks.Events = sink;
        }
        if (settings.crashReports) sdks.Crashes = new CrashFileReporter(data);
        if (settings.store) sdks.Store = new DesktopStoreHost(world, settings.antiState);
        AndroidJavaClassMgr.Install(world, new DesktopAppUtils(world));
        GamePlatform.Install(world);
    }
}
