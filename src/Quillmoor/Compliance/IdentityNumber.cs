using System.Globalization;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Compliance;

/// <summary>
/// The resident identity number: 18 characters, a region of the list, a birth date at characters 7 to 14 and the
/// ISO 7064 MOD 11-2 check character ("x" or "X" for 10). The age rule reads the birth date in the market's calendar.
/// </summary>
public static class IdentityNumber
{
    public const string RegionList = "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";
    static readonly HashSet<string> Regions = new(RegionList.Split('x'));
    static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    static readonly string[] CheckCharacters = "1,0,x,9,8,7,6,5,4,3,2".Split(',');

    /// <summary>True only when every step of the format test passes.</summary>
    public static bool CheckFormat(string number)
    {
        if (number == null || number.Length != 18) return false;
        if (!long.TryParse(number.AsSpan(0, 17), NumberStyles.None, CultureInfo.InvariantCulture, out var head) || head < 10_000_000_000_000_000) return false;
        if (!long.TryParse(number.Replace('x', '0').Replace('X', '0'), NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        if (!Regions.Contains(number[..2])) return false;
        if (BirthDate(number) == null) return false;
        var sum = 0;
        for (var i = 0; i < 17; i++) sum += (number[i] - '0') * Weights[i];
        return CheckCharacters[sum % 11] == char.ToLowerInvariant(number[17]).ToString();
    }

    /// <summary>The age of a number on the market's date today; 0 for an empty number or one that fails the test.</summary>
    public static int CalculateAge(string number) => CalculateAge(number, MarketClock.Now.Date);

    /// <summary>Whole years from the birth date to <paramref name="today"/>; a birthday today counts the new year.</summary>
    public static int CalculateAge(string number, DateTime today)
    {
        if (string.IsNullOrEmpty(number) || !CheckFormat(number)) return 0;
        var birth = BirthDate(number).Value;
        var age = today.Year - birth.Year;
        if (today.Month < birth.Month || (today.Month == birth.Month && today.Day < birth.Day)) age--;
        return age;
    }

    static DateTime? BirthDate(string number) =>
        DateTime.TryParseExact(number.Substring(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;
}

/// <summary>The trusted clock read in the market's time zone (a setting, UTC+8): the device's zone and date play no part.</summary>
public static class MarketClock
{
    public static DateTimeOffset Now => At(Tools.GetServerTime());

    public static DateTimeOffset At(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToOffset(ComplianceSettings.Current.MarketOffset);
}
