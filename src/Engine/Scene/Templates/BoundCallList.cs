using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

/// <summary>The persisted calls of an event, run in order; templates fill them and copies carry them.</summary>
public abstract class BoundCallListBase
{
    readonly List<BoundCall> calls = new();

    /// <summary>The persisted entries, in the order they run.</summary>
    public IReadOnlyList<BoundCall> Calls => calls;
    public int CallCount => calls.Count;

    /// <summary>The type of the value the event hands on; null for a plain event.</summary>
    public virtual Type ValueType => null;

    public void AddCall(BoundCall call)
    {
        if (call != null) calls.Add(call);
    }

    public void RemoveCall(BoundCall call) => calls.Remove(call);
    public void ClearCalls() => calls.Clear();

    internal void InvokeCalls(bool hasValue, object value)
    {
        if (calls.Count == 0) return;
        foreach (var call in calls.ToArray()) call.Invoke(hasValue, value);
    }

    protected static void Run(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Error($"Event listener {what}: {e}"); }
    }
}

/// <summary>An event with persisted calls and code listeners: persisted calls run first, then listeners in the order added.</summary>
public class BoundCallList : BoundCallListBase
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener != null) listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the code listeners; persisted calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        InvokeCalls(false, null);
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) Run(l, l.Method.Name);
    }
}

/// <summary>
/// An event that hands on a value (a toggle's state, a slider's value). A persisted call without a constant whose
/// method takes one <typeparamref name="T"/> receives the value.
/// </summary>
public class BoundCallList<T> : BoundCallListBase
{
    readonly List<Action<T>> listeners = new();

    public override Type ValueType => typeof(T);
    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listener != null) listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes the code listeners; persisted calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // Boxed only for persisted calls: an event nobody listens to costs nothing a frame.
        if (CallCount > 0) InvokeCalls(true, value);
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) Run(() => l(value), l.Method.Name);
    }
}
