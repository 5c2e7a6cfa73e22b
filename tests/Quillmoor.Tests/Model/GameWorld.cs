using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Tests.Fakes;
using Quillmoor.Model;
using Quillmoor.Ports;


namespace Quillmoor.Tests.Model;

/// <summary>
/// A fresh world with its own temporary persistent folder, the game's built bundles as its read-only data, the
/// log lines written meanwhile and recording stand-ins for the subsystems the model calls.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public string Folder { get; }
    readonly bool ownFolder;
    public string DataPath => Path.Combine(Folder, "data");
    public World World { get; }
    public RecordingHooks Hooks { get; } = new();
    public FeedbackStandIn Feedback { get; } = new();
    public ScreensStandIn Screens { get; } = new();
    public TemporaryStandIn Temporary { get; } = new();
    readonly List<LogEntry> log = new();
    readonly IDisposable listener;

    /// <summary>The read-only data folder the build writes beside the test assembly.</summary>
    public static string BuiltData => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <param name="folder">A folder of saves to play on, kept afterwards; a new temporary one when none.</param>
    public GameWorld(SystemLanguage language = SystemLanguage.ChineseSimplified, string folder = null)
    {
        ownFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("qm-game-").FullName;
        Directory.CreateDirectory(DataPath);
        World = new World(new DeviceInfo { PersistentDataPath = DataPath, ReadOnlyDataPath = BuiltData, Language = language }, new ManualClock());
        GamePorts.Install<IPlatform>(World, Hooks);
        GamePorts.Install<IScreens>(World, Screens);
        Quillmoor.Model.Feedback.Listener = Feedback;
        listener = EngineLog.AddLocalListener(e => { lock (log) log.Add(e); });
        // The start-up loads this bundle before anything reads a table.
        Quillmoor.Engine.Assets.BundleStore.For(World).Load("hv_gamedatas");
    }

    public string SaveFolder => Path.Combine(DataPath, "ombrix", "data", "quillmoor");
    public string SavePath(string file) => Path.Combine(SaveFolder, file);

    /// <summary>Replaces the bundles with text assets given here by name.</summary>
    public FakeAssets UseAssets(FakeAssets assets)
    {
        World.SetService<IAssetLoader>(assets);
        return assets;
    }

    /// <summary>Opens the save folder and the four whole-install records without loading any table.</summary>
    public void OpenRecords()
    {
        FileManager.InitPath();
        GameDataManager.SettingData = TemplateData.Create<Save_SettingData>(GameDataManager.m_SettingName);
        GameDataManager.GameData = TemplateData.Create<Save_GameData>(GameDataManager.m_GameName);
        GameDataManager.AnalysisData = TemplateData.Create<Save_AnalysisData>(GameDataManager.m_AnalysisName);
        GameDataManager.NegotiateData = TemplateData.Create<Save_NegotiateData>(GameDataManager.m_NegotiateName);
    }

    public List<LogEntry> Log
    {
        get { lock (log) return log.ToList(); }
    }

    public List<string> Lines(LogLevel level) => Log.Where(e => e.Level == level).Select(e => e.Message).ToList();
    public bool Logged(LogLevel level, string part) => Log.Any(e => e.Level == level && e.Message.Contains(part));
    public void ClearLog() { lock (log) log.Clear(); }

    public void Step(int frames = 1) => World.StepFrames(frames, 1.0 / 60);

    public void Dispose()
    {
        listener.Dispose();
        if (!ownFolder) return;
        try { Directory.Delete(Folder, true); } catch { /* best effort */ }
    }
}

/// <summary>Counts the progress hook's calls per key.</summary>
public sealed class RecordingHooks : PlatformFake
{
    public readonly List<string> Saved = new();
    /// <summary>The placement table, so that a bad table stops the start-up as it will.</summary>
    public readonly ProgressStandIn Placement = new();

    public override void SaveData(string key) => Saved.Add(key);

    public override void InitPlacementAds() => Placement.InitPlacementAds();
}
