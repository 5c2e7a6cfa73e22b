/*
 * Checks how GetServerTime.DataStandardTime sets up the clock on an offline device, and how time
 * stamps convert to and from dates. Start fixes the device's time and zone and then makes that
 * call, so a stored offset must be in Prefs beforehand. The outcome is read from GetServerTime's
 * static members and from Prefs.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Tests.Foundation.ServerTime;

public sealed class ClockStartTests : IDisposable
{
    readonly FoundationWorld t = new();
    public void Dispose() => t.Dispose();

    static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("z" + hours, TimeSpan.FromHours(hours), "z" + hours, "z" + hours);

    /// <summary>Starts the clock offline (no request goes out) on a device in the given zone.</summary>
    void Start(DateTime utc, double zoneHours)
    {
        t.World.Device.InternetReachable = false;
        t.World.DeviceClock = new FixedDeviceClock(utc) { LocalZone = Zone(zoneHours) };
        GetServerTime.DataStandardTime();
    }

    /// <summary>
    /// Only the stored 28800 is kept. For the others the zone's hours times 3600 count, fractions
    /// included: 5.5 gives 19800, and a stored -18000 gives way to 8 hours, 28800.
    /// </summary>
    [Theory]
    [InlineData(28800, -5, 28800)]
    [InlineData(0, -5, -18000)]
    [InlineData(-18000, 8, 28800)]
    [InlineData(0, 5.5, 19800)]
    [InlineData(0, -3.5, -12600)]
    public void A_positive_stored_offset_stays_and_any_other_is_the_devices_full_offset(int stored, double zoneHours, int expected)
    {
        t.World.Prefs.SetInt(GetServerTime.UtcOffsetKey, stored);
        Start(new DateTime(2026, 3, 1, 0, 0, 0), zoneHours);
        Assert.Equal(expected, GetServerTime.UTC_Offset);
        Assert.Equal(expected, t.World.Prefs.GetInt(GetServerTime.UtcOffsetKey, 0));
    }

    [Fact]
    public void A_negative_offset_is_worked_out_again_at_the_next_start()
    {
        Start(new DateTime(2026, 3, 1), -5);
        Assert.Equal(-18000, GetServerTime.UTC_Offset);
        // Writes the offset to the data path, which the next world shares, so that it finds -18000
        // there.
        t.World.Prefs.Save();

        // The next run on the same device, now in another zone.
        var next = new World(new DeviceInfo { PersistentDataPath = t.DataPath, ReadOnlyDataPath = t.ReadOnlyPath }, new ManualClock());
        Quillmoor.Ports.GamePorts.Install<Quillmoor.Ports.IPlatform>(next, new Quillmoor.Platform.GamePlatform());
        Assert.Equal(-18000, next.Prefs.GetInt(GetServerTime.UtcOffsetKey, 0));
        next.Device.InternetReachable = false;
        next.DeviceClock = new FixedDeviceClock(new DateTime(2026, 3, 1)) { LocalZone = Zone(-3) };
        GetServerTime.DataStandardTime();
        // The stored -18000 is not positive, so the zone of -3 hours replaces it.
        Assert.Equal(-10800, GetServerTime.UTC_Offset);
    }

    [Fact]
    public void The_device_seed_keeps_all_64_bits_after_2038()
    {
        Start(new DateTime(2040, 6, 1, 0, 0, 0, DateTimeKind.Utc), 0);
        // This is above 2147483647, the largest 32-bit signed value, so a cast to int on the way
        // would show.
        Assert.Equal(2222121600L, GetServerTime.NTPServerTime);
        // Device time makes the clock usable, but does not count as having the server's time.
        Assert.False(GetServerTime.IsGetServerTime);
        Assert.True(GetServerTime.isInit);
        // The device clock is fixed, so the three seconds can only come from the world's time.
        t.World.StepSeconds(3, 0.5);
        Assert.Equal(2222121603L, Tools.GetNowTimeStamp());
    }

    [Fact]
    public void Time_stamps_convert_to_and_from_dates()
    {
        t.World.DeviceClock = new FixedDeviceClock(DateTime.UtcNow) { LocalZone = Zone(8) };
        var oneSecond = new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc);
        Assert.Equal(1, oneSecond.ToTimestamp());
        Assert.Equal(1000, oneSecond.ToTimestamp(true));
        // A date not marked as UTC is read in the device's zone.
        Assert.Equal(1, new DateTime(1970, 1, 1, 8, 0, 1).ToTimestamp());

        // The first flag asks for the device's zone, here eight hours ahead; the second says that
        // the number is in milliseconds. Text that is no number gives null.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0L.ToDateTime(false, false));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), 0L.ToDateTime(true, false));
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0), "1772366400000".ToDateTime(false, true));
        Assert.Null("abc".ToDateTime(false, false));

        // A value beyond the range of dates gives null and an error line here, while
        // Tools.GetDateTime falls back to the start of 1970.
        Assert.Null(long.MaxValue.ToDateTime(false, false));
        Assert.Contains($"时间戳转本地时间错误:{long.MaxValue}", t.Lines(LogLevel.Error));
        Assert.Equal(new DateTime(1970, 1, 1), Tools.GetDateTime(long.MaxValue));
    }
}
