using System.Text.Json;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Desktop.Sdk;

/// <summary>How the ad stand-in answers: an ad for every request, none, one that fails to show, or one whose reward comes after its close.</summary>
public enum AdMode { Fill, NoFill, FailToShow, LateReward, Off }

/// <summary>
/// The developer's switches of the desktop SDK stand-ins: the file "DesktopSdk.json" in the data folder, written by
/// hand and never shipped. Without it every stand-in is on, ads fill, the store service lets the player play, and the
/// compliance services answer as real ones would.
/// </summary>
public sealed class DesktopSdkSettings
{
    public const string FileName = "DesktopSdk.json";

    /// <summary>"fill", "nofill", "fail", "late" or "off".</summary>
    public string ads { get; set; } = "fill";
    public bool analytics { get; set; } = true;
    public bool crashReports { get; set; } = true;
    public bool store { get; set; } = true;
    /// <summary>The state code the store stand-in answers every anti-addiction check with.</summary>
    public int antiState { get; set; } = 500;
    /// <summary>How the verification proxy stand-in answers a check: "auto" (by the name and the number's check
    /// character), "verified", "pending" (three queries, then verified), "failed", or a failure: "down" (status 500),
    /// "garbage", "hang".</summary>
    public string verification { get; set; } = "auto";
    /// <summary>The settings service stand-in: "normal", "down", "garbage" or "hang".</summary>
    public string settingsService { get; set; } = "normal";
    /// <summary>The holiday calendar stand-in: "normal", "down", "garbage" or "hang", and its dates ("yyyyMMdd").</summary>
    public string holidayService { get; set; } = "normal";
    public List<string> holidays { get; set; } = new();
    public List<string> notRestDays { get; set; } = new();

    public AdMode AdMode => ads?.ToLowerInvariant() switch
    {
        "nofill" or "no fill" => AdMode.NoFill,
        "fail" or "failtoshow" => AdMode.FailToShow,
        "late" or "latereward" => AdMode.LateReward,
        "off" => AdMode.Off,
        _ => AdMode.Fill,
    };

    /// <summary>The settings in <paramref name="dataFolder"/>, or the defaults (with a warning when the file cannot be read).</summary>
    public static DesktopSdkSettings Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder ?? "", FileName);
        if (!File.Exists(path)) return new DesktopSdkSettings();
        try
        {
            return JsonSerializer.Deserialize<DesktopSdkSettings>(File.ReadAllText(path),
                new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip }) ?? new DesktopSdkSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{FileName}: {e.Message}; the SDK stand-ins keep their defaults.");
            return new DesktopSdkSettings();
        }
    }
}
