namespace Quillmoor.Engine.Runtime;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime Utc, LogLevel Level, string Message);

/// <summary>The engine's log: thread-safe, keeps the latest entries in a ring buffer and forwards to listeners.</summary>
public static class EngineLog
{
    public const int Capacity = 2000;
    static readonly LogEntry[] ring = new LogEntry[Capacity];
    static int next, count;
    static readonly object gate = new();
    static Action<LogEntry>[] listeners = Array.Empty<Action<LogEntry>>();

    /// <summary>Writes every entry to standard error as well; the desktop host switches it on.</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message ?? "");
        Action<LogEntry>[] targets;
        lock (gate)
        {
            ring[next] = entry;
            next = (next + 1) % Capacity;
            if (count < Capacity) count++;
            targets = listeners;
        }
        if (EchoToConsole) Console.Error.WriteLine($"[{level}] {entry.Message}");
        foreach (var l in targets)
        {
            try { l(entry); }
            catch { /* a broken listener must not break logging */ }
        }
    }

    public static void AddListener(Action<LogEntry> listener)
    {
        lock (gate) listeners = [.. listeners, listener];
    }

    public static void RemoveListener(Action<LogEntry> listener)
    {
        lock (gate) listeners = listeners.Where(l => l != listener).ToArray();
    }

    /// <summary>
    /// Adds a listener that hears only the entries written from the calling flow of control: this thread or task and
    /// the work it starts from now on. Runs side by side (tests in parallel) keep their entries apart this way.
    /// Disposing the result removes the listener.
    /// </summary>
    public static IDisposable AddLocalListener(Action<LogEntry> listener)
    {
        var mark = new AsyncLocal<bool> { Value = true };
        Action<LogEntry> local = e => { if (mark.Value) listener(e); };
        AddListener(local);
        return new Removal(local);
    }

    sealed class Removal(Action<LogEntry> listener) : IDisposable
    {
        public void Dispose() => RemoveListener(listener);
    }

    /// <summary>The buffered entries, oldest first.</summary>
    public static LogEntry[] Snapshot()
    {
        lock (gate)
        {
            var result = new LogEntry[count];
            var start = (next - count + Capacity) % Capacity;
            for (var i = 0; i < count; i++) result[i] = ring[(start + i) % Capacity];
            return result;
        }
    }

    public static void Clear()
    {
        lock (gate) { next = 0; count = 0; }
    }
}
