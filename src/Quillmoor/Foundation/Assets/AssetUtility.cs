using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Assets;

/// <summary>Where bundles live: the platform folder of the build's read-only data folder.</summary>
public static class AssetUtility
{
    public const string AssetBundlesFodlerName = "AssetBundles";

    /// <summary>The read-only data folder, the platform folder, then "/" and the file name; the folder alone for an empty name.</summary>
    public static string GetAbPath(string fileName)
    {
        var folder = Path.Combine(World.Current?.Device.ReadOnlyDataPath ?? "", GetPlatformName());
        return string.IsNullOrEmpty(fileName) ? folder : folder + "/" + fileName;
    }

    /// <summary>"iOS", "Android" or "WebGL" on those platforms; elsewhere the device's own platform folder ("Desktop").</summary>
    public static string GetPlatformName()
    {
        var device = World.Current?.Device;
        return device?.PlatformName switch
        {
            "IOS" or "iOS" => "iOS",
            "Android" => "Android",
            "WebGL" => "WebGL",
            _ => device?.PlatformFolder ?? "Desktop",
        };
    }
}
