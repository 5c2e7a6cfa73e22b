using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

/// <summary>
/// The ports: the few interfaces through which a lower layer reaches a subsystem above it, one per provider.
/// <see cref="Install"/> is the one composition root: a provider (or a test) installs itself in the running world
/// (the desktop game installs every one); in a world without it the default answers, doing nothing harmful, logging
/// once and recording nothing.
/// </summary>
public static class GamePorts
{
    /// <summary>The screens: HUD, chat, inventory, message box, ship map and deck.</summary>
    public static IScreens Screens => Get<IScreens>(() => new DefaultScreens());
    /// <summary>The SDK layer: its kept object, channel, analytics, ads, links. The game's hosts always install it.</summary>
    public static IPlatform Platform => Get<IPlatform>(() => throw new InvalidOperationException(
        "No SDK layer is installed in this world: the game's hosts install it (GamePlatform.Install) before the scene."));
    /// <summary>The compliance flow and the cloud storage's start. The game's hosts always install it.</summary>
    public static ICompliance Compliance => Get<ICompliance>(() => throw new InvalidOperationException(
        "No compliance flow is installed in this world: the game's hosts install it (GameCompliance.Install) before the scene."));
    /// <summary>The cloud storage.</summary>
    public static ICloud Cloud => Get<ICloud>(() => new DefaultCloud());
    /// <summary>The developer window.</summary>
    public static IDevTools DevTools => Get<IDevTools>(() => new DefaultDevTools());

    /// <summary>Installs a provider of a port in <paramref name="world"/>; it answers from then on.</summary>
    public static void Install<T>(World world, T provider) where T : class => world.SetService(provider);

    static T Get<T>(Func<T> fallback) where T : class
    {
        var world = World.Current;
        if (world != null) return world.GetOrAddService(fallback);
        // No world runs (a static read between worlds): a default that no run keeps.
        return fallback();
    }

    /// <summary>Logs once per default what is missing, so a run shows each port it used without its provider.</summary>
    internal static void Missing(ref bool said, string what)
    {
        if (said) return;
        said = true;
        EngineLog.Info(what);
    }
}
