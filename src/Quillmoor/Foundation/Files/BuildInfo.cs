using System.Globalization;
using System.Reflection;

namespace Quillmoor.Foundation;

/// <summary>Facts the build stamps into the game's assembly.</summary>
public static class BuildInfo
{
    /// <summary>The UTC day the game was built (the project file stamps it); a fixed early day when it is missing.</summary>
    public static DateTimeOffset Day { get; } = ReadDay();

    static DateTimeOffset ReadDay()
    {
        var text = typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BuildDate")?.Value;
        return DateTimeOffset.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var day)
            ? day
            : new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }
}
