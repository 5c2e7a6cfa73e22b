using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

public static partial class Tools
{
    /// <summary>The build resource that holds the default key of <see cref="AesEncrypt(string)"/>.</summary>
    public const string SettingResource = "OSDK/ToolsSetting";

    static readonly RunLocal<ToolsSetting> setting = new();

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits; empty or null text is returned unchanged, with a warning.</summary>
    public static string md5(string source)
    {
        if (string.IsNullOrEmpty(source))
        {
            EngineLog.Warning("需要 MD5 的字符串为空");
            return source;
        }
        return Hex(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    internal static string Hex(byte[] digest)
    {
        var sb = new StringBuilder(32);
        foreach (var b in digest) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString().PadLeft(32, '0');
    }

    public static string Base64Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

    /// <summary>Malformed Base64 raises a format error.</summary>
    public static string Base64Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

    /// <summary>The default key, from the build settings; empty when the setting is missing.</summary>
    public static string DefaultAesKey => (setting.Value ??= LoadSetting()).aesKey ?? "";

    static ToolsSetting LoadSetting()
    {
        var world = World.Current;
        return (world == null ? null : BuildResources.For(world).LoadJson<ToolsSetting>(SettingResource)) ?? new ToolsSetting();
    }

    public static string AesEncrypt(string str) => AesEncrypt(str, DefaultAesKey);

    /// <summary>AES-ECB with PKCS#7 under the UTF-8 bytes of <paramref name="key"/>, as Base64; null for empty input or key.</summary>
    public static string AesEncrypt(string str, string key)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(key)) return null;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
    }

    public static string AesDecrypt(string str) => AesDecrypt(str, DefaultAesKey);

    /// <summary>The reverse of <see cref="AesEncrypt(string, string)"/>; a wrong key or corrupt text raises an error.</summary>
    public static string AesDecrypt(string str, string key)
    {
        if (string.IsNullOrEmpty(str)) return null;
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key ?? "");
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(str), PaddingMode.PKCS7));
    }

    static Random ClockRandom() => new((int)DateTime.Now.Ticks);

    public static string RandomString(int size, bool lowerCase)
    {
        var rng = ClockRandom();
        var start = lowerCase ? 97 : 65;
        var sb = new StringBuilder(Math.Max(0, size));
        for (var i = 0; i < size; i++) sb.Append((char)(start + (int)(26 * rng.NextDouble())));
        return sb.ToString();
    }

    /// <summary>A new array with the elements in random order.</summary>
    public static T[] RandomSort<T>(T[] array)
    {
        var result = new List<T>(array.Length);
        var drawn = new HashSet<int>();
        var rng = ClockRandom();
        while (drawn.Count < array.Length)
        {
            var i = rng.Next(0, array.Length);
            if (drawn.Add(i)) result.Add(array[i]);
        }
        return result.ToArray();
    }

    /// <summary>A new list with the elements in random order; empty for null.</summary>
    public static List<T> RandomSortList<T>(List<T> list)
    {
        var result = new List<T>();
        if (list == null) return result;
        var rng = ClockRandom();
        foreach (var item in list) result.Insert(rng.Next(0, result.Count + 1), item);
        return result;
    }

    /// <summary>The colour of an HTML colour text; what an unreadable text leaves is the parser's business.</summary>
    public static Color GetColorHex(string strHexColor)
    {
        Color.TryParseHtml(strHexColor, out var color);
        return color;
    }

    public static Color GetColorFloat(float r, float g, float b, float a = 1) => new(r, g, b, a);

    public static Color GetColor255(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static int Str2Int(string str) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Seconds as the standard time-span text: 59 gives 00:00:59, 90061 gives 1.01:01:01.</summary>
    public static string FormatTime(long time) => TimeSpan.FromSeconds(time).ToString("c", CultureInfo.InvariantCulture);

    /// <summary>A short clock text of the time of day in <paramref name="value"/> seconds (whole days dropped): 61 gives 01:01, 3661 gives 1:01:01.</summary>
    public static string FormatTime1(long value, bool isHMSFomart = false)
    {
        if (value <= 0) return isHMSFomart ? "00:00:00" : "00:00";
        var hours = value / 3600 % 24;
        var minutes = value / 60 % 60;
        var seconds = value % 60;
        var text = hours >= 1 ? hours.ToString(CultureInfo.InvariantCulture) : isHMSFomart ? "00" : "";
        if (minutes >= 1) text += (text.Length > 0 ? ":" : "") + minutes.ToString("00", CultureInfo.InvariantCulture);
        else if (isHMSFomart) text += ":00";
        if (seconds >= 1) text += (text.Length == 0 ? "00:" : ":") + seconds.ToString("00", CultureInfo.InvariantCulture);
        else text += text.Length > 0 ? ":00" : "00:00";
        return text;
    }
}

/// <summary>Build settings of the device tools (resource "OSDK/ToolsSetting").</summary>
public sealed class ToolsSetting
{
    /// <summary>Default key of the AES text operations: 16 ASCII characters, so AES-128.</summary>
    public string aesKey = "";
}
