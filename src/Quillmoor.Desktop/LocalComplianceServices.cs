using System.Text.Json.Nodes;
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.LocalServices;
using Quillmoor.LocalServices.Compliance;

namespace Quillmoor.Desktop;

/// <summary>
/// The loopback stand-ins of the compliance services the desktop game trusts by default: the verification proxy,
/// which knows the build's own and test credentials from its settings resource, the settings service, which serves
/// the build's own set as this product's, and the holiday calendar. The proxy keeps the time services' clock.
/// </summary>
public sealed class LocalComplianceServices : IAsyncDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(5);

    readonly LocalServiceHost host;
    readonly TaskCompletionSource<Task> starting = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int startAsked;

    public VerificationProxy Proxy { get; }
    public SettingsService Settings { get; } = new();
    public HolidayService Holidays { get; } = new();

    public LocalComplianceServices(ServiceClock clock, string resourcesFolder)
    {
        Proxy = new VerificationProxy(clock);
        foreach (var (app, name) in BuildApps(resourcesFolder))
        {
            Proxy.Add(app);
            if (name != null) Settings.Items.Add((name, app.AppId, app.SecretKey, app.BizId));
        }
        host = new LocalServiceHost(Proxy, Settings, Holidays);
    }

    // The settings resource's own set (served as the universal product's) and its test set.
    static IEnumerable<(ProxyApp app, string name)> BuildApps(string resourcesFolder)
    {
        JsonNode asset;
        try { asset = JsonNode.Parse(File.ReadAllText(Path.Combine(resourcesFolder, AuthenticationAsset.ResourcePath + ".json"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            EngineLog.Warning("Local verification proxy: no settings resource, it knows no app");
            yield break;
        }
        yield return (new ProxyApp((string)asset?["appID"] ?? "", (string)asset?["secretKey"] ?? "", (string)asset?["bizId"] ?? ""), "universal");
        yield return (new ProxyApp((string)asset?["appID_test"] ?? "", (string)asset?["secretKey_test"] ?? "", (string)asset?["bizId_test"] ?? ""), null);
    }

    /// <summary>Applies the developer's switches of "DesktopSdk.json" (see <see cref="Sdk.DesktopSdkSettings"/>).</summary>
    public void Configure(Sdk.DesktopSdkSettings settings)
    {
        var verification = settings.verification?.ToLowerInvariant() ?? "auto";
        Proxy.Mode = ModeOf(verification);
        Proxy.PendingQueries = 3;
        Proxy.AfterPending = CheckOutcome.Verified;
        Proxy.Decide = verification switch
        {
            "verified" => _ => CheckOutcome.Verified,
            "pending" => _ => CheckOutcome.Pending,
            "failed" => _ => CheckOutcome.Failed,
            _ => null,
        };
        Settings.Mode = ModeOf(settings.settingsService);
        Holidays.Mode = ModeOf(settings.holidayService);
        lock (Holidays.Holidays)
        {
            Holidays.Holidays.Clear();
            Holidays.Holidays.AddRange(settings.holidays ?? []);
            Holidays.NotRestDays.Clear();
            Holidays.NotRestDays.AddRange(settings.notRestDays ?? []);
        }
    }

    static ReplyMode ModeOf(string name) => name?.ToLowerInvariant() switch
    {
        "down" => ReplyMode.HttpError,
        "garbage" => ReplyMode.Garbage,
        "hang" => ReplyMode.Hang,
        _ => ReplyMode.Normal,
    };

    public void Start()
    {
        if (Interlocked.Exchange(ref startAsked, 1) == 0) starting.SetResult(Task.Run(() => host.StartAsync()));
    }

    /// <summary>Points the compliance requests at the stand-ins once they answer; until then requests wait.</summary>
    public void PointFlowAt() => ComplianceEndpoints.Arriving(EndpointsOnceUp());

    async Task<ComplianceEndpoints> EndpointsOnceUp()
    {
        var started = await starting.Task.ConfigureAwait(false);
        try { await started.WaitAsync(StartLimit).ConfigureAwait(false); }
        catch (Exception e)
        {
            EngineLog.Warning("Local compliance services did not start: " + e.GetBaseException().Message);
            return null;
        }
        var origin = host.BaseUrl.ToString().TrimEnd('/');
        return new ComplianceEndpoints { CheckUrl = origin, QueryUrl = origin, TestUrl = origin, SettingsUrl = origin, HolidayUrl = origin };
    }

    public async ValueTask DisposeAsync()
    {
        Interlocked.Exchange(ref startAsked, 1);
        await host.DisposeAsync();
    }
}
