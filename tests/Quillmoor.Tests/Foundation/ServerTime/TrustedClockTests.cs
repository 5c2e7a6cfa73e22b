using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices.Ntp;
using Quillmoor.LocalServices.Time;

namespace Quillmoor.Tests.Foundation.ServerTime;

public sealed class TrustedClockTests : IDisposable
{
    readonly TimeRig rig = new();
    public void Dispose() => rig.Dispose();

    static long Now => Tools.GetNowTimeStamp();
    long Elapsed => (long)Math.Floor(rig.T.World.Time.RealTime);

    List<string> Events => rig.Analytics.Events.Where(l => l.StartsWith(GetServerTime.MismatchEvent)).ToList();

    void AssertOnDeviceTime()
    {
        Assert.False(GetServerTime.IsGetServerTime);
        Assert.Equal(TimeRig.DeviceNow + Elapsed, Now);
    }

    /// <summary>Now is the server's time plus the seconds since the accepted sample arrived; the rig holds world time still while samples are on their way.</summary>
    static void AssertServerNow(long after = 0) => Assert.Equal(TimeRig.ServerNow + after, Now);

    /// <summary>
    /// Puts every source back to normal and waits for the clock to accept; now is then the server's time, give or take
    /// the second by which the retries of the failed sources may come due one after the other.
    /// </summary>
    void HealAndAccept()
    {
        rig.Http.Reset();
        rig.Sntp.Behaviour = SntpBehaviour.Normal;
        rig.StepUntil(() => GetServerTime.IsGetServerTime, dt: 0.25);
        Assert.InRange(Now, TimeRig.ServerNow, TimeRig.ServerNow + 1);
    }

    [Fact]
    public void Agreeing_sources_set_now_to_the_server_time_and_it_runs_on_from_there()
    {
        GetServerTime.DataStandardTime();
        Assert.Contains(rig.T.Lines(LogLevel.Info), l => l.StartsWith("==本地时间:== " + TimeRig.DeviceNow + "   [2026-02-26 12:00:00] 时区:0 (0小时)"));
        AssertOnDeviceTime();

        rig.StepUntil(() => GetServerTime.IsGetServerTime);

        AssertServerNow();
        Assert.Empty(Events);
        Assert.Equal("-1_-1_-1", GetServerTime.ErrorCode);
        Assert.NotEqual(0, rig.T.World.Prefs.GetInt("ombrInstallDay", 0));
        rig.T.World.StepSeconds(10);
        AssertServerNow(10);
    }

    [Fact]
    public void Offline_the_clock_keeps_device_time_and_online_it_does_not_run_ahead_by_the_wait()
    {
        rig.T.World.Device.InternetReachable = false;
        GetServerTime.DataStandardTime();
        rig.T.World.StepSeconds(100, 0.5);

        AssertOnDeviceTime();
        Assert.False(GetServerTime.HaveNetWork);
        Assert.Equal(0, rig.HttpRequests + rig.Sntp.RequestCount);

        rig.T.World.Device.InternetReachable = true;
        rig.StepUntil(() => GetServerTime.IsGetServerTime);

        Assert.True(GetServerTime.HaveNetWork);
        Assert.True(Elapsed >= 100);
        AssertServerNow();
    }

    [Fact]
    public void Late_replies_are_taken_at_their_arrival()
    {
        // The replies leave only when let go, so half a minute of game time surely passes while they are out.
        var release = new TaskCompletionSource();
        rig.Http.SetAll(TimeReplyBehaviour.Held(release.Task));
        rig.Sntp.Behaviour = SntpBehaviour.Late(0.1);
        GetServerTime.DataStandardTime();

        rig.WaitFor(() => rig.HttpRequests == 2);
        rig.T.Step(30);
        release.SetResult();
        rig.WaitFor(() => GetServerTime.IsGetServerTime);

        Assert.True(Elapsed >= 30, $"only {Elapsed} s passed");
        AssertServerNow();
    }

