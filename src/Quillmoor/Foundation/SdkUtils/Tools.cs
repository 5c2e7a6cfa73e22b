using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.SdkUtils;

/// <summary>The SDK utilities' smaller copy of the device tools; the game uses only the integer <see cref="GetColor(int, int, int, int)"/>.</summary>
public static class Tools
{
    public static Color GetColor(float r, float g, float b, float a) => new(r, g, b, a);

    public static Color GetColor(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Seconds from 1970-01-01 08:00:00 to <paramref name="dt"/> as plain calendar values, so <paramref name="dt"/> reads as UTC+8.</summary>
    public static int GetTimeStamp(DateTime dt) =>
        (int)Math.Round((dt - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>The epoch in the device's zone plus <paramref name="timeStamp"/> seconds.</summary>
    public static DateTime GetDateTime(long timeStamp)
    {
        var zone = World.Current?.DeviceClock.LocalZone ?? TimeZoneInfo.Local;
        return TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), zone).AddSeconds(timeStamp);
    }

    public static int Str2Int(string str) => Sdk.Tools.Str2Int(str);

    public static string FormatTime(long value) => Sdk.Tools.FormatTime1(value, false);

    /// <summary>MD5 as 32 lower-case hex digits; empty text hashes too, null throws.</summary>
    public static string md5(string source) => Sdk.Tools.Hex(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file) => Sdk.Tools.md5file(file);
    public static string Base64Encode(string message) => Sdk.Tools.Base64Encode(message);
    public static string Base64Decode(string message) => Sdk.Tools.Base64Decode(message);
    public static string RandomString(int size, bool lowerCase) => Sdk.Tools.RandomString(size, lowerCase);
}
