/*
 * Checks the screen adaptation of a canvas and the life of the start-up logo inside a simulated UI
 * world. Each test opens its own UiWorld, which stands still until Step or Seconds moves it on.
 * ScreenAdaptCtrl and LogoTransition publish their results through static members, so the tests
 * read those after at least one step.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation.Sdk;
using Quillmoor.UI;

namespace Quillmoor.Tests.UI;

public class SplashTests
{
    /// <summary>
    /// 1600x1200 gives 1.33 and counts as a tablet, while 2000x1000 gives 2 and does not, although
    /// its model says iPad. The portrait case divides 2340 by 1080, so its 2.17 is no tablet
    /// either, yet its width still decides the match.
    /// </summary>
    [Theory]
    // width, height, device model, IsPad, match, notch
    [InlineData(1920, 1080, "Desktop", false, 1f, false)]
    [InlineData(1600, 1200, "Desktop", true, 0f, false)]
    [InlineData(2000, 1000, "iPad13,4", false, 1f, false)]
    [InlineData(1080, 2340, "Desktop", false, 0f, true)]
    public void The_canvas_adapts_and_the_tablet_test_goes_by_the_long_side_over_the_short_one(
        int w, int h, string model, bool isPad, float match, bool notch)
    {
        using var ui = new UiWorld(w, h);
        ui.World.Device.DeviceModel = model;
        var canvas = new Node("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<ScreenAdaptCtrl>();
        ui.Step();

        Assert.Equal(isPad, ScreenAdaptCtrl.IsPad);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(notch, ScreenAdaptCtrl.IsNotch);
        Assert.Equal((float)w / h, ScreenAdaptCtrl.ScreenAspect, 4);
        Assert.Equal(0f, ScreenAdaptCtrl.FullScreenSize.Z);
        Assert.Equal(ui.Root.m_FullScreenSize.X, ScreenAdaptCtrl.FullScreenSize.X, 2);
    }

    [Fact]
    public void The_splash_ends_after_its_fade_sweep_and_pause_and_is_removed_with_a_fade()
    {
        using var ui = new UiWorld();
        var ended = 0;
        LogoTransition.ShowLogo(() => ended++, null, true);
        ui.Step();
        // Kept in a local because removal sets the static field to null, and the node must still
        // be checked afterwards.
        var logo = LogoTransition.m_LogoTransition;
        Assert.NotNull(logo);
        Assert.False(logo.m_TapTapImage.Node.ActiveSelf);
        Assert.NotNull(logo.m_LogoImage.Sprite);

        ui.Seconds(1.0);
        Assert.Equal(1f, logo.m_CanvasGroup.Alpha, 2);
        // The end falls between 2.7 and 2.9 seconds after the first step.
        ui.Seconds(1.7);
        Assert.Equal(0, ended);
        ui.Seconds(0.2);
        Assert.Equal(1, ended);

        LogoTransition.RemoveLogo();
        ui.Seconds(0.5);
        Assert.True(logo.Node.IsAlive);
        ui.Seconds(0.4);
        Assert.False(logo.Node.IsAlive);
        Assert.Null(LogoTransition.m_LogoTransition);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_missing_splash_is_logged_and_the_start_up_goes_on()
    {
        using var ui = new UiWorld();
        var empty = Directory.CreateTempSubdirectory("qm-noresources-").FullName;
        try
        {
            // An empty data folder makes the splash impossible to load, and the callback must
            // still come or the start-up would hang.
            ui.World.Device.ReadOnlyDataPath = empty;
            var ended = 0;
            LogoTransition.ShowLogo(() => ended++, null, false);
            ui.Step();
            Assert.Equal(1, ended);
            Assert.Null(ui.World.FindActive("LogoTransition(Clone)"));
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void The_store_logo_shows_only_in_the_publisher_edition_on_the_store_channel()
    {
        using var ui = new UiWorld();
        Quillmoor.Foundation.Sdk.Platform.IsVelk = true;
        LogoTransition.ShowLogo(null, null, false);
        ui.Step();
        // Compares with the channel in use, so the check holds on either kind of channel.
        Assert.Equal(Tools.GetChannelID() == ChannelID.C_TapTap, LogoTransition.m_LogoTransition.m_TapTapImage.Node.ActiveSelf);
    }
}
