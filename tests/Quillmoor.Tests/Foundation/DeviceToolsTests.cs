/*
 * Pins how Tools turns texts and platform settings into a ChannelID, and how it formats, shifts
 * and converts Unix seconds. Channel tests install a fake platform in a FoundationWorld and read
 * the answer back through Tools, which keeps its channel between calls until it is cleared. Date
 * tests go through At, which builds a world whose clocks stand at a chosen second in UTC+8.
 * Expected instants are therefore often written as local fields minus 8 * 3600. A test that opens
 * a world disposes it at its end.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Tests.Foundation;

public class ChannelTests
{
    /// <summary>
    /// ChannelOf goes by the order of its rules, not by where a mark stands in the text:
    /// com.mi.vivo gives C_VIVO although mi comes first. Reordering the rules therefore changes
    /// answers for names that hold two marks. A text that fits no rule gives C_Other.
    /// </summary>
    [Theory]
    [InlineData("com.ombrix.escape.nearme.gamecenter", ChannelID.C_OPPO)]
    [InlineData("com.ombrix.escape.vivo", ChannelID.C_VIVO)]
    [InlineData("com.ombrix.escape.HUAWEI", ChannelID.C_HuaWei)]
    [InlineData("com.ombrix.escape.minigame", ChannelID.C_MI)]
    [InlineData("com.ombrix.escape.tx", ChannelID.C_TX)]
    [InlineData("com.ombrix.escape.uc", ChannelID.C_UC)]
    [InlineData("com.ombrix.escape.mz", ChannelID.C_MZ)]
    [InlineData("com.ombrix.escape.m4399", ChannelID.C_M4399)]
    [InlineData("com.ombrix.escape.m3839", ChannelID.C_M3839)]
    [InlineData("com.ombrix.escape.samsung", ChannelID.C_Samsung)]
    [InlineData("com.ombrix.escape.baidu", ChannelID.C_Baidu)]
    [InlineData("com.ombrix.escape.nubia", ChannelID.C_Nubia)]
    [InlineData("com.ombrix.escape.qihoo", ChannelID.C_Qihoo360)]
    [InlineData("com.ombrix.escape.yyh", ChannelID.C_YYH)]
    [InlineData("com.ombrix.escape.ylh", ChannelID.C_YLH)]
    [InlineData("com.ombrix.escape.aibei", ChannelID.C_TapTap)]
    [InlineData("com.ombrix.escape.tt", ChannelID.C_TapTap)]
    [InlineData("com.ombrix.escape.quick", ChannelID.C_TapTap)]
    [InlineData("TapTap", ChannelID.C_TapTap)]
    [InlineData("&IOS&", ChannelID.C_IOS)]
    [InlineData("GooglePlay", ChannelID.C_GooglePlay)]
    [InlineData("com.ombrix.escape", ChannelID.C_Other)]
    [InlineData("", ChannelID.C_Other)]
    [InlineData("xgoogleplay", ChannelID.C_Other)]
    // The first rule in order wins.
    [InlineData("com.mi.vivo", ChannelID.C_VIVO)]
    [InlineData("com.huawei.mi", ChannelID.C_HuaWei)]
    [InlineData("com.game.mi.tt", ChannelID.C_MI)]
    public void Source_texts_map_to_the_first_matching_channel_rule(string source, ChannelID expected)
    {
        Assert.Equal(expected, Tools.ChannelOf(source));
    }

    sealed class NamedLayer : Fakes.PlatformFake
    {
        public string Name;
        public override string ChannelName => Name;
    }

    [Theory]
    [InlineData("GooglePlay", ChannelID.C_GooglePlay, true)]
    [InlineData("TapTap", ChannelID.C_TapTap, false)]
    // Any other settings name falls back to the package name, which the desktop host leaves empty.
    [InlineData("HuaWei", ChannelID.C_Other, false)]
    [InlineData("", ChannelID.C_Other, false)]
    public void The_settings_channel_name_decides_before_the_package_name(string settingsName, ChannelID expected, bool googlePlay)
    {
        using var t = new FoundationWorld();
        // The layer goes in before the first channel read, because that read fixes the answer for
        // later ones.
        GamePorts.Install<Quillmoor.Ports.IPlatform>(t.World, new NamedLayer { Name = settingsName });
        Assert.Equal(expected, Tools.GetChannelID());
        Assert.Equal(expected.ToString(), Tools.GetChannelStr());
        Assert.Equal(googlePlay, Quillmoor.Foundation.Sdk.Platform.IsGooglePlay);
        Assert.Equal(googlePlay, Tools.IsGooglePlayOrIOS());
    }

    [Fact]
    public void The_channel_is_derived_once_until_it_is_cleared()
    {
        using var t = new FoundationWorld();
        var layer = new NamedLayer { Name = "GooglePlay" };
        GamePorts.Install<Quillmoor.Ports.IPlatform>(t.World, layer);
        Assert.Equal(ChannelID.C_GooglePlay, Tools.GetChannelID());
        layer.Name = "TapTap";
        Assert.Equal(ChannelID.C_GooglePlay, Tools.GetChannelID());

        Tools.SetChannelID(ChannelID.C_MI);
        // The log line prints the enum's number, so this also pins C_MI to 4.
        Assert.Contains("-------Set渠道ID:4", t.Lines(LogLevel.Info));
        Assert.Equal(ChannelID.C_MI, Tools.GetChannelID());
        // C_None stands for not yet derived: setting it makes the next read ask the layer again,
        // which by now says TapTap.
        Tools.SetChannelID(ChannelID.C_None);
        Assert.Equal(ChannelID.C_TapTap, Tools.GetChannelID());
    }

    [Fact]
    public void The_lucky_button_is_hidden_exactly_on_huawei_and_mi()
    {
        using var t = new FoundationWorld();
        // C_None is left out because setting it clears the channel, and the next read would derive
        // one from the platform instead.
        foreach (var id in Enum.GetValues<ChannelID>().Where(c => c != ChannelID.C_None))
        {
            Tools.SetChannelID(id);
            Assert.Equal(id is not (ChannelID.C_HuaWei or ChannelID.C_MI), Tools.IsShowLuckyBtn());
        }
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, true)]
    [InlineData(SystemLanguage.Chinese, true)]
    [InlineData(SystemLanguage.ChineseTraditional, false)]
    [InlineData(SystemLanguage.English, false)]
    public void Traditional_chinese_is_not_chinese(SystemLanguage language, bool chinese)
    {
        using var t = new FoundationWorld();
        t.World.Device.Language = language;
        Assert.Equal(chinese, Tools.IsChinese());
    }
}

public class DateToolsTests
{
    static readonly TimeZoneInfo Utc8 = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    /// <summary>
    /// Takes the fields as UTC. For a local time in UTC+8 the callers subtract 8 * 3600: local
    /// midnight of 2024-03-11 becomes 2024-03-10 16:00 UTC.
    /// </summary>
    static long Unix(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) =>
        new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>A world whose trusted "now" is the given UTC instant, on a device in UTC+8.</summary>
    static FoundationWorld At(long now)
    {
        var t = new FoundationWorld();
        // Device clock, server base and offset describe the same moment and zone, so a helper can
        // read any of them and still give the expected answer.
        t.World.DeviceClock = new FixedDeviceClock(DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime) { LocalZone = Utc8 };
        GetServerTime.NTPServerTime = now;
        GetServerTime.UTC_Offset = 8 * 3600;
        return t;
    }

    /// <summary>
    /// Without hms a zero hour is left out, and so are zero minutes once there is an hour: 3605 is
    /// 1 h 0 min 5 s and gives 1:05. Whole days are dropped, as 86405 - 86400 leaves 5, and a
    /// negative count shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0, false, "00:00")]
    [InlineData(-3, true, "00:00:00")]
    [InlineData(5, false, "00:05")]
    [InlineData(61, false, "01:01")]
    [InlineData(60, false, "01:00")]
    [InlineData(3600, false, "1:00")]
    [InlineData(3605, false, "1:05")]
    [InlineData(3661, false, "1:01:01")]
    [InlineData(86405, false, "00:05")]
    [InlineData(5, true, "00:00:05")]
    [InlineData(3600, true, "1:00:00")]
    [InlineData(36000, true, "10:00:00")]
    [InlineData(65, true, "00:01:05")]
    public void Short_clock_texts(long seconds, bool hms, string expected)
    {
        Assert.Equal(expected, Tools.FormatTime1(seconds, hms));
    }

    /// <summary>
    /// Days stay visible here and the sign is kept: 90061 is 86400 + 3600 + 60 + 1, hence
    /// 1.01:01:01.
    /// </summary>
    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(90061, "1.01:01:01")]
    [InlineData(-61, "-00:01:01")]
    public void Time_span_texts(long seconds, string expected)
    {
        Assert.Equal(expected, Tools.FormatTime(seconds));
    }

    [Fact]
    public void Now_is_the_clock_base_plus_whole_real_seconds()
    {
        using var t = At(1_700_000_000);
        t.World.StepSeconds(2.5, 0.5);
        Assert.Equal(1_700_000_002, Tools.GetNowTimeStamp());
        Assert.Equal(Tools.GetNowTimeStamp(), Tools.GetServerTime());
        // The argument is in hours: 2 * 3600 = 7200.
        Assert.Equal(1_700_000_002 + 7200, Tools.GetAfterTime(2));
        // Setting the base by hand, as At does, does not count as having fetched the server time.
        Assert.False(Tools.IsGetServerTime());
    }

    [Theory]
    // Local (UTC+8) calendar day of "now" and the next Monday's local midnight.
    [InlineData(2024, 3, 10, 2024, 3, 11)] // Sunday
    [InlineData(2024, 3, 11, 2024, 3, 18)] // Monday: a week later, not today
    [InlineData(2024, 3, 12, 2024, 3, 18)]
    [InlineData(2024, 3, 13, 2024, 3, 18)]
    [InlineData(2024, 3, 14, 2024, 3, 18)]
    [InlineData(2024, 3, 15, 2024, 3, 18)]
    [InlineData(2024, 3, 16, 2024, 3, 18)] // Saturday
    [InlineData(2024, 12, 31, 2025, 1, 6)]
    public void Next_monday_is_the_local_midnight_that_starts_it(int y, int m, int d, int ny, int nm, int nd)
    {
        // Local hour 0 is still the day before in UTC, so it shows whether the weekday is taken
        // locally: Monday 2024-03-11 00:00 is Sunday 16:00 UTC, and the UTC weekday would lead to
        // 03-11 instead of 03-18.
        foreach (var hour in new[] { 0, 13, 23 })
        {
            using var t = At(Unix(y, m, d, hour) - 8 * 3600);
            Assert.Equal(Unix(ny, nm, nd) - 8 * 3600, Tools.GetNextWeekMondayTime());
        }
    }

    [Fact]
    public void One_second_before_local_midnight_the_day_ends_in_two_seconds()
    {
        using var t = At(Unix(2024, 3, 10, 23, 59, 59) - 8 * 3600);
        // The helper's end of day lies one second past midnight, which turns the one second left
        // into two.
        Assert.Equal(Unix(2024, 3, 11) - 8 * 3600 + 1, Tools.GetNow24TimeStamp());
        Assert.Equal(2, Tools.GetNow24OverTimeStamp());
    }

    [Fact]
    public void At_local_midnight_the_next_midnight_is_a_whole_day_away()
    {
        using var t = At(Unix(2024, 3, 10) - 8 * 3600);
        // At exactly midnight the day just begun is the one measured, so the result is a full day
        // plus the extra second, not 1.
        Assert.Equal(86400 + 1, Tools.GetNow24OverTimeStamp());
    }

    [Fact]
    public void Day_numbers_count_whole_days_since_1970_in_the_local_day()
    {
        // 20:00 UTC is 04:00 on March 11 locally, so the UTC day number and the local one differ
        // by one.
        using var t = At(Unix(2024, 3, 10, 20));
        Assert.Equal(19792, Tools.GetDayFormTimeStamp(Unix(2024, 3, 10, 20)));
        Assert.Equal(19792, Tools.GetTotalDay(false));
        Assert.Equal(19793, Tools.GetTotalDay(true));
        // The part day is cut toward zero and the sign dropped: -86405 s is one whole day and 5 s
        // before 1970, giving 1.
        Assert.Equal(1, Tools.GetDayFormTimeStamp(-86400 - 5));
    }

    [Fact]
    public void The_install_day_is_stored_on_first_use_and_counted_from_then()
    {
        using var t = At(Unix(2024, 3, 10, 1));
        // The first call stores today's local day number and answers 0; later calls subtract the
        // stored number from today's.
        Assert.Equal(0, Tools.InstallDay());
        Assert.Equal(Tools.GetTotalDay(true), t.World.Prefs.GetInt(Tools.InstallDayKey));
        Assert.Equal(0, Tools.InstallDay());

        t.World.Prefs.SetInt(Tools.InstallDayKey, Tools.GetTotalDay(true) - 5);
        Assert.Equal(5, Tools.InstallDay());
    }

    [Fact]
    public void String_times_add_the_stored_utc_offset()
    {
        using var t = At(Unix(2024, 3, 10, 12, 30, 15));
        // The offset comes from the preferences, not from the device zone: until one is stored,
        // the text is plain UTC even though At uses UTC+8.
        Assert.Equal("2024-03-10 12:30:15", Tools.GetStringTime());
        t.World.Prefs.SetInt(Tools.UtcOffsetKey, 3600);
        // The number adds seconds to the time: 12:30:15 + 3600 s + 10 s = 13:30:25.
        Assert.Equal("2024-03-10 13:30:25", Tools.GetStringTime(10));
        Assert.Equal("2024/03/10", Tools.GetStringTime("yyyy/MM/dd"));
    }

    [Fact]
    public void Unix_seconds_and_date_times_convert_both_ways_in_the_device_zone()
    {
        using var t = At(0);
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 1), Tools.GetDateTime(1, true));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), Tools.GetDateTime(1));
        // A time without a kind is read in the device zone, while one marked Utc is taken as it
        // stands; both lines mean second 1.
        Assert.Equal(1, Tools.GetTimeStamp(new DateTime(1970, 1, 1, 8, 0, 1)));
        Assert.Equal(1, Tools.GetTimeStamp(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc)));
    }

    [Fact]
    public void An_unrepresentable_timestamp_gives_the_epoch_and_an_error()
    {
        using var t = At(0);
        // The value lies far beyond the last year a DateTime can hold; the failure is logged and
        // the epoch returned, with no exception for the caller.
        Assert.Equal(new DateTime(1970, 1, 1), Tools.GetDateTime(long.MaxValue));
        Assert.Contains(t.Lines(LogLevel.Error), l => l == "时间戳转本地时间错误:" + long.MaxValue);
    }

    [Fact]
    public void The_copy_reads_date_times_as_china_standard_time()
    {
        using var t = At(0);
        Assert.Equal(1, Quillmoor.Foundation.SdkUtils.Tools.GetTimeStamp(new DateTime(1970, 1, 1, 8, 0, 1)));
        Assert.Equal(2, Quillmoor.Foundation.SdkUtils.Tools.GetTimeStamp(new DateTime(1970, 1, 1, 8, 0, 2, 500)));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 1, 0), Quillmoor.Foundation.SdkUtils.Tools.GetDateTime(60));
    }

    /// <summary>
    /// The whole text must be an integer: 4.2 gives 0 here, not 4, and null is accepted like other
    /// unreadable text.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData("4.2", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Str2Int_answers_zero_for_anything_but_an_integer(string text, int expected)
    {
        Assert.Equal(expected, Tools.Str2Int(text));
    }
}
