using Quillmoor.Cloud;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices;
using Quillmoor.LocalServices.Cloud;
using Quillmoor.Platform;
using Quillmoor.Tests.Compliance;
using Quillmoor.Tests.Foundation;

namespace Quillmoor.Tests.Cloud;

/// <summary>The main analytics service, recording its events; its device id makes the player key.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    readonly List<(string id, IDictionary<string, object> parameters)> events = new();
    public string DeviceId { get; set; } = "";
    public void Start(string appId, string channel, string custom) { }
    public void OnEvent(string eventId, IDictionary<string, object> parameters) { lock (events) events.Add((eventId, parameters)); }
    public void OnPageBegin(string pageName) { }
    public void OnPageEnd(string pageName) { }

    public List<(string id, IDictionary<string, object> parameters)> Events { get { lock (events) return events.ToList(); } }

    /// <summary>The "cos_exc" events as "step: message".</summary>
    public List<string> CosExc => Events.Where(e => e.id == CosAnalytics.EventName)
        .SelectMany(e => e.parameters.Select(p => p.Key + ": " + p.Value)).ToList();
}

/// <summary>
/// A game world with the cloud stand-ins on loopback: the token service (the world's tag and record key), the
/// object store and the time service, the cloud settings pointing at them, a player (an analytics device id) and
/// the cloud client configured as start-up configures it.
/// </summary>
public sealed class CloudWorld : IDisposable
{
    public const string Tag = "cloud-test-tag";
    public const string Bucket = "quillmoor-test";
    public const string Region = "ap-chengdu";

    public FoundationWorld T { get; }
    public CloudStandIns Services { get; }
    public RecordingAnalytics Analytics { get; } = new();

    public CloudWorld(string deviceId = "device-one", bool init = true, string buildSet = null, Action<CosSetting> settings = null)
    {
        T = new FoundationWorld(buildSet);
        var resource = Path.Combine(T.ReadOnlyPath, "Resources", "Cfg", "ComplianceSettings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(resource));
        File.WriteAllText(resource, ComplianceWorld.Settings);
        Services = new CloudStandIns(Path.Combine(T.Folder, "store"), Tag, ComplianceWorld.RecordKey, Bucket, Region);
        Services.StartAsync().GetAwaiter().GetResult();
        var setting = new CosSetting { tag = Tag, timeoutSeconds = 10 };
        setting.cn = new CosRegionSetting
        {
            region = Region, bucket = Bucket, tokenUrl = Services.TokenUrl, timeUrl = Services.TimeUrl, storeUrl = Services.StoreUrl,
        };
        setting.en = new CosRegionSetting
        {
            region = CosTime.OverseasRegion, bucket = Bucket, tokenUrl = Services.TokenUrl, timeUrl = Services.TimeUrl,
            storeTimeUrl = Services.StoreTimeUrl, storeUrl = Services.StoreUrl,
        };
        settings?.Invoke(setting);
        CosSetting.Current = setting;
        Analytics.DeviceId = deviceId;
        SdkServices.Current.Analytics = Analytics;
        if (init) Init();
    }

    public void Init() => CosMgr.Instance.Init(CosMgr.CosProjectName.other, Path.Combine(T.DataPath, "ombrix"), CosMgr.CosRegionType.CN);

    public CosMgr Cos => CosMgr.Instance;
    public string PlayerKey => Tools.GetTkID();
    public string RecordObject => "user/" + PlayerKey + ".txt";
    public string IdentityFile => Path.Combine(T.DataPath, "ombrix", "ombrix.data");

    /// <summary>
    /// Runs an operation and steps the world until its one callback, then a little more, so a second would show;
    /// <paramref name="meanwhile"/> runs once the operation has started (to run out the time of requests that hang).
    /// </summary>
    public TResult Await<TResult>(Action<Action<TResult>> start, Action meanwhile = null, double timeoutSeconds = 60) where TResult : class
    {
        var results = new List<TResult>();
        start(r => results.Add(r));
        meanwhile?.Invoke();
        T.WaitFor(() => results.Count > 0, timeoutSeconds);
        T.Frames(30, 0);
        return Assert.Single(results);
    }

    /// <summary>The log lines and events carry no credential, no record key and no whole player key.</summary>
    public void AssertNoSecrets()
    {
        var player = PlayerKey;
        var texts = T.Log.Select(e => e.Message).Concat(Analytics.CosExc).ToList();
        foreach (var text in texts)
        {
            Assert.DoesNotContain("QSAK", text);
            Assert.DoesNotContain("qs1.", text);
            Assert.DoesNotContain(ComplianceWorld.RecordKey, text);
            if (!string.IsNullOrEmpty(player)) Assert.DoesNotContain(player, text);
        }
    }

    public void Dispose()
    {
        Services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        T.Dispose();
    }
}
