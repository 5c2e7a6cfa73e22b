using System.Globalization;

namespace Quillmoor.Foundation;

/// <summary>Lenient number parsing of stored texts: the fallback for empty, missing or unreadable text.</summary>
internal static class NumberText
{
    internal static long ToLong(string text, long fallback = 0) =>
        !string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    internal static float ToFloat(string text, float fallback = 0) =>
        !string.IsNullOrEmpty(text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    internal static string Of(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
