using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Host;

namespace Quillmoor.Playtest;

/// <summary>
/// Bundles load on worker threads in real time while the script's clock is stepped: the clock stands still until
/// they are in, so a script's waits measure the game and not the disk.
/// </summary>
static class LoadWait
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void StepWhileLoading(HeadlessHost host)
    {
        var store = BundleStore.For(host.World);
        var until = DateTime.UtcNow + Limit;
        while (store.PendingCount > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            host.Step(0);
        }
    }
}
