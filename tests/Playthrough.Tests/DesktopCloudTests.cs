using Quillmoor.Cloud;
using Quillmoor.Desktop;
using Quillmoor.Engine.Host;
using Quillmoor.Ports;

namespace Quillmoor.Playthrough.Tests;

public class DesktopCloudTests
{
    /// <summary>Steps frames until the condition holds: a wait for services outside the frame loop, bounded in wall time.</summary>
    static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public async Task The_desktop_game_points_the_cloud_at_its_loopback_stand_ins()
    {
        await using var game = DesktopGame.Start();
        using var host = new HeadlessHost(readOnlyPath: Path.Combine(AppContext.BaseDirectory, "Data"));
        game.PrepareWorld(host.World);
        // Start-up asks for the cloud before the first frame, while the stand-ins' addresses are still to come.
        GamePorts.Compliance.CosInit(Ports.CosProjectName.other, Path.Combine(host.World.Device.PersistentDataPath, "ombrix"), Ports.CosRegionType.CN);
        Assert.True(CosSetting.IsArriving);
        Assert.Null(CosMgr.Instance.cosXmlConfig);

        // An operation asked meanwhile waits for them; they start once the first frame is shown.
        CosHeadRet head = null;
        CosMgr.Instance.HeadData("xxxx", r => head = r);
        host.Step();
        Assert.True(StepUntil(host, () => head != null, 60));
        Assert.Equal((CosHeadRet.HeadRetType.NoData, 0), (head.Type, head.code));
        Assert.StartsWith("http://127.0.0.1:", CosMgr.Instance.cosXmlConfig.endpoint);
    }
}
