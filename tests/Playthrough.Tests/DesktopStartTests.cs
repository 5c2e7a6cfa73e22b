using Quillmoor.Compliance;
using Quillmoor.Desktop;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Runtime;
using Quillmoor.UI;

namespace Quillmoor.Playthrough.Tests;

/// <summary>
/// The window may show a blank frame before the game's scene is built (<see cref="DesktopGame.FirstFrameBlank"/>)
/// only where that is the game's own first frame: the scene's first frame draws nothing over the clear colour.
/// </summary>
public class DesktopStartTests
{
    static int VisibleVertices(HeadlessHost host)
    {
        var n = 0;
        foreach (var v in host.LastDrawList.Vertices) if (v.Color.a > 0) n++;
        return n;
    }

    [Theory]
    [InlineData(null, false, "AuthenticationRoot(Clone)/Pop_PermissionsRequest(Clone)")]
    [InlineData("0", false, "AuthenticationRoot(Clone)/Pop_PermissionsRequest(Clone)")]
    [InlineData("1", true, "LogoTransition(Clone)")]
    public async Task The_first_frame_is_blank_exactly_when_the_splash_comes_first_and_fades_in(string agreed, bool blank, string opened)
    {
        var data = Directory.CreateTempSubdirectory("quillmoor-start-").FullName;
        try
        {
            if (agreed != null)
            {
                var prefs = new Prefs(data);
                prefs.SetString(AuthData.IsAgreementKey, agreed);
                prefs.Save();
            }
            var device = new DeviceInfo { PersistentDataPath = data, ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "Data") };
            Assert.Equal(blank, DesktopGame.FirstFrameBlank(device));

            await using var game = DesktopGame.Start(prepareNow: false);
            using var host = new HeadlessHost(device);
            game.PrepareWorld(host.World);
            host.Load(DesktopGame.BuildScene);
            // The window's first frame of the scene runs with no time passed: its loading is not its time.
            host.Step(0);
            Assert.NotNull(host.World.FindActive(opened));
            Assert.Equal(Engine.Color.Black, host.LastDrawList.ClearColor);
            Assert.Equal(blank, VisibleVertices(host) == 0);
            if (!blank) return;

            host.StepSeconds(0.5);
            var fading = LogoTransition.m_LogoTransition.m_CanvasGroup.Alpha;
            Assert.True(fading is > 0 and < 1, $"the splash's alpha is {fading} after 0.5 s");
            Assert.True(VisibleVertices(host) > 0);
        }
        finally { Directory.Delete(data, true); }
    }
}
