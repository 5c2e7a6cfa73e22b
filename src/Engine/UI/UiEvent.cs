using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A widget's event: code listeners run in the order they were added. Every widget event goes through this
/// type, so persisted designer calls can join the same list later in one place.
/// </summary>
public class UiEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Error($"UI event listener: {e}"); }
        }
    }
}

/// <summary>A widget event with one argument (a toggle's state, a scroll position, a text).</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Error($"UI event listener: {e}"); }
        }
    }
}
