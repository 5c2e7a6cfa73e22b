using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;

namespace Quillmoor.Cloud;

/// <summary>The addresses of one region (or one project's own service): token service, time services and store.</summary>
public sealed class CosRegionSetting
{
    /// <summary>The storage region id, also the signing region.</summary>
    public string region = "";
    public string bucket = "";
    /// <summary>The token service's address.</summary>
    public string tokenUrl = "";
    /// <summary>The maker's time service, answering {"time": …}.</summary>
    public string timeUrl = "";
    /// <summary>The store platform's timestamp endpoint (plain milliseconds); asked beside the time service overseas.</summary>
    public string storeTimeUrl = "";
    /// <summary>The object store's service address (path-style).</summary>
    public string storeUrl = "";
}

/// <summary>
/// The cloud settings: the credential's tag, shared with the token service (its key is the identity record's key,
/// <see cref="Compliance.ComplianceSettings.RecordKey"/>), and the addresses by region.
/// Read from the build resource "Cloud/CosSetting" (its values are the local stand-ins' test values), replaced
/// whole by a file "CosSetting.json" in the persistent data folder when one is there (the real values, never
/// shipped); a host may set others for the run (the desktop's stand-ins fill in addresses left empty).
/// </summary>
public sealed class CosSetting
{
    public const string ResourcePath = "Cloud/CosSetting";
    public const string OverrideFileName = "CosSetting.json";

    public string tag = "";
    /// <summary>How long one storage request may take.</summary>
    public int timeoutSeconds = 15;
    /// <summary>The largest object a download accepts.</summary>
    public long maxObjectBytes = 16L << 20;
    public CosRegionSetting cn = new();
    public CosRegionSetting en = new();
    /// <summary>The project "fenlo"'s own bucket and token service in region CN.</summary>
    public CosRegionSetting fenlo = new();

    static readonly ArrivingSettings<CosSetting> settings = new();

    /// <summary>The settings of this run: a host's, else the override file's, else the build resource's.</summary>
    public static CosSetting Current
    {
        get => settings.GetOrMake(Load);
        set => settings.Value = value;
    }

    /// <summary>Settings still being made (stand-ins starting beside the window): the cloud client is configured once they are in.</summary>
    public static void Arriving(Task<CosSetting> arriving) => settings.Arriving(arriving);

    /// <summary>Whether the settings given to <see cref="Arriving"/> are still on their way.</summary>
    public static bool IsArriving => settings.IsArriving;

    /// <summary>Runs <paramref name="then"/> on the main thread once the settings on their way are in (at once when none are).</summary>
    public static void WhenSettled(Action then) => settings.WhenSettled(then);

    /// <summary>The build's own settings: the override file's, else the resource's (what a host starts from).</summary>
    public static CosSetting Own() => Load();

    static CosSetting Load()
    {
        var world = World.Current;
        if (world == null) return new CosSetting();
        var file = Path.Combine(world.Device.PersistentDataPath ?? "", OverrideFileName);
        if (File.Exists(file))
        {
            var own = JsonUtil.FromJson<CosSetting>(FileUtil.ReadFileByPath(file));
            if (own != null) return own;
            EngineLog.Warning("CosSetting.json in the data folder is unreadable; the build's cloud settings stay.");
        }
        return BuildResources.For(world).LoadJson<CosSetting>(ResourcePath) ?? new CosSetting();
    }

    /// <summary>A copy, for a host that changes some values.</summary>
    public CosSetting Copy() => JsonUtil.FromJson<CosSetting>(JsonUtil.ToJson(this));
}
