using System.Text.Json;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;

namespace Quillmoor.Desktop.Sdk;

/// <summary>
/// The analytics services of the desktop: every event appended to "analytics.jsonl" in the data folder, one JSON
/// object a line {"service", "event", "parameters", "time"}. A file that has reached 1 MB becomes
/// "analytics.1.jsonl" (replacing the one before) and a new file starts. Any thread may write.
/// </summary>
public sealed class AnalyticsFileSink : IAnalyticsService, IEventAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedName = "analytics.1.jsonl";
    public const long RotateBytes = 1024 * 1024;

    static readonly JsonSerializerOptions json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string folder;
    readonly object gate = new();

    public AnalyticsFileSink(string dataFolder) { folder = dataFolder; }

    public string FilePath => Path.Combine(folder, FileName);

    /// <summary>The desktop's stable device id (kept in the preferences), so the player key is stable too.</summary>
    public string DeviceId => Tools.GetIdfa();

    public void Start(string appId, string channel, string custom) => Write("game", "start", new Dictionary<string, object> { ["appId"] = appId, ["channel"] = channel });
    public void Start(string appKey, string channel) => Write("events", "start", new Dictionary<string, object> { ["channel"] = channel });
    public void SetLogEnabled(bool on) { }
    public void OnEvent(string eventId, IDictionary<string, object> parameters) => Write("game", eventId, parameters);
    public void OnEvent(string eventId) => Write("events", eventId, null);
    public void OnPageBegin(string pageName) => Write("game", "page_begin", new Dictionary<string, object> { ["page"] = pageName });
    public void OnPageEnd(string pageName) => Write("game", "page_end", new Dictionary<string, object> { ["page"] = pageName });

    /// <summary>
    /// Makes a line once, written nowhere: the serializer's first use is slow, and the start-up's first event
    /// would pay for it on the way to the first frame. Safe on any thread.
    /// </summary>
    public static void PrepareWriting() => _ = Line("game", "start", new Dictionary<string, object> { ["appId"] = "", ["count"] = 1 });

    static string Line(string service, string eventId, IDictionary<string, object> parameters) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["service"] = service,
            ["event"] = eventId,
            ["parameters"] = parameters ?? new Dictionary<string, object>(),
            ["time"] = DateTimeOffset.UtcNow.ToString("O"),
        }, json) + "\n";

    void Write(string service, string eventId, IDictionary<string, object> parameters)
    {
        var line = Line(service, eventId, parameters);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = FilePath;
                if (File.Exists(path) && new FileInfo(path).Length >= RotateBytes) File.Move(path, Path.Combine(folder, RotatedName), true);
                File.AppendAllText(path, line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("Analytics file: " + e.Message);
            }
        }
    }
}

/// <summary>
/// The crash reporter of the desktop: an exception nothing caught is written, with the time and the app id, to
/// "crashes.log" in the data folder. One process-wide hook; the last started reporter names the folder.
/// </summary>
public sealed class CrashFileReporter : ICrashReporter
{
    public const string FileName = "crashes.log";
    static readonly object gate = new();
    static CrashFileReporter current;
    static bool hooked;

    readonly string folder;
    string appId = "";

    public CrashFileReporter(string dataFolder) { folder = dataFolder; }

    public string FilePath => Path.Combine(folder, FileName);

    public void Start(string appId)
    {
        this.appId = appId ?? "";
        lock (gate)
        {
            current = this;
            if (hooked) return;
            hooked = true;
            AppDomain.CurrentDomain.UnhandledException += (_, e) => current?.Report(e.ExceptionObject as Exception);
            TaskScheduler.UnobservedTaskException += (_, e) => current?.Report(e.Exception);
        }
    }

    public void Report(Exception e)
    {
        if (e == null) return;
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                File.AppendAllText(FilePath, $"==== {DateTimeOffset.UtcNow:O} app {appId}\n{e}\n");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The store platform's host class on the desktop: every anti-addiction check is answered with one scripted state code.</summary>
public sealed class DesktopStoreHost(Engine.Scene.World world, int antiState) : IStoreHost
{
    public int AntiStateCode { get; set; } = antiState;

    public void TapTapInit(string clientId) { }
    public void TapTapAnti(string playerKey) => world.HostRouter.Post(TapTap.ReceiverName, nameof(TapTap.AntiState), AntiStateCode.ToString());
    public void TapTapLogin() => world.HostRouter.Post(TapTap.ReceiverName, nameof(TapTap.NativeLoginCallBack), "LoginCancel");
    public void GetAccessToken() { }
    public void GetCurrentProfile() { }
    public void leaveGame() { }
    public void enterGame() { }
}
