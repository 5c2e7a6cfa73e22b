using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

public static class DataTimeExtensionConst
{
    public const string DateTimeFormatString = "yyyy-MM-dd HH:mm:ss";
    public const string DateHmFormatString = "yyyy-MM-dd HH:mm";
    public const string DateFormatString = "yyyy-MM-dd";
    /// <summary>1970-01-01 00:00 UTC in 100-nanosecond ticks from 0001-01-01.</summary>
    public const long TiksUtc1970 = 621355968000000000;
}

/// <summary>Unix time stamps to and from dates; "local" is the device's time zone.</summary>
public static class DateTimeExtension
{
    internal static TimeZoneInfo DeviceZone => World.Current?.DeviceClock.LocalZone ?? TimeZoneInfo.Local;

    /// <summary>Seconds (or milliseconds) since 1970 UTC, truncated; a date not marked as UTC is read in the device's zone.</summary>
    public static long ToTimestamp(this DateTime date, bool millisecond = false)
    {
        var utc = date.Kind == DateTimeKind.Utc
            ? date
            : date - DeviceZone.GetUtcOffset(DateTime.SpecifyKind(date, DateTimeKind.Unspecified));
        return (utc.Ticks - DataTimeExtensionConst.TiksUtc1970) / (millisecond ? 10_000L : 10_000_000L);
    }

    /// <summary>The UTC date of the time stamp, or its date in the device's zone; none outside the representable dates.</summary>
    public static DateTime? ToDateTime(this long timestamp, bool localTime = false, bool millisecond = false)
    {
        try
        {
            var ticks = checked(DataTimeExtensionConst.TiksUtc1970 + timestamp * (millisecond ? 10_000L : 10_000_000L));
            var utc = new DateTime(ticks, DateTimeKind.Utc);
            return localTime ? TimeZoneInfo.ConvertTimeFromUtc(utc, DeviceZone) : utc;
        }
        catch (Exception e) when (e is OverflowException or ArgumentOutOfRangeException)
        {
            Log.e(string.Format("时间戳转本地时间错误:{0}", timestamp));
            return null;
        }
    }

    public static DateTime? ToDateTime(this string timestamp, bool localTime = false, bool millisecond = false) =>
        long.TryParse(timestamp, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value.ToDateTime(localTime, millisecond)
            : null;
}
