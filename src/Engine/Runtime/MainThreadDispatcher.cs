using System.Collections.Concurrent;

namespace Quillmoor.Engine.Runtime;

/// <summary>
/// Runs actions on the main thread. Any thread may queue; the frame loop drains the queue once a frame,
/// and actions queued during the drain run in the same drain.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly List<(double due, long order, Action action)> delayed = new();
    readonly object delayedGate = new();
    long order;
    double now;

    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void Enqueue(Action action)
    {
        if (action != null) queue.Enqueue(action);
    }

    /// <summary>Queues an action to run once the given real seconds have passed.</summary>
    public void Enqueue(Action action, double delaySeconds)
    {
        if (action == null) return;
        if (delaySeconds <= 0) { queue.Enqueue(action); return; }
        lock (delayedGate) delayed.Add((Volatile.Read(ref now) + delaySeconds, order++, action));
    }

    /// <summary>Called by the frame loop with the real time since start.</summary>
    internal void Drain(double realNow)
    {
        Volatile.Write(ref now, realNow);
        lock (delayedGate)
        {
            if (delayed.Count > 0)
            {
                delayed.Sort((x, y) => x.due != y.due ? x.due.CompareTo(y.due) : x.order.CompareTo(y.order));
                var due = 0;
                while (due < delayed.Count && delayed[due].due <= realNow) due++;
                for (var i = 0; i < due; i++) queue.Enqueue(delayed[i].action);
                delayed.RemoveRange(0, due);
            }
        }
        while (queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { EngineLog.Error("Dispatcher: " + e); }
        }
    }

    public int Pending => queue.Count;
}

/// <summary>Background jobs, at most <see cref="MaxConcurrent"/> at a time; results come back through the dispatcher.</summary>
public sealed class WorkerPool
{
    public const int MaxConcurrent = 8;
    readonly SemaphoreSlim slots = new(MaxConcurrent, MaxConcurrent);
    readonly MainThreadDispatcher dispatcher;
    int running;

    public WorkerPool(MainThreadDispatcher dispatcher) { this.dispatcher = dispatcher; }

    public int Running => Volatile.Read(ref running);

    /// <summary>Runs <paramref name="work"/> off the main thread, then <paramref name="done"/> on it with the result or the failure.</summary>
    public Task Run<T>(Func<T> work, Action<T, Exception> done)
    {
        return Task.Run(async () =>
        {
            await slots.WaitAsync().ConfigureAwait(false);
            Interlocked.Increment(ref running);
            T result = default;
            Exception error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            finally
            {
                Interlocked.Decrement(ref running);
                slots.Release();
            }
            if (done != null) dispatcher.Enqueue(() => done(result, error));
        });
    }

    public Task Run(Action work, Action<Exception> done = null) =>
        Run<bool>(() => { work(); return true; }, (_, e) => done?.Invoke(e));
}
