using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices;
using Quillmoor.LocalServices.Ntp;
using Quillmoor.LocalServices.Time;

namespace Quillmoor.Desktop;

/// <summary>The loopback time services the desktop game trusts by default: the HTTP time sources and an SNTP server.</summary>
sealed class LocalTimeServices : IAsyncDisposable
{
    readonly TimeService http = new();
    readonly SntpResponder sntp = new();
    readonly LocalServiceHost host;

    public LocalTimeServices() { host = new LocalServiceHost(http, sntp); }

    public Task StartAsync() => Task.Run(() => host.StartAsync());

    /// <summary>Once the services answer, the world's clock takes its samples from them.</summary>
    public void PointClockAt(World world, Task started)
    {
        void Apply() => TimeSourceSettings.Current = TimeSourceSettings.For(
            TimeSourcePaths.All.Select(k => (TimeSourcePaths.Url(host.BaseUrl, k), FormatOf(k))),
            [new NtpServer("127.0.0.1", sntp.Port)]);

        if (started.IsCompletedSuccessfully) { Apply(); return; }
        started.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) world.Dispatcher.Enqueue(Apply);
            else EngineLog.Warning("Local time services did not start: " + t.Exception?.GetBaseException().Message);
        }, TaskScheduler.Default);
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
