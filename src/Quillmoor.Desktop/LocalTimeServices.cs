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

    readonly TimeService http;
    readonly SntpResponder sntp;
    readonly LocalServiceHost host;
    // The start, once asked for; the services are not started before then.
    readonly TaskCompletionSource<Task> starting = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int startAsked;

    public LocalTimeServices(ServiceClock clock)
    {
        http = new TimeService(clock);
        sntp = new SntpResponder(clock);
        host = new LocalServiceHost(http, sntp);
    }

    /// <summary>Starts the services on a worker; later calls do nothing.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref startAsked, 1) == 0) starting.SetResult(Task.Run(() => host.StartAsync()));
    }

    /// <summary>
    /// Points the clock at the services once they answer, without waiting for them: the clock takes its first
    /// sample only after that, so no other source is ever asked, and the first frame does not wait. Services that
    /// fail to start in time once started leave the configured sources in place, with a warning.
    /// </summary>
    public void PointClockAt() => TimeSourceSettings.Arriving(SettingsOnceUp());

    async Task<TimeSourceSettings> SettingsOnceUp()
    {
        var started = await starting.Task.ConfigureAwait(false);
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

    public async ValueTask DisposeAsync()
    {
        // Services never started stay so.
        Interlocked.Exchange(ref startAsked, 1);
        await host.DisposeAsync();
    }
}
