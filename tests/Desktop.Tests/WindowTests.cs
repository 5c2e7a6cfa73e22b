using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Engine;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop.Tests;

public class WindowTests
{
    const float Tolerance = 4 / 255f;
    const string Root = "Demo(Clone)";

    // Each stage of the run starts once the screenshot of the stage before is on disk, however the frames fall.

    /// <summary>Resizes the window once, from inside a frame, after a file appears.</summary>
    sealed class ResizeAfter(string file, Func<IntPtr> window, int width, int height) : IFrameSystem
    {
        bool done;
        public void Tick(World world)
        {
            if (done || !File.Exists(file)) return;
            done = true;
            Sdl.SetWindowSize(window(), width, height);
        }
    }

    /// <summary>Presses a node after one file appears and lets go after another, through ordinary pointer samples.</summary>
    sealed class HoldBetween(string downAfter, string upAfter, string path) : IFrameSystem
    {
        int stage;
        public void Tick(World world)
        {
            if (stage == 0 && File.Exists(downAfter)) Push(world, PointerAction.Down);
            else if (stage == 1 && File.Exists(upAfter)) Push(world, PointerAction.Up);
        }

        void Push(World world, PointerAction action)
        {
            stage++;
            world.Input.PushPointer(new PointerSample(action, UiGeometry.ScreenCenter(world.FindActive(path))));
        }
    }

    /// <summary>
    /// After a file appears, clicks a node the way the window hears of a click: a press and a release event of the
    /// windowing library, both queued inside one frame, so a polled button state never sees the button down.
    /// </summary>
    sealed class QuickClickAfter(string file, Func<IntPtr> window, string path, string watched) : IFrameSystem
    {
        /// <summary>Whether the watched node was still active on the latest frame after the click.</summary>
        public bool? WatchedActive;
        /// <summary>Stops the watching (which allocates) before the frames that must not.</summary>
        public Func<bool> Stop = () => false;
        bool done;
        public void Tick(World world)
        {
            if (Stop()) return;
            if (done)
            {
                if (world.FindActive(Root) != null) WatchedActive = world.FindActive(watched) != null;
                return;
            }
            if (!File.Exists(file)) return;
            done = true;
            var at = UiGeometry.ScreenCenter(world.FindActive(path));
            var (x, y) = ((int)at.X, world.Screen.Height - (int)at.Y);
            Sdl.PushButton(window(), true, x, y);
            Sdl.PushButton(window(), false, x, y);
        }
    }

    /// <summary>Puts a text on the system clipboard in the first frame and reads it back.</summary>
    sealed class ClipboardRoundTrip : IFrameSystem
    {
        public string Read;
        public void Tick(World world)
        {
            if (Read != null) return;
            var clipboard = world.GetService<IClipboard>();
            if (clipboard == null) { Read = "(no clipboard)"; return; }
            clipboard.SetText("粘贴 paste");
            Read = clipboard.GetText();
        }
    }

    /// <summary>Where the demo's parts are on the screen at the window's first size and after the resize, and their colours.</summary>
    sealed class Geometry : IFrameSystem
    {
        public readonly Dictionary<string, Rect> Rects = new(), Resized = new();
        public Color Background, Dimmed, Pressed;
        /// <summary>Stops the recording (which allocates) before the frames that must not.</summary>
        public Func<bool> Stop = () => false;

        public void Tick(World world)
        {
            if (Stop()) return;
            var root = world.FindActive(Root);
            if (root == null) return;
            var rects = world.Screen.Width == 1136 ? Rects : Resized;
            foreach (var name in new[] { "Logo", "Button_Open", "Greeting_en", "Greeting_zh", "DimmedGroup", "Panel" })
                rects[name] = UiGeometry.ScreenRect(root.Find(name));
            Background = root.Find("Background").GetComponent<Image>().Color;
            Dimmed = root.Find("DimmedGroup").GetComponent<Image>().Color;
            Pressed = root.Find("Button_Open").GetComponent<Button>().PressedColor;
        }
    }

