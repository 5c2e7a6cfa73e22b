/*
 * Checks that SdkLayer.Current takes over an O_SDK node already in the world, or else makes a
 * persistent one and returns it again on later reads.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Tests.Foundation;

public class SdkStandInTests
{
    [Fact]
    public void The_stand_in_adopts_an_existing_sdk_object_and_logs_analytics_events()
    {
        using var t = new FoundationWorld("{\"db\":500}");
        // Made before the layer is first asked for its SdkObject, so that there is a node to
        // adopt.
        var sdk = new Node("O_SDK");
        var layer = SdkLayer.Current;
        Assert.IsType<SdkStandIn>(layer);
        Assert.Same(sdk, layer.SdkObject);
        Assert.True(Tools.IsDev());
        Assert.Equal("", layer.ChannelName);
        layer.OnEvent("服务器时间异常", new Dictionary<string, object> { ["触发条件"] = "offline" });
        Assert.Contains(t.Lines(LogLevel.Info), l => l.Contains("服务器时间异常") && l.Contains("触发条件=offline"));
    }

    [Fact]
    public void Without_an_sdk_object_the_stand_in_makes_a_kept_one()
    {
        using var t = new FoundationWorld();
        var made = SdkLayer.Current.SdkObject;
        Assert.Equal("O_SDK", made.Name);
        Assert.True(made.Persistent);
        Assert.Same(made, SdkLayer.Current.SdkObject);
    }
}
