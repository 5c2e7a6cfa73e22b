using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Desktop.Tests;

public class WindowTests
{
    const float Tolerance = 3 / 255f;

    /// <summary>Resizes the window once, from inside a frame, when the frame count reaches a mark.</summary>
    sealed class ResizeAt(int frame, Func<IntPtr> window, int width, int height) : IFrameSystem
    {
        bool done;
        public void Tick(World world)
        {
            if (done || world.Time.FrameCount < frame) return;
            done = true;
            Sdl.SetWindowSize(window(), width, height);
        }
    }

    // One window session for everything: the framework does not survive a second window in the same process.
    [WindowFact]
    public void The_window_draws_the_demo_takes_a_tap_and_follows_a_resize()
    {
        var dir = Directory.CreateTempSubdirectory("quillmoor-window-").FullName;
        try
        {
            var before = Path.Combine(dir, "before.png");
            var after = Path.Combine(dir, "after.png");
            var resized = Path.Combine(dir, "resized.png");
            var script = PlayScript.Parse($"""
                frames 3
                shot "{before}"
                tap Button_Start
                frames 1
                shot "{after}"
                frames 20
                shot "{resized}"
                quit
                """, "window.play");

            DesktopHost host = null;
            using (host = new DesktopHost(new DesktopHostOptions
            {
                Device = new DeviceInfo { PersistentDataPath = Path.Combine(dir, "data"), ReadOnlyDataPath = dir },
                BuildScene = w =>
                {
                    DemoScene.Build(w);
                    w.AddSystem(FramePhase.Update, new ResizeAt(15, () => host.Window.Handle, 800, 600));
                },
                Script = script,
            }))
            {
                host.Run();
            }
            var result = host.ScriptResult;
            Assert.NotNull(result);
            Assert.True(result.Passed, result.ToString());
            Assert.Equal((800, 600), (host.World.Screen.Width, host.World.Screen.Height));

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

            // The scene is anchored bottom left, so the button keeps its place while the top edge moves.
            var small = Texture.Decode(File.ReadAllBytes(resized));
            Assert.Equal((800, 600), (small.Width, small.Height));
            AssertColour(DemoScene.ButtonColor, small, DemoScene.ButtonCentre);
            AssertColour(DemoScene.Background, small, new Vector2(790, 590));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The windowing library's own resize, as a window manager would do it.</summary>
    static class Sdl
    {
        [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
        delegate void SetSize(IntPtr window, int w, int h);

        public static void SetWindowSize(IntPtr window, int w, int h)
        {
            var lib = System.Runtime.InteropServices.NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
            var fn = System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "SDL_SetWindowSize");
            System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<SetSize>(fn)(window, w, h);
        }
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
