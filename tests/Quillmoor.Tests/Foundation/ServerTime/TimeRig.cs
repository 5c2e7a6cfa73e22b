using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices;
using Quillmoor.LocalServices.Ntp;
using Quillmoor.LocalServices.Time;

namespace Quillmoor.Tests.Foundation.ServerTime;

/// <summary>
/// A world whose time sources are the loopback stand-ins, all reporting the fixed instant <see cref="ServerNow"/>,
/// on a device whose clock is three days behind. Requests and SNTP queries wait for their replies until a test runs
/// out their time (<see cref="FoundationWorld.TimeOut"/>).
/// </summary>
public sealed class TimeRig : IDisposable
{
    public static readonly DateTimeOffset ServerInstant = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public static readonly long ServerNow = ServerInstant.ToUnixTimeSeconds();
    public static readonly long DeviceNow = ServerNow - 3 * 86400;

    public FoundationWorld T { get; }
    public WorldDeviceClock Device { get; }
    public TimeService Http { get; }
    public SntpResponder Sntp { get; }
    public LocalServiceHost Host { get; }
    /// <summary>The instant every source reports; its offset moves them all.</summary>
    public ServiceClock Clock { get; }
    public List<ReqTimeResult> Results { get; } = new();
    /// <summary>The analytics events sent, with their parameters.</summary>
    public EventRecorder Analytics { get; } = new();

    public TimeRig(string buildSet = "{\"db\":500}", int ntpServers = 1)
    {
        T = new FoundationWorld(buildSet);
        Device = new WorldDeviceClock(DateTimeOffset.FromUnixTimeSeconds(DeviceNow).UtcDateTime, T.World);
        T.World.DeviceClock = Device;
        Quillmoor.Ports.GamePorts.Install<Quillmoor.Ports.IPlatform>(T.World, Analytics);
        var clock = Clock = ServiceClock.Fixed(ServerInstant);
        Http = new TimeService(clock);
        Sntp = new SntpResponder(clock);
        Host = new LocalServiceHost(Http, Sntp);
        Host.StartAsync().GetAwaiter().GetResult();
        Use(TimeSourcePaths.All, Enumerable.Repeat(Sntp.Port, ntpServers));
    }

    public static TimeFormat FormatOf(TimeSourceKind kind) => kind switch
    {
        TimeSourceKind.Jd => TimeFormat.Jd,
        TimeSourceKind.QqVideo => TimeFormat.QqVideo,
        TimeSourceKind.Suning => TimeFormat.Suning,
        TimeSourceKind.Taobao => TimeFormat.Taobao,
        TimeSourceKind.Hk => TimeFormat.Hk,
        TimeSourceKind.Google => TimeFormat.Google,
        _ => TimeFormat.Ombrix,
    };

    public string Url(TimeSourceKind kind) => TimeSourcePaths.Url(Host.BaseUrl, kind);

    /// <summary>Points the clock at these sources and SNTP ports on the loopback host.</summary>
    public void Use(IEnumerable<TimeSourceKind> kinds, IEnumerable<int> ntpPorts) =>
        TimeSourceSettings.Current = TimeSourceSettings.For(
            kinds.Select(k => (Url(k), FormatOf(k))),
            ntpPorts.Select(p => new NtpServer("127.0.0.1", p))) with
            {
                // As if the game had been built a month before the servers' instant.
                EarliestPlausible = ServerNow - 30 * 86400,
                LatestPlausible = ServerNow + 5 * 365 * 86400L,
            };

    public void Collect(ReqTimeResult r) => Results.Add(r);

    /// <summary>Runs out the reply wait of each of <paramref name="queries"/> SNTP queries that get no answer, in turn.</summary>
    public void TimeOutNtp(Func<int> seen, int queries) =>
        T.TimeOut(seen, queries, TimeSourceSettings.Current.NtpReceiveTimeoutMs / 1000.0);

    /// <summary>
    /// Steps frames until the condition holds, within a bounded wall-clock wait. World time stands still while an
    /// HTTP request is in flight and moves on by <paramref name="dt"/> a frame otherwise, so however slow the network
    /// is, the samples of one cycle arrive at the same world time and waits of world time still come due.
    /// </summary>
    public void StepUntil(Func<bool> done, double dt = 1.0 / 60, double wallSeconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The condition did not hold in time.");
            T.Step(HttpInFlight ? 0 : dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames of no world time until the condition holds (a reply arrives), within a bounded wall-clock wait.</summary>
    public void WaitFor(Func<bool> done, double wallSeconds = 30) => StepUntil(done, 0, wallSeconds);

    /// <summary>Steps frames of no world time for a stretch of wall-clock time: a watch that nothing more arrives.</summary>
    public void Watch(double wallSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < until)
        {
            T.Step(0);
            Thread.Sleep(1);
        }
    }

    bool HttpInFlight => T.World.Roots.Any(n => n && n.Name == "HttpClient");

    readonly List<SntpResponder> extra = new();

    /// <summary>A second SNTP responder, stopped with the rig.</summary>
    public SntpResponder StartResponder(ServiceClock clock)
    {
        var responder = new SntpResponder(clock);
        responder.StartAsync().GetAwaiter().GetResult();
        extra.Add(responder);
        return responder;
    }

    public int HttpRequests => TimeSourcePaths.All.Sum(Http.RequestCount);

    public void Dispose()
    {
        foreach (var r in extra) r.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        T.Dispose();
    }
}

/// <summary>An SDK layer that keeps each analytics event as "id {key=value, …}".</summary>
public sealed class EventRecorder : Fakes.PlatformFake
{
    public readonly List<string> Events = new();

    public override void OnEvent(string actionId, IDictionary<string, object> parameters)
    {
        var args = parameters == null ? "" : string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value));
        lock (Events) Events.Add($"{actionId} {{{args}}}");
    }
}

/// <summary>A device clock that moves on with the world's time, as a real device's does while the game runs.</summary>
public sealed class WorldDeviceClock(DateTime start, Quillmoor.Engine.Scene.World world) : IDeviceClock
{
    public DateTime UtcNow => start.AddSeconds(world.Time.RealTime);
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Utc;
}
