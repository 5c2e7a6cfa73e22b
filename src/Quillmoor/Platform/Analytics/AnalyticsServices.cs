namespace Quillmoor.Platform;

/// <summary>The main analytics service (a platform SDK): named events with a map of texts and integers, pages, its device id.</summary>
public interface IAnalyticsService
{
    void Start(string appId, string channel, string custom);
    void OnEvent(string eventId, IDictionary<string, object> parameters);
    void OnPageBegin(string pageName);
    void OnPageEnd(string pageName);
    /// <summary>The service's device id; the player key is its MD5.</summary>
    string DeviceId { get; }
}

/// <summary>The second event-analytics service: named events without parameters.</summary>
public interface IEventAnalyticsService
{
    void Start(string appKey, string channel);
    void SetLogEnabled(bool on);
    void OnEvent(string eventId);
}

/// <summary>The crash reporter, started with its app id.</summary>
public interface ICrashReporter
{
    void Start(string appId);
}
