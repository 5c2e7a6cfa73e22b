using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Tests.Foundation;

/// <summary>
/// A fresh world on a manual clock and manual network time-outs (<see cref="Timeouts"/>) with its own temporary
/// folders, and the log lines written meanwhile.
/// </summary>
public sealed class FoundationWorld : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("qm-foundation-").FullName;
    public string DataPath => Path.Combine(Folder, "data");
    public string ReadOnlyPath => Path.Combine(Folder, "readonly");
    public World World { get; }
    public Quillmoor.Engine.Tests.ManualTimers Timeouts { get; } = new();
    readonly List<LogEntry> log = new();
    readonly IDisposable listener;

    public FoundationWorld(string buildSet = null)
    {
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(Path.Combine(ReadOnlyPath, "Resources"));
        if (buildSet != null) File.WriteAllText(Path.Combine(ReadOnlyPath, "Resources", "BuildSet.json"), buildSet);
        World = new World(new DeviceInfo { PersistentDataPath = DataPath, ReadOnlyDataPath = ReadOnlyPath }, new ManualClock()) { Timeouts = Timeouts };
        Quillmoor.Ports.GamePorts.Install<Quillmoor.Ports.IPlatform>(World, new Quillmoor.Platform.GamePlatform());
        listener = EngineLog.AddLocalListener(e => { lock (log) log.Add(e); });
    }

    public void Step(double dt = 1.0 / 60) => World.Step(dt);
    public void Frames(int n, double dt = 1.0 / 60) => World.StepFrames(n, dt);

    public List<LogEntry> Log
    {
        get { lock (log) return log.ToList(); }
    }

    public List<string> Lines(LogLevel level) => Log.Where(e => e.Level == level).Select(e => e.Message).ToList();

    public bool Logged(LogLevel level, string part) => Log.Any(e => e.Level == level && e.Message.Contains(part));

    public void ClearLog() { lock (log) log.Clear(); }

    /// <summary>Steps frames until <paramref name="done"/> holds (worker results arrive through the dispatcher).</summary>
    public void StepUntil(Func<bool> done, double timeoutSeconds = 30) => StepUntil(done, 1.0 / 60, timeoutSeconds);

    /// <summary>Steps frames of no world time until <paramref name="done"/> holds: a wait for an outside event that game time does not see.</summary>
    public void WaitFor(Func<bool> done, double timeoutSeconds = 30) => StepUntil(done, 0, timeoutSeconds);

    /// <summary>
    /// Runs out the time of <paramref name="attempts"/> requests that never get an answer, one after another: waits
    /// until the server has seen attempt n, then moves the network time-outs on by <paramref name="seconds"/>.
    /// </summary>
    public void TimeOut(Func<int> seen, int attempts, double seconds)
    {
        for (var n = 1; n <= attempts; n++)
        {
            WaitFor(() => seen() >= n);
            Timeouts.Advance(seconds);
        }
    }

    void StepUntil(Func<bool> done, double dt, double timeoutSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The condition did not hold in time.");
            Step(dt);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        try { Directory.Delete(Folder, true); } catch { /* best effort */ }
    }
}
