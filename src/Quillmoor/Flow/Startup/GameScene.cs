using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Flow;

/// <summary>The game's one scene: its start hooks and its root object with the root component.</summary>
public static class GameScene
{
    /// <summary>The static start hooks that run before the scene: the trusted clock and the log switch.</summary>
    public static void InstallStartHooks(World world)
    {
        GetServerTime.InstallStartHook(world);
        Log.InstallStartHook(world);
    }

    /// <summary>
    /// Makes on a worker what the start hooks are slow to make the first time (the clock's sources, the JSON
    /// contract of the build settings, the device's time zone), so that a world built meanwhile finds them made.
    /// </summary>
    public static Task PrepareStartHooks() => Task.WhenAll(
        Task.Run(() =>
        {
            _ = TimeSourceSettings.Public;
            _ = TimeZoneInfo.Local;
        }),
        Task.Run(BuildSetting.PrepareReading));

    /// <summary>Makes the root object "GameManager"; its component starts the game.</summary>
    public static GameManager Build(World world)
    {
        var root = new Node("GameManager") { Persistent = true };
        CoroutineManager.GameRoot = () => root;
        return root.AddComponent<GameManager>();
    }
}
