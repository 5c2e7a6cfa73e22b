using System.Runtime.CompilerServices;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>
/// Class-wide state that lasts one run; the one way the game keeps shared objects (singletons, managers, cached
/// settings). A run is one world: the value is kept with the running world (<see cref="World.Current"/>), so a new
/// world (a test, a restart) starts from the initial value and worlds run side by side never share one. Outside any
/// world the value lives in one slot of its own. Thread-safe.
/// </summary>
public sealed class RunLocal<T>
{
    readonly Func<T> initial;
    readonly int slot = RunState.NextSlot();

    public RunLocal(Func<T> initial = null) { this.initial = initial; }

    public T Value
    {
        get { var box = Box(); lock (box) return box.Value; }
        set { var box = Box(); lock (box) box.Value = value; }
    }

    StrongBox<T> Box()
    {
        var state = RunState.Of(World.Current);
        StrongBox<T> box;
        lock (state) box = (StrongBox<T>)state.Get(slot);
        if (box != null) return box;
        // The initial value is made outside the lock: it may read other run-local state.
        var made = new StrongBox<T>(initial != null ? initial() : default);
        lock (state)
        {
            box = (StrongBox<T>)state.Get(slot);
            if (box == null) state.Set(slot, box = made);
        }
        return box;
    }
}

/// <summary>The values of every <see cref="RunLocal{T}"/> for one world; it lives and dies with that world.</summary>
sealed class RunState
{
    static int slots = -1;
    static readonly RunState outside = new();
    static readonly ConditionalWeakTable<World, RunState> byWorld = new();

    object[] values = new object[128];

    internal static int NextSlot() => Interlocked.Increment(ref slots);

    internal static RunState Of(World world) => world == null ? outside : byWorld.GetValue(world, static _ => new RunState());

    internal object Get(int slot) => slot < values.Length ? values[slot] : null;

    internal void Set(int slot, object value)
    {
        if (slot >= values.Length) Array.Resize(ref values, Math.Max(slot + 1, values.Length * 2));
        values[slot] = value;
    }
}