    [Fact]
    public void Disagreeing_sources_are_reported_and_sampled_again_until_two_agree()
    {
        foreach (var kind in TimeSourcePaths.All) rig.Http.SetBehaviour(kind, TimeReplyBehaviour.WrongTime(1000 * (int)kind));
        rig.Sntp.Behaviour = SntpBehaviour.WrongTime(500_000);
        GetServerTime.DataStandardTime();

        rig.StepUntil(() => Events.Any(e => e.Contains("触发条件=" + GetServerTime.HttpMismatch))
            && Events.Any(e => e.Contains("触发条件=" + GetServerTime.HttpNtpMismatch))
            && rig.Sntp.RequestCount >= 2 && rig.HttpRequests >= 4, dt: 0.25);

        AssertOnDeviceTime();
        // At most one new cycle (two HTTP samples, one walk) per second of waiting.
        Assert.InRange(rig.HttpRequests, 4, 2 * (Elapsed + 2));
        Assert.Empty(rig.T.Lines(LogLevel.Error));

        HealAndAccept();
    }

    [Fact]
    public void Garbage_from_every_source_keeps_device_time_and_the_requests_go_on()
    {
        rig.Http.SetAll(TimeReplyBehaviour.Garbage);
        rig.Sntp.Behaviour = SntpBehaviour.ZeroTransmitTime;
        GetServerTime.DataStandardTime();

        rig.StepUntil(() => rig.HttpRequests > 4 && rig.Sntp.RequestCount >= 2, dt: 0.25);

        AssertOnDeviceTime();
        Assert.Empty(Events);
        Assert.Empty(rig.T.Lines(LogLevel.Error));

        HealAndAccept();
    }

    const long t = 1_772_366_400;

    public static TheoryData<long, long, long, long, string, int, bool> Samples => new()
    {
        // http1, http2, ntp, accepted (0: none), error codes, events, a new cycle follows
        { t, t + 99, 0, t, "-1_-1_-1", 0, false },
        { t, t + 100, 0, 0, "1_-1_-1", 1, true },
        { t, 0, t - 99, t, "-1_-1_-1", 0, false },
        { t, t + 500, t + 450, t + 500, "1_2_-1", 2, false },
        { t, t + 500, t + 5000, 0, "1_2_3", 3, true },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Acceptance_takes_the_first_agreeing_pair(long http1, long http2, long ntp, long accepted, string codes, int events, bool restart)
    {
        // Sources that never answer keep the clients of a new cycle in sight.
        rig.Http.SetAll(TimeReplyBehaviour.Hang);
        rig.T.World.StepSeconds(2.5, 0.5);
        GetServerTime.HttpTime1 = http1;
        GetServerTime.HttpTime2 = http2;
        GetServerTime.ntpTime = ntp;

        GetServerTime.CheckTime();

        Assert.Equal(accepted != 0, GetServerTime.IsGetServerTime);
        if (accepted != 0) Assert.Equal(accepted, GetServerTime.NTPServerTime);
        Assert.Equal(codes, GetServerTime.ErrorCode);
        Assert.Equal(events, Events.Count);
        Assert.Equal(restart, GetServerTime.HttpTime1 == 0 && GetServerTime.ntpTime == 0);
        rig.T.World.StepSeconds(1.1);
        var clients = rig.T.World.Roots.Count(n => n.Name == "HttpClient");
        Assert.Equal(restart ? 2 : 0, clients);
    }

    public static TheoryData<string> Implausible => new()
    {
        "2100-01-01T00:00:00Z",
        "1970-01-01T00:00:01Z",
        "1973-06-01T00:00:00Z",
        // The first second of the next SNTP era.
        "2036-02-07T06:28:17Z",
        // Before the game was built.
        "2025-12-01T00:00:00Z",
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public void Sources_agreeing_on_an_implausible_time_are_refused(string instant)
    {
        rig.Clock.Offset = DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture) - TimeRig.ServerInstant;
        GetServerTime.DataStandardTime();

        rig.StepUntil(() => rig.HttpRequests >= 6 && rig.Sntp.RequestCount >= 2, dt: 0.25);

        AssertOnDeviceTime();
        rig.Clock.Offset = TimeSpan.Zero;
        HealAndAccept();
    }
}
