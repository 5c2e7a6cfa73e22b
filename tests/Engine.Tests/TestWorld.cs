/*
 * Gives a test its own World over temporary data and read-only folders, stepped by hand so that no
 * real time passes. The constructor creates the folders, builds the world, swaps in manual
 * time-outs and then starts collecting log entries. Dispose detaches the listener before it
 * deletes the folders.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests;

/// <summary>A fresh world on a manual clock and manual network time-outs, with its own temporary folders.</summary>
public sealed class TestWorld : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("qm-test-").FullName;
    public World World { get; }
    public ManualTimers Timeouts { get; } = new();
    public List<LogEntry> Log { get; } = new();
    readonly IDisposable listener;

    public TestWorld()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "data"));
        Directory.CreateDirectory(Path.Combine(Folder, "readonly"));
        World = new World(new DeviceInfo
        {
            PersistentDataPath = Path.Combine(Folder, "data"),
            ReadOnlyDataPath = Path.Combine(Folder, "readonly"),
        }, new ManualClock());
        World.Timeouts = Timeouts;
        // The listener and Logged lock the same list, so an entry logged from another thread can't
        // change it during a search.
        listener = EngineLog.AddLocalListener(e => { lock (Log) Log.Add(e); });
    }

    public void Step(double dt = 1.0 / 60) => World.Step(dt);
    public void Frames(int n) => World.StepFrames(n);

    public bool Logged(LogLevel level, string part)
    {
        lock (Log) return Log.Any(e => e.Level == level && e.Message.Contains(part));
    }

    public void Dispose()
    {
        listener.Dispose();
        try { Directory.Delete(Folder, true); } catch { }
    }
}
