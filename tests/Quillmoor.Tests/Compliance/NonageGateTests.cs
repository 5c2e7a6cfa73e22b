using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices.Compliance;

namespace Quillmoor.Tests.Compliance;

public sealed class NonageGateTests : IDisposable
{
    // Born 2011-03-06: 15 on 2026-03-06, 18 on 2029-03-06 (in the market's calendar).
    const string Minor = "110101201103061235";
    const string Adult = "110101199003071233";
    readonly ServicesRig rig = new();
    readonly Node content;
    int continued;

    public NonageGateTests()
    {
        content = new Node("Content");
        Authentication_Flow.Init(null);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>The trusted clock at this instant in the market's zone (UTC+8); the device's own clock is elsewhere.</summary>
    void At(string marketTime, string deviceZone = "America/Los_Angeles")
    {
        var instant = DateTimeOffset.Parse(marketTime + "+08:00");
        GetServerTime.NTPServerTime = instant.ToUnixTimeSeconds() - GetServerTime.ElapsedWholeSeconds;
        rig.T.World.DeviceClock = new FixedDeviceClock(instant.UtcDateTime) { LocalZone = TimeZoneInfo.FindSystemTimeZoneById(deviceZone) };
    }

    /// <summary>Runs the gate for a stored number and says whether play went on (else the tip is up).</summary>
    bool Gate(string number)
    {
        AuthData.SaveAuthentication("测试", number);
        continued = 0;
        Pop_NonageTip.IfNeedOpen(content, () => continued++);
        rig.Until(() => continued > 0 || Pop_NonageTip.instance != null);
        rig.T.Frames(5);
        return continued == 1 && Pop_NonageTip.instance == null;
    }

    [Theory]
    [InlineData(Adult, "2026-03-04 10:00", false, false, true, 0)] // an adult plays any time, no calendar asked
    [InlineData(Minor, "2026-03-06 19:59", false, false, false, 0)] // Friday before the hour: no fetch
    [InlineData(Minor, "2026-03-06 20:00", false, false, true, 1)]
    [InlineData(Minor, "2026-03-06 20:59", false, false, true, 1)]
    [InlineData(Minor, "2026-03-06 21:00", false, false, false, 0)]
    [InlineData(Minor, "2026-03-06 20:30", false, true, false, 1)] // a Friday declared a working day
    [InlineData(Minor, "2026-03-04 20:30", false, false, false, 1)] // an ordinary Wednesday
    [InlineData(Minor, "2026-03-04 20:30", true, false, true, 1)] // a Wednesday holiday
    [InlineData(Minor, "2026-03-07 20:30", true, true, true, 1)] // holiday and working day: the holiday wins
    [InlineData(Minor, "2026-03-08 20:30", false, false, true, 1)] // Sunday
    public void The_gate_decides_by_age_day_and_hour_in_the_market_zone(string number, string time, bool holiday, bool workingDay, bool plays, int fetches)
    {
        At(time);
        var day = time[..10].Replace("-", "");
        if (holiday) rig.Holidays.Holidays.Add(day);
        if (workingDay) rig.Holidays.NotRestDays.Add(day);

        Assert.Equal(plays, Gate(number));
        Assert.Equal(fetches, rig.Holidays.RequestCount);
        // Whatever the device's zone says: 20:30 in the market is 04:30 on the device's Friday morning.
        Assert.Equal(plays, Pop_NonageTip.instance == null);
    }

    [Fact]
    public void A_device_in_another_zone_neither_opens_nor_closes_the_hour()
    {
        // Friday 20:30 on the device in Los Angeles is Saturday 12:30 in the market: refused.
        At("2026-03-07 12:30", "America/Los_Angeles");
        Assert.False(Gate(Minor));
        Pop_NonageTip.instance.Closed();
        // Friday 20:30 in the market, whatever the device (Tokyo, an hour ahead): allowed.
        At("2026-03-06 20:30", "Asia/Tokyo");
        Assert.True(Gate(Minor));
    }

    [Fact]
    public void The_18th_birthday_in_the_market_counts_while_the_device_is_still_on_the_day_before()
    {
        // 2029-03-06 08:00 in the market is 2029-03-05 in Honolulu.
        At("2029-03-06 08:00", "Pacific/Honolulu");
        Assert.Equal(18, Pop_NonageTip.CalculateAge(Minor));
        Assert.True(Gate(Minor));
    }

    [Fact]
    public void A_failed_calendar_refuses_but_is_asked_again_and_a_good_one_is_kept_for_the_day()
    {
        At("2026-03-07 20:10");
        rig.Holidays.Mode = ReplyMode.HttpError;
        Assert.False(Gate(Minor));
        Pop_NonageTip.instance.Closed();
        Assert.Equal("", rig.T.World.Prefs.GetString(Pop_NonageTip.CacheKey));

        rig.Holidays.Mode = ReplyMode.Garbage;
        Assert.False(Gate(Minor));
        Pop_NonageTip.instance.Closed();

        rig.Holidays.Mode = ReplyMode.Normal;
        At("2026-03-07 20:40");
        Assert.True(Gate(Minor));
        var fetches = rig.Holidays.RequestCount;
        Assert.True(Gate(Minor));
        Assert.Equal(fetches, rig.Holidays.RequestCount);

        // The next Saturday the kept calendar is a week old: asked again.
        At("2026-03-14 20:10");
        Assert.True(Gate(Minor));
        Assert.Equal(fetches + 1, rig.Holidays.RequestCount);
    }

    [Fact]
    public void A_minor_let_in_at_20_59_is_stopped_at_21_00_while_playing()
    {
        At("2026-03-06 20:59:30");
        Assert.True(Gate(Minor));
        rig.T.World.StepFrames(60 * 30, 1.0 / 60);
        Assert.Null(Pop_NonageTip.instance);

        rig.T.World.StepFrames(60 * 31, 1.0 / 60);
        rig.Until(() => Pop_NonageTip.instance != null);
        Assert.True(Pop_NonageTip.instance.Node.IsChildOf(Authentication_Flow.RootTransform));
    }

    [Fact]
    public void An_adult_coming_back_from_the_background_sees_no_pop_and_no_root()
    {
        At("2026-03-04 10:00");
        Assert.True(Gate(Adult));
        _ = Authentication_Flow.RootTransform;
        rig.T.World.App.SetPaused(true);
        rig.T.Frames(2);
        rig.T.World.App.SetPaused(false);
        rig.T.Frames(5);
        Assert.Null(Pop_NonageTip.instance);
        Assert.Null(rig.T.World.FindActive("AuthenticationRoot(Clone)"));
        Assert.Equal(0, rig.Holidays.RequestCount);
    }

    [Fact]
    public void The_tips_button_runs_the_continuation_and_then_ends_the_game()
    {
        At("2026-03-04 10:00");
        Assert.False(Gate(Minor));
        var order = new List<string>();
        Pop_NonageTip.instance.closeAction = () => order.Add("continued:" + rig.T.World.App.IsQuitting);
        Pop_NonageTip.instance.Btn_Know.Press();
        Assert.Equal(["continued:False"], order);
        Assert.True(rig.T.World.App.IsQuitting);
    }
}
