using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

/// <summary>
/// The few device and date tools the clock and its sources use, until the SDK tool class is in place; each member
/// stands for the tool of the same name.
/// </summary>
internal static class ToolsStandIn
{
    public const string InstallDayKey = "ombrInstallDay";

    /// <summary>Stands for Tools.GetNowTimeStamp: the clock's base plus the whole real seconds since start.</summary>
    public static long GetNowTimeStamp() => GetServerTime.NTPServerTime + GetServerTime.ElapsedWholeSeconds;

    /// <summary>Stands for Tools.GetDateTime: 1970-01-01 00:00:00 when the conversion fails.</summary>
    public static DateTime GetDateTime(long timeStamp, bool toLocal = false) =>
        DateTimeExtension.ToDateTime(timeStamp, toLocal, false) ?? new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Stands for Tools.GetTotalDay: whole days since 1970 of now, shifted by the zone offset when local.</summary>
    public static int GetTotalDay(bool isLocal = true)
    {
        var t = GetNowTimeStamp();
        if (isLocal) t += GetServerTime.UTC_Offset;
        var date = GetDateTime(t);
        return (int)Math.Abs((long)(date - DateTime.UnixEpoch).TotalDays);
    }

    /// <summary>Stands for Tools.InstallDay: days since the first day it ran; the first call stores today.</summary>
    public static int InstallDay()
    {
        var prefs = World.Current?.Prefs;
        if (prefs == null) return 0;
        var stored = prefs.GetInt(InstallDayKey, 0);
        var today = GetTotalDay(true);
        if (stored == 0)
        {
            prefs.SetInt(InstallDayKey, today);
            return 0;
        }
        return today - stored;
    }

    /// <summary>Stands for Tools.RandomSort: indices drawn at random, repeats drawn again, until all are placed.</summary>
    public static T[] RandomSort<T>(T[] array)
    {
        if (array == null || array.Length == 0) return Array.Empty<T>();
        var random = new Random();
        var taken = new bool[array.Length];
        var result = new List<T>(array.Length);
        while (result.Count < array.Length)
        {
            var i = random.Next(array.Length);
            if (taken[i]) continue;
            taken[i] = true;
            result.Add(array[i]);
        }
        return result.ToArray();
    }

    /// <summary>Stands for Tools.IsChinese: Chinese or Simplified Chinese, not Traditional.</summary>
    public static bool IsChinese()
    {
        var language = World.Current?.Device.Language;
        return language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified;
    }
}
