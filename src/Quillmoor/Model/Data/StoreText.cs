using System.Globalization;

namespace Quillmoor.Model;

/// <summary>How store texts read as numbers and done flags.</summary>
internal static class StoreText
{
    /// <summary>Done: the text parses as a decimal integer (white space and a sign allowed) greater than 0.</summary>
    public static bool IsDone(string text) => !string.IsNullOrEmpty(text) && TryInt(text, out var v) && v > 0;

    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static int ToInt(string text, int defaultValue) =>
        !string.IsNullOrEmpty(text) && TryInt(text, out var v) ? v : defaultValue;

    public static long ToLong(string text, long defaultValue) =>
        !string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);
    public static string Of(long value) => value.ToString(CultureInfo.InvariantCulture);
}
