using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Tests.Foundation;

public class DefaultPortsTests
{
    [Fact]
    public void The_default_sdk_layer_adopts_an_existing_sdk_object_and_drops_events_with_one_line()
    {
        using var t = new FoundationWorld("{\"db\":500}");
        var sdk = new Node("O_SDK");
        var layer = GamePorts.Platform;
        Assert.Same(sdk, layer.SdkObject);
        Assert.True(Tools.IsDev());
        Assert.Equal("", layer.ChannelName);
        layer.OnEvent("服务器时间异常", new Dictionary<string, object> { ["触发条件"] = "offline" });
        layer.OnEvent("服务器时间异常", new Dictionary<string, object> { ["触发条件"] = "late" });
        Assert.Single(t.Lines(LogLevel.Info), l => l.Contains("No analytics yet"));
    }

    [Fact]
    public void Without_an_sdk_object_the_default_makes_a_kept_one()
    {
        using var t = new FoundationWorld();
        var made = GamePorts.Platform.SdkObject;
        Assert.Equal("O_SDK", made.Name);
        Assert.True(made.Persistent);
        Assert.Same(made, GamePorts.Platform.SdkObject);
    }

    [Fact]
    public void An_installed_provider_answers_in_its_own_world_only()
    {
        IScreens installed;
        using (var t = new FoundationWorld())
        {
            installed = new NoHud();
            GamePorts.Install(t.World, installed);
            Assert.Same(installed, GamePorts.Screens);
        }
        using (new FoundationWorld())
        {
            Assert.NotSame(installed, GamePorts.Screens);
            Assert.False(GamePorts.Screens.HasHud);
            // The defaults call back nothing: a chat that cannot show never ends.
            var ended = false;
            Assert.Null(GamePorts.Screens.StartChat("C0001", () => ended = true, false, true, false));
            Assert.False(ended);
        }
    }

    sealed class NoHud : Fakes.ScreensFake { }
}
