using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Desktop.Tests;

public class WindowTests
{
    const float Tolerance = 3 / 255f;

    [WindowFact]
    public void The_window_draws_the_demo_and_a_tap_through_the_window_opens_its_start_window()
    {
        var dir = Directory.CreateTempSubdirectory("quillmoor-window-").FullName;
        try
        {
            var before = Path.Combine(dir, "before.png");
            var after = Path.Combine(dir, "after.png");
            var script = PlayScript.Parse($"frames 3\nshot \"{before}\"\ntap Button_Start\nframes 1\nshot \"{after}\"\nquit", "window.play");

            var result = DesktopHost.Run(new DesktopHostOptions
            {
                Device = new DeviceInfo { PersistentDataPath = Path.Combine(dir, "data"), ReadOnlyDataPath = dir },
                BuildScene = w => DemoScene.Build(w),
                Script = script,
            });

            Assert.NotNull(result);
            Assert.True(result.Passed, result.ToString());

            var shot = Texture.Decode(File.ReadAllBytes(before));
            Assert.Equal((1136, 640), (shot.Width, shot.Height));
            Assert.True(DistinctColours(shot) >= 6, "the screenshot is nearly uniform");
            // The texture keeps row 0 at the bottom, so these points are y up like the scene's.
            AssertColour(DemoScene.Background, shot, new Vector2(10, 10));
            AssertColour(DemoScene.ButtonColor, shot, DemoScene.ButtonCentre);
            AssertColour(DemoScene.TextureBottom, shot, DemoScene.SwatchCentre - new Vector2(0, DemoScene.SwatchSize.Y / 4));
            AssertColour(DemoScene.TextureTop, shot, DemoScene.SwatchCentre + new Vector2(0, DemoScene.SwatchSize.Y / 4));
            AssertColour(DemoScene.BarColor, shot, DemoScene.ClipCentre);
            AssertColour(DemoScene.Background, shot, DemoScene.ClipCentre + new Vector2(0, DemoScene.ClipSize.Y * 0.75f));
            AssertColour(DemoScene.Background, shot, DemoScene.WindowCentre + new Vector2(0, 80));

            var opened = Texture.Decode(File.ReadAllBytes(after));
            AssertColour(DemoScene.WindowColor, opened, DemoScene.WindowCentre + new Vector2(0, 80));
        }
        finally { Directory.Delete(dir, true); }
    }

    static void AssertColour(Color expected, Texture shot, Vector2 at)
    {
        var c = shot.GetPixel((int)at.X, (int)at.Y);
        var close = MathF.Abs(c.r - expected.r) <= Tolerance && MathF.Abs(c.g - expected.g) <= Tolerance
            && MathF.Abs(c.b - expected.b) <= Tolerance;
        Assert.True(close, $"at {at}: expected {expected}, got {c}");
    }

    static int DistinctColours(Texture t)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < t.Pixels.Length; i += 4) set.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
        return set.Count;
    }
}
