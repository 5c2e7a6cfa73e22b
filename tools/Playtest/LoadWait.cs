using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Host;

namespace Quillmoor.Playtest;

/// <summary>
/// Bundles load on worker threads, and the game's requests to the local stand-ins are answered, in real time while
/// the script's clock is stepped: the clock stands still until they are in, so a script's waits measure the game and
/// not the disk or the loopback.
/// </summary>
public static class LoadWait
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void StepWhileLoading(HeadlessHost host)
    {
        var store = BundleStore.For(host.World);
        var until = DateTime.UtcNow + Limit;
        while ((store.PendingCount > 0 || RequestInFlight(host)) && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            host.Step(0);
        }
    }

    // The game's requests each run on a node of their own while they wait for the answer.
    static bool RequestInFlight(HeadlessHost host) =>
        host.World.FindActive("HttpClient") != null || host.World.FindActive("RequestRestTime") != null;
}
