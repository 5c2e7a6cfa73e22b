using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices;
using Quillmoor.LocalServices.Ntp;
using Quillmoor.LocalServices.Time;

namespace Quillmoor.Desktop;

/// <summary>The loopback time services the desktop game trusts by default: the HTTP time sources and an SNTP server.</summary>
sealed class LocalTimeServices : IAsyncDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(5);

    readonly TimeService http = new();
    readonly SntpResponder sntp = new();
    readonly LocalServiceHost host;

    public LocalTimeServices() { host = new LocalServiceHost(http, sntp); }

    public Task StartAsync() => Task.Run(() => host.StartAsync());

    /// <summary>
    /// Points the clock at the services once they answer, without waiting for them: the clock takes its first
    /// sample only after that, so no other source is ever asked, and the first frame does not wait. Services that
    /// fail to start in time leave the configured sources in place, with a warning.
    /// </summary>
    public void PointClockAt(Task started) => TimeSourceSettings.Arriving(SettingsOnceUp(started));

    async Task<TimeSourceSettings> SettingsOnceUp(Task started)
    {
        try { await started.WaitAsync(StartLimit).ConfigureAwait(false); }
        catch (TimeoutException)
        {
            EngineLog.Warning("Local time services did not answer in time; the configured time sources stay.");
            return null;
        }
        catch (Exception e)
        {
            EngineLog.Warning("Local time services did not start: " + e.GetBaseException().Message);
            return null;
        }
        return TimeSourceSettings.For(
            TimeSourcePaths.All.Select(k => (TimeSourcePaths.Url(host.BaseUrl, k), FormatOf(k))),
            [new NtpServer("127.0.0.1", sntp.Port)]);
    }

    static TimeFormat FormatOf(TimeSourceKind kind) => kind switch
    {
        TimeSourceKind.Jd => TimeFormat.Jd,
        TimeSourceKind.QqVideo => TimeFormat.QqVideo,
        TimeSourceKind.Suning => TimeFormat.Suning,
        TimeSourceKind.Taobao => TimeFormat.Taobao,
        TimeSourceKind.Hk => TimeFormat.Hk,
        TimeSourceKind.Google => TimeFormat.Google,
        _ => TimeFormat.Ombrix,
    };

    public async ValueTask DisposeAsync() => await host.DisposeAsync();
}
