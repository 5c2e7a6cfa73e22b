using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>
/// A run's settings that a host may still be making (services starting beside the window): readers see the
/// settings in force, and a result that arrives replaces them on the next read. A null or failed result leaves
/// them as they were.
/// </summary>
public sealed class ArrivingSettings<T> where T : class
{
    readonly RunLocal<T> current = new();
    readonly RunLocal<Task<T>> arriving = new();

    /// <summary>The settings in force; setting them drops any still on their way.</summary>
    public T Value
    {
        get
        {
            Settle();
            return current.Value;
        }
        set
        {
            arriving.Value = null;
            current.Value = value;
        }
    }

    /// <summary>The settings in force, made by <paramref name="make"/> and kept when there are none yet; settings on their way stay so.</summary>
    public T GetOrMake(Func<T> make)
    {
        Settle();
        return current.Value ??= make();
    }

    public void Arriving(Task<T> settings) => arriving.Value = settings;

    /// <summary>Whether the settings given to <see cref="Arriving"/> are still on their way.</summary>
    public bool IsArriving
    {
        get
        {
            Settle();
            return arriving.Value != null;
        }
    }

    /// <summary>
    /// Runs <paramref name="then"/> at once when no settings are on their way, else on the main thread of the
    /// running world once they have arrived (or failed to).
    /// </summary>
    public void WhenSettled(Action then)
    {
        var task = arriving.Value;
        var world = World.Current;
        if (task == null || task.IsCompleted || world == null)
        {
            then();
            return;
        }
        task.ContinueWith(_ => world.Dispatcher.Enqueue(then), TaskScheduler.Default);
    }

    void Settle()
    {
        var task = arriving.Value;
        if (task == null || !task.IsCompleted) return;
        arriving.Value = null;
        if (task.IsCompletedSuccessfully && task.Result != null) current.Value = task.Result;
    }
}
