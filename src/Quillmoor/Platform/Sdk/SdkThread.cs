using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Platform;

/// <summary>
/// SDK callbacks may come on an SDK's own thread; the bus and every game callback live on the main thread. An
/// event from another thread is posted to the world's main thread and sent there, in the order it came.
/// </summary>
public static class SdkThread
{
    public static void Send(World world, EventCenterName name, object args = null) => Run(world, () => EventCenter.SendEvent(name, args));

    /// <summary>Runs <paramref name="action"/> now on the main thread, else queues it there.</summary>
    public static void Run(World world, Action action)
    {
        if (world == null || world.Dispatcher.IsMainThread) action();
        else world.Dispatcher.Enqueue(action);
    }
}
