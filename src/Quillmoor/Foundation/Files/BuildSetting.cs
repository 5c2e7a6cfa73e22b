using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>The build settings: the developer flag (<c>db</c> = 500) and the asset-pack flag, read once a run.</summary>
public class BuildSetting
{
    public const int DeveloperValue = 500;
    const string SavePath = "/Assets/Resources/BuildSet.txt";

    public int db;
    public bool isAppBundle;

    static readonly RunLocal<BuildSetting> _setting = new();

    public static bool IsDB
    {
        get => InitOnce().db == DeveloperValue;
        set
        {
            InitOnce().db = value ? DeveloperValue : 0;
            Save();
        }
    }

    public static bool IsAppBundle
    {
        get => InitOnce().isAppBundle;
        set
        {
            InitOnce().isAppBundle = value;
            Save();
        }
    }

    static BuildSetting InitOnce() => _setting.Value ?? InitSetting();

    /// <summary>Uses these settings for the rest of the run, as a test asks.</summary>
    internal static void Use(BuildSetting setting) => _setting.Value = setting;

    public static BuildSetting InitSetting()
    {
        var text = LoadBuildSetResource();
        if (!string.IsNullOrEmpty(text)) _setting.Value = JsonUtil.FromJson<BuildSetting>(text);
        _setting.Value ??= new BuildSetting();
        if (Foundation.Sdk.Platform.IsAndroid) ApplyMarker(_setting.Value, FileUtil.ReadFile("sbc"));
        return _setting.Value;
    }

    /// <summary>A marker text holding the whole number 500 turns developer mode on; nothing turns it off.</summary>
    internal static void ApplyMarker(BuildSetting setting, string marker)
    {
        if (string.IsNullOrEmpty(marker)) return;
        if (int.TryParse(marker.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) && v == DeveloperValue)
            setting.db = DeveloperValue;
    }

    public static void Save() => FileUtil.WriteFileInProject(SavePath, JsonUtil.ToJson(InitOnce()));

    /// <summary>The text of the build resource "BuildSet", empty when there is none.</summary>
    internal static string LoadBuildSetResource()
    {
        var world = World.Current;
        if (world == null) return "";
        return Quillmoor.Engine.Assets.BuildResources.For(world).LoadText("BuildSet") ?? "";
    }
}
