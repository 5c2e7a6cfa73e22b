using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>
/// A static value that lasts one run. A run is one world: when another world becomes current the value starts
/// again from its initial state, so class-wide state never leaks from one world into the next.
/// </summary>
public sealed class RunLocal<T>
{
    readonly Func<T> initial;
    readonly object gate = new();
    World owner;
    T value;

    public RunLocal(Func<T> initial = null) { this.initial = initial; }

    public T Value
    {
        get { lock (gate) { Sync(); return value; } }
        set { lock (gate) { Sync(); this.value = value; } }
    }

    void Sync()
    {
        var current = World.Current;
        if (ReferenceEquals(current, owner)) return;
        owner = current;
        value = initial != null ? initial() : default;
    }
}
