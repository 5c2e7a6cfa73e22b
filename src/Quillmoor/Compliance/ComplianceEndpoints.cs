using Quillmoor.Foundation;

namespace Quillmoor.Compliance;

/// <summary>
/// Where the compliance requests go: the verification proxy's three endpoints, the settings service and the holiday
/// service, each an origin such as "https://host:port". The build's settings give them unless the host set others;
/// a host whose stand-ins are still starting hands them over as a task, and requests wait for it.
/// </summary>
public sealed record ComplianceEndpoints
{
    public string CheckUrl { get; init; } = "";
    public string QueryUrl { get; init; } = "";
    public string TestUrl { get; init; } = "";
    public string SettingsUrl { get; init; } = "";
    public string HolidayUrl { get; init; } = "";

    static readonly RunLocal<ComplianceEndpoints> current = new();
    static readonly RunLocal<Task<ComplianceEndpoints>> arriving = new();

    /// <summary>The addresses of this run.</summary>
    public static ComplianceEndpoints Current
    {
        get
        {
            Settle();
            return current.Value ?? FromSettings(ComplianceSettings.Current);
        }
        set
        {
            arriving.Value = null;
            current.Value = value;
        }
    }

    /// <summary>Addresses still being made; a null or failed result leaves the build's own.</summary>
    public static void Arriving(Task<ComplianceEndpoints> endpoints) => arriving.Value = endpoints;

    /// <summary>Runs <paramref name="send"/> with the addresses once they are known (at once, or on a later frame).</summary>
    public static void WhenReady(Action<ComplianceEndpoints> send)
    {
        Settle();
        if (arriving.Value == null) send(Current);
        else DelayCallAction.Instance.DelayStart(0.05f, () => WhenReady(send));
    }

    static void Settle()
    {
        var task = arriving.Value;
        if (task == null || !task.IsCompleted) return;
        arriving.Value = null;
        if (task.IsCompletedSuccessfully && task.Result != null) current.Value = task.Result;
    }

    static ComplianceEndpoints FromSettings(ComplianceSettings s) => new()
    {
        CheckUrl = s.checkUrl ?? "",
        QueryUrl = s.queryUrl ?? "",
        TestUrl = s.testUrl ?? "",
        SettingsUrl = s.settingsUrl ?? "",
        HolidayUrl = s.holidayUrl ?? "",
    };

    /// <summary>An origin joined with a path: one "/" between them.</summary>
    public static string Join(string origin, string path) => (origin ?? "").TrimEnd('/') + path;
}
