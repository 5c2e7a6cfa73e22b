using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

/// <summary>What the foundation asks of the SDK facade and its analytics; the host bridge is <see cref="AndroidJavaClassMgr"/>.</summary>
public interface ISdkLayer
{
    /// <summary>The facade's kept scene object "O_SDK".</summary>
    Node SdkObject { get; }
    /// <summary>The channel name of the running platform from the SDK settings.</summary>
    string ChannelName { get; }
    /// <summary>Sends one analytics event; no failure reaches the caller.</summary>
    void OnEvent(string actionId, IDictionary<string, object> parameters);
}

/// <summary>The SDK layer of the running world: the real facade once it registers, else the desktop stand-in.</summary>
public static class SdkLayer
{
    public static ISdkLayer Current
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            return world.GetOrAddService<ISdkLayer>(() => new SdkStandIn(world));
        }
    }

    public static void Use(World world, ISdkLayer layer) => world.SetService(layer);
}

/// <summary>Desktop stand-in until the SDK facade is built: no channel, events written to the log.</summary>
public sealed class SdkStandIn : ISdkLayer
{
    readonly World world;
    Node sdkObject;

    public SdkStandIn(World world) { this.world = world; }

    public Node SdkObject
    {
        get
        {
            if (sdkObject == null) sdkObject = world.FindActive("O_SDK") ?? new Node("O_SDK") { Persistent = true };
            return sdkObject;
        }
    }

    public string ChannelName => "";

    public void OnEvent(string actionId, IDictionary<string, object> parameters)
    {
        var args = parameters == null ? "" : string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value));
        EngineLog.Info($"Analytics event {actionId} {{{args}}}");
    }
}
