using System.Globalization;

namespace Quillmoor.Engine.Runtime;

public enum SystemLanguage { Other, English, Chinese, ChineseSimplified, ChineseTraditional, Japanese }

/// <summary>Facts about the device and the build; every one can be set by the host or a test.</summary>
public sealed class DeviceInfo
{
    /// <summary>Writable folder for saves and preferences.</summary>
    public string PersistentDataPath { get; set; }
    /// <summary>The build's read-only data folder.</summary>
    public string ReadOnlyDataPath { get; set; }
    /// <summary>Sub-folder of the read-only folder that holds this platform's bundles.</summary>
    public string PlatformFolder { get; set; } = "Desktop";
    public string PlatformName { get; set; } = "Desktop";
    public SystemLanguage Language { get; set; } = SystemLanguage.English;
    public bool InternetReachable { get; set; } = true;
    public string DeviceModel { get; set; } = "Desktop";
    public string OperatingSystem { get; set; } = Environment.OSVersion.ToString();
    public bool Landscape { get; set; } = true;
    public string AppVersion { get; set; } = "1.0.0";
    public string DeviceId { get; set; } = "";
    public Func<long> FreeDiskBytes { get; set; }

    /// <summary>The folder of the platform's bundles.</summary>
    public string BundleFolder => Path.Combine(ReadOnlyDataPath ?? "", PlatformFolder);
    /// <summary>The folder of the build resources.</summary>
    public string ResourcesFolder => Path.Combine(ReadOnlyDataPath ?? "", "Resources");

    /// <summary>$XDG_DATA_HOME/Quillmoor, else ~/.local/share/Quillmoor.</summary>
    public static string DefaultPersistentPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "Quillmoor");
    }

    /// <summary>The "Data" folder beside the program.</summary>
    public static string DefaultReadOnlyPath() => Path.Combine(AppContext.BaseDirectory, "Data");

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        for (var c = culture; c != null && c.Name != ""; c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans": case "zh-CN": case "zh-SG": return SystemLanguage.ChineseSimplified;
                case "zh-Hant": case "zh-TW": case "zh-HK": case "zh-MO": return SystemLanguage.ChineseTraditional;
                case "zh": return SystemLanguage.Chinese;
                case "ja": return SystemLanguage.Japanese;
                case "en": return SystemLanguage.English;
            }
        }
        return SystemLanguage.Other;
    }

    public static DeviceInfo CreateDefault() => new()
    {
        PersistentDataPath = DefaultPersistentPath(),
        ReadOnlyDataPath = DefaultReadOnlyPath(),
        Language = LanguageOf(CultureInfo.CurrentUICulture),
        DeviceModel = Environment.MachineName,
    };

    public long GetFreeDiskBytes()
    {
        if (FreeDiskBytes != null) return FreeDiskBytes();
        try { return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(PersistentDataPath ?? ".")) ?? "/").AvailableFreeSpace; }
        catch { return -1; }
    }
}