    // One window session for everything: the framework does not survive a second window in the same process.
    [WindowFact]
    public void The_window_draws_the_demo_template_its_pressed_button_and_opened_panel_follows_a_resize_has_a_clipboard_and_steady_frames_allocate_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("quillmoor-window-").FullName;
        try
        {
            string Shot(string name) => Path.Combine(dir, name + ".png");
            var script = PlayScript.Parse($"""
                frames 10
                wait 0.3
                shot "{Shot("normal")}"
                frames 5
                shot "{Shot("pressed")}"
                until Panel 2
                shot "{Shot("opened")}"
                frames 25
                shot "{Shot("resized")}"
                frames 20
                shot "{Shot("closed")}"
                frames 200
                quit
                """, "window.play");

            var geometry = new Geometry();
            var clipboard = new ClipboardRoundTrip();
            DesktopHost host = null;
            var click = new QuickClickAfter(Shot("resized"), () => host.Window.Handle, Root + "/Panel/Button_Close", Root + "/Panel");
            var meter = new SteadyFrameMeter(Shot("closed"), () => host.Window.Handle, warmUp: 60, measured: 120);
            geometry.Stop = click.Stop = () => meter.Started;
            using (host = new DesktopHost(new DesktopHostOptions
            {
                Device = new DeviceInfo { PersistentDataPath = Path.Combine(dir, "data"), ReadOnlyDataPath = DeviceInfo.DefaultReadOnlyPath() },
                BuildScene = w =>
                {
                    SteadyFrameMeter.AddNestedCanvases(DemoTemplate.Load(w));
                    w.AddSystem(FramePhase.LateUpdate, geometry);
                    w.AddSystem(FramePhase.LateUpdate, meter);
                    w.AddSystem(FramePhase.Update, clipboard);
                    w.AddSystem(FramePhase.Update, new HoldBetween(Shot("normal"), Shot("pressed"), Root + "/Button_Open"));
                    w.AddSystem(FramePhase.Update, new ResizeAfter(Shot("opened"), () => host.Window.Handle, 800, 600));
                    w.AddSystem(FramePhase.Update, click);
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
            Assert.Equal("粘贴 paste", clipboard.Read);
            // Input, pointer routing over the button, the draw walk of nested canvases and the renderer, in the real host.
            Assert.Equal(0, meter.Bytes);
            var r = geometry.Rects;

            var normal = Load(Shot("normal"));
            Assert.Equal((1136, 640), (normal.Width, normal.Height));
            Assert.True(DistinctColours(normal) >= 50, "the screenshot is nearly uniform");
            var background = geometry.Background;
            AssertColour(background, normal, new Vector2(3, 3));
            // The logo picture: a blue frame round a yellow card, as its SVG draws it.
            AssertColour(Html("#f2c230"), normal, r["Logo"].center);
            AssertColour(Html("#1e5aa8"), normal, new Vector2(r["Logo"].xMin + 8, r["Logo"].yMin + 8));

            // Chinese glyphs come from the fallback face, Latin ones from the first; both leave ink in their labels.
            Assert.Equal(1, Font.Default.Resolve('欢').face);
            Assert.Equal(0, Font.Default.Resolve('W').face);
            Assert.InRange(Ink(normal, r["Greeting_zh"], background), 250, 12000);
            Assert.InRange(Ink(normal, r["Greeting_en"], background), 250, 12000);

            // The dimmed group: its panel at 40% over the background.
            AssertColour(Color.Lerp(background, geometry.Dimmed, 0.4f), normal, new Vector2(r["DimmedGroup"].xMin + 6, r["DimmedGroup"].yMin + 6));

            // Held down, the button shows its picture times the pressed tint; let go, it opens the panel.
            var buttonPoint = new Vector2(r["Button_Open"].xMin + 20, r["Button_Open"].center.Y);
            var up = normal.GetPixel((int)buttonPoint.X, (int)buttonPoint.Y);
            AssertColour(Html("#4a8fe3"), normal, buttonPoint);
            var pressed = Load(Shot("pressed"));
            AssertColour(up * geometry.Pressed, pressed, buttonPoint);
            // A point of the panel over plain background while it is shut.
            var insidePanel = new Vector2(r["Panel"].xMin + 60, r["Panel"].yMin + 30);
            AssertColour(background, pressed, insidePanel);
            AssertColour(Html("#efe6cf"), Load(Shot("opened")), insidePanel);

            // After the resize the canvas follows the height: the open panel is where the layout now puts it.
            var small = Load(Shot("resized"));
            Assert.Equal((800, 600), (small.Width, small.Height));
            var smallPanel = geometry.Resized["Panel"];
            Assert.Equal(520 * 600 / 640f, smallPanel.width, 1);
            AssertColour(Html("#efe6cf"), small, new Vector2(smallPanel.xMin + 30, smallPanel.yMin + 30));
            AssertColour(Html("#8a6d3b"), small, new Vector2(smallPanel.xMin + 3, smallPanel.center.Y));

            // A click whose press and release reach the window together still presses the close button.
            Assert.False(click.WatchedActive, "the quick click on the close button was lost");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The windowing library's own resize, as a window manager would do it, and where the window is.</summary>
    static class Sdl
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void SetSize(IntPtr window, int w, int h);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate uint GetId(IntPtr window);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int Push(byte[] sdlEvent);

        static T Export<T>(string name)
        {
            var lib = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
            return Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));
        }

        public static void SetWindowSize(IntPtr window, int w, int h) => Export<SetSize>("SDL_SetWindowSize")(window, w, h);

        /// <summary>Queues a left-button event at window pixels (y down), as the window system's own would be.</summary>
        public static void PushButton(IntPtr window, bool down, int x, int y)
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which, button, state, clicks, padding, x, y.
            var e = new byte[56];
            BitConverter.TryWriteBytes(e.AsSpan(0), down ? 0x401u : 0x402u);
            BitConverter.TryWriteBytes(e.AsSpan(8), Export<GetId>("SDL_GetWindowID")(window));
            (e[16], e[17], e[18]) = (1, (byte)(down ? 1 : 0), 1);
            BitConverter.TryWriteBytes(e.AsSpan(20), x);
            BitConverter.TryWriteBytes(e.AsSpan(24), y);
            Export<Push>("SDL_PushEvent")(e);
        }
    }

    // The texture keeps row 0 at the bottom, so points are y up like the screen's.
    static Texture Load(string file) => Texture.Decode(File.ReadAllBytes(file));

    static Color Html(string hex) => Color.TryParseHtml(hex, out var c) ? c : throw new ArgumentException(hex);

    static void AssertColour(Color expected, Texture shot, Vector2 at)
    {
        var c = shot.GetPixel((int)at.X, (int)at.Y);
        var close = MathF.Abs(c.r - expected.r) <= Tolerance && MathF.Abs(c.g - expected.g) <= Tolerance
            && MathF.Abs(c.b - expected.b) <= Tolerance;
        Assert.True(close, $"at {at}: expected {expected}, got {c}");
    }

    /// <summary>Pixels inside <paramref name="rect"/> that differ clearly from the background.</summary>
    static int Ink(Texture t, Rect rect, Color background)
    {
        var n = 0;
        for (var y = (int)rect.yMin; y < (int)rect.yMax; y++)
            for (var x = (int)rect.xMin; x < (int)rect.xMax; x++)
            {
                var c = t.GetPixel(x, y);
                if (MathF.Abs(c.r - background.r) + MathF.Abs(c.g - background.g) + MathF.Abs(c.b - background.b) > 0.3f) n++;
            }
        return n;
    }

    static int DistinctColours(Texture t)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < t.Pixels.Length; i += 4) set.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
        return set.Count;
    }
}
