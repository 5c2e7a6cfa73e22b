using System.Globalization;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

public static partial class Tools
{
    public const string UtcOffsetKey = "utcOffset";
    public const string InstallDayKey = "ombrInstallDay";
    const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static bool IsGetServerTime() => ClockSeam.IsGetServerTime;

    /// <summary>The trusted "now" in Unix seconds: the clock's base plus the whole real seconds since start.</summary>
    public static long GetNowTimeStamp() => ClockSeam.NTPServerTime + ClockSeam.ElapsedWholeSeconds;

    public static long GetServerTime() => GetNowTimeStamp();

    /// <summary>The date-time of Unix seconds, UTC or in the device's zone; 1970-01-01 00:00:00 when out of range.</summary>
    public static DateTime GetDateTime(long timeStamp, bool toLocal = false) =>
        ClockSeam.ToDateTime(timeStamp, toLocal) ?? new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Unix seconds of <paramref name="dt"/>; a date-time not marked UTC is read in the device's zone.</summary>
    public static long GetTimeStamp(DateTime dt) => ClockSeam.ToTimestamp(dt);

    public static long GetAfterTime(int hour = 1) => GetNowTimeStamp() + hour * 3600L;

    /// <summary>The Unix second just after the coming midnight.</summary>
    public static long GetNow24TimeStamp(bool isUTC_Offset = true)
    {
        var t = GetNowTimeStamp() + (isUTC_Offset ? ClockSeam.UTC_Offset : 0);
        var next = GetDateTime(t).AddDays(1);
        var midnight = new DateTime(next.Year, next.Month, next.Day, 0, 0, 0, DateTimeKind.Unspecified);
        return GetTimeStamp(midnight) + 1;
    }

    /// <summary>Seconds until <see cref="GetNow24TimeStamp"/>.</summary>
    public static int GetNow24OverTimeStamp() => (int)(GetNow24TimeStamp(true) - GetNowTimeStamp());

    /// <summary>The midnight that starts the next Monday; on a Monday, the one a week later.</summary>
    public static long GetNextWeekMondayTime()
    {
        var today = GetDateTime(GetNowTimeStamp() + ClockSeam.UTC_Offset);
        var days = today.DayOfWeek switch
        {
            DayOfWeek.Sunday => 1,
            DayOfWeek.Monday => 7,
            DayOfWeek.Tuesday => 6,
            DayOfWeek.Wednesday => 5,
            DayOfWeek.Thursday => 4,
            DayOfWeek.Friday => 3,
            _ => 2,
        };
        var text = today.AddDays(days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return GetTimeStamp(DateTime.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    /// <summary>Whole days between 1970-01-01 and the UTC date-time of <paramref name="timestamp"/>, as a positive count.</summary>
    public static int GetDayFormTimeStamp(long timestamp) => Math.Abs((GetDateTime(timestamp) - Epoch).Days);

    public static int GetTotalDay(bool isLocal = true) =>
        GetDayFormTimeStamp(GetNowTimeStamp() + (isLocal ? ClockSeam.UTC_Offset : 0));

    /// <summary>Days since the first day this ran; the first call stores today.</summary>
    public static int InstallDay()
    {
        var prefs = World.Current.Prefs;
        var first = prefs.GetInt(InstallDayKey, 0);
        var today = GetTotalDay(true);
        if (first == 0)
        {
            prefs.SetInt(InstallDayKey, today);
            return 0;
        }
        return today - first;
    }

    public static string GetStringTime(long offsetTime = 0) =>
        GetDateTime(GetNowTimeStamp() + offsetTime + StoredUtcOffset()).ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    public static string GetStringTime(string format) =>
        GetDateTime(GetNowTimeStamp() + StoredUtcOffset()).ToString(format, CultureInfo.InvariantCulture);

    static int StoredUtcOffset() => World.Current?.Prefs.GetInt(UtcOffsetKey, 0) ?? 0;

    /// <summary>
    /// Stands in for the trusted clock's state (<c>GetServerTime</c>) and its date conversions
    /// (<c>DateTimeExtension</c>) until they land: the clock then owns these values and this class forwards to it.
    /// Until then the base is the device's UTC time at start (read on first use, less the seconds run so far)
    /// and nothing is ever accepted.
    /// </summary>
    /// <summary>The trusted clock as the tools read it.</summary>
    internal static class ClockSeam
    {
        internal static bool IsGetServerTime => Quillmoor.Foundation.Sdk.GetServerTime.IsGetServerTime;
        internal static long NTPServerTime => Quillmoor.Foundation.Sdk.GetServerTime.NTPServerTime;
        internal static int UTC_Offset => Quillmoor.Foundation.Sdk.GetServerTime.UTC_Offset;
        internal static long ElapsedWholeSeconds => Quillmoor.Foundation.Sdk.GetServerTime.ElapsedWholeSeconds;
        internal static DateTime? ToDateTime(long timeStamp, bool localTime) => timeStamp.ToDateTime(localTime, false);
        internal static long ToTimestamp(DateTime date) => date.ToTimestamp();
    }
}
