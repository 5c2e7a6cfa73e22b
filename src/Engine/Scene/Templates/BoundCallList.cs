using System.Buffers;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// The persisted calls of an event, run in order; templates fill them and copies carry them. An event runs over a
/// copy of its calls and listeners (one may add or remove others) taken from a shared pool, so running one
/// allocates nothing of its own.
/// </summary>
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
        var copy = Copy(calls, out var count);
        try
        {
            for (var i = 0; i < count; i++) copy[i].Invoke(hasValue, value);
        }
        finally { ArrayPool<BoundCall>.Shared.Return(copy, clearArray: true); }
    }

    /// <summary>Runs the calls with an event's value, boxed only for a call that cannot take it as it is.</summary>
    internal void InvokeCalls<T>(T value)
    {
        if (calls.Count == 0) return;
        var copy = Copy(calls, out var count);
        try
        {
            for (var i = 0; i < count; i++) copy[i].Invoke(value);
        }
        finally { ArrayPool<BoundCall>.Shared.Return(copy, clearArray: true); }
    }

    /// <summary>The items of <paramref name="list"/> in an array from the shared pool; give it back when done.</summary>
    protected static T[] Copy<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    protected static void Failed(Delegate listener, Exception e) => EngineLog.Error($"Event listener {listener.Method.Name}: {e}");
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
        var copy = Copy(listeners, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { copy[i](); }
                catch (Exception e) { Failed(copy[i], e); }
            }
        }
        finally { ArrayPool<Action>.Shared.Return(copy, clearArray: true); }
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
        // Boxed only where a persisted call's method needs it converted: a warm event costs nothing a frame.
        InvokeCalls(value);
        if (listeners.Count == 0) return;
        var copy = Copy(listeners, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { copy[i](value); }
                catch (Exception e) { Failed(copy[i], e); }
            }
        }
        finally { ArrayPool<Action<T>>.Shared.Return(copy, clearArray: true); }
    }
}
