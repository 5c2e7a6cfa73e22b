using System.Text.Json;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Desktop.Sdk;

/// <summary>How the ad stand-in answers: an ad for every request, none, one that fails to show, or one whose reward comes after its close.</summary>
public enum AdMode { Fill, NoFill, FailToShow, LateReward, Off }

/// <summary>
/// The developer's switches of the desktop SDK stand-ins: the file "DesktopSdk.json" in the data folder, written by
/// hand and never shipped. Without it every stand-in is on, ads fill and the store service lets the player play.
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
