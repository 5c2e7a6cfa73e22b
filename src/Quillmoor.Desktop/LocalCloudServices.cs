using Quillmoor.Cloud;
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.LocalServices;
using Quillmoor.LocalServices.Cloud;

namespace Quillmoor.Desktop;

/// <summary>
/// The loopback cloud stand-ins the desktop game uses while its cloud settings name no services of their own: a
/// token service with the build's tag and record key, an object store in "&lt;data folder&gt;-services/cloud", and
/// the time service. Settings that give every address keep them, and nothing is started.
/// </summary>
sealed class LocalCloudServices : IAsyncDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(5);

    readonly ServiceClock clock;
    CloudStandIns standIns;
    string dataFolder;
    // The start, once asked for; the stand-ins start after the first frame is shown, as the time services do.
    readonly TaskCompletionSource<Task> starting = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int startAsked;

    /// <summary>The stand-ins report <paramref name="clock"/>'s time, the time services' own.</summary>
    public LocalCloudServices(ServiceClock clock) { this.clock = clock; }

    /// <summary>Before the scene: the settings arrive once the stand-ins answer; they start when the first frame is shown.</summary>
    public void PointCloudAt(World world)
    {
        var own = CosSetting.Own();
        if (!NeedsStandIns(own.cn)) return;
        var key = ComplianceSettings.RecordKey;
        if (key == null || string.IsNullOrEmpty(own.tag))
        {
            EngineLog.Warning("No cloud stand-ins: the build has no record key or no credential tag.");
            return;
        }
        if (standIns == null)
        {
            // Beside the data folder, so the cloud copy outlives the data folder as a real store's does.
            dataFolder = world.Device.PersistentDataPath.TrimEnd('/', '\\');
            standIns = new CloudStandIns(ServicesFolder + "/cloud", own.tag, key, own.cn.bucket, own.cn.region, clock);
        }
        world.App.FirstFrameShown += Start;
        CosSetting.Arriving(SettingsOnceUp(own));
    }

    static bool NeedsStandIns(CosRegionSetting cn) =>
        string.IsNullOrEmpty(cn.tokenUrl) || string.IsNullOrEmpty(cn.storeUrl) || string.IsNullOrEmpty(cn.timeUrl);

    void Start()
    {
        if (Interlocked.Exchange(ref startAsked, 1) == 0) starting.SetResult(Task.Run(() => standIns.StartAsync()));
    }

    async Task<CosSetting> SettingsOnceUp(CosSetting own)
    {
        var started = await starting.Task.ConfigureAwait(false);
        try { await started.WaitAsync(StartLimit).ConfigureAwait(false); }
        catch (Exception e)
        {
            EngineLog.Warning("Local cloud services did not start: " + e.GetBaseException().Message);
            return null;
        }
        var setting = own.Copy();
        var cn = setting.cn;
        if (string.IsNullOrEmpty(cn.tokenUrl)) cn.tokenUrl = standIns.TokenUrl;
        if (string.IsNullOrEmpty(cn.timeUrl)) cn.timeUrl = standIns.TimeUrl;
        if (string.IsNullOrEmpty(cn.storeUrl)) cn.storeUrl = standIns.StoreUrl;
        return setting;
    }

    string ServicesFolder => dataFolder + "-services";

    public async ValueTask DisposeAsync()
    {
        // Stand-ins never started stay so.
        Interlocked.Exchange(ref startAsked, 1);
        if (standIns == null) return;
        await standIns.DisposeAsync();
        // A tool that ran the game on a temporary data folder has removed it by now: the objects go with it.
        if (!Directory.Exists(dataFolder) && Directory.Exists(ServicesFolder))
        {
            try { Directory.Delete(ServicesFolder, true); }
            catch (IOException e) { EngineLog.Warning("Local cloud objects not removed: " + e.Message); }
        }
    }
}
