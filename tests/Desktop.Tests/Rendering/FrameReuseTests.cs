/*
 * Checks that the window draws a frame only when its picture changed and otherwise keeps the one
 * on screen. Screen holds a small scene in a headless host together with the FrameReuse under
 * test. DrawnFrames steps the host, asks NeedsDrawing about the new draw list, and hands the list
 * to Keep when the frame counts as drawn. The tests compare the frames drawn with the frames in
 * which a watched value changed.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Desktop.Rendering;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop.Tests.Rendering;

/// <summary>The window's choice, frame by frame, between drawing and keeping the picture on screen, over a headless world.</summary>
public class FrameReuseTests
{
    sealed class Screen : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly FrameReuse Reuse = new();
        public Node Box, Press;
        public Label Line;
        public Texture Picture = new(4, 4);

        public Screen()
        {
            Host.Load(_ =>
            {
                var root = new Node("Canvas");
                root.AddComponent<UiCanvas>();
                root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
                Box = new Node("Box", root);
                Box.Rect.SizeDelta = new Vector2(100, 100);
                Box.AddComponent<Image>().Sprite = new Sprite(Picture);
                Line = new Node("Line", root).AddComponent<Label>();
                Line.Rect.SizeDelta = new Vector2(400, 40);
                Line.Rect.AnchoredPosition = new Vector2(0, 200);
                Line.Text = "A line typed out";
                Press = new Node("Press", root);
                Press.Rect.SizeDelta = new Vector2(120, 60);
                Press.Rect.AnchoredPosition = new Vector2(300, -200);
                Press.AddComponent<Image>();
                Press.AddComponent<Button>();
            });
        }

        /// <summary>Runs frames as the window does; how many of them were drawn.</summary>
        public int Drawn(int frames) => DrawnFrames(frames, () => 0, null, null).Count;

        /// <summary>
        /// Runs frames as the window does, <paramref name="before"/> ahead of each: the frames drawn, and those in
        /// which <paramref name="shown"/> (what the screen shows of a change) differed from the frame before.
        /// </summary>
        public List<int> DrawnFrames(int frames, Func<object> shown, List<int> changed, Action<int> before)
        {
            var drawn = new List<int>();
            // Taken before the first step, so a change in frame 0 is noticed too.
            var last = shown();
            for (var i = 0; i < frames; i++)
            {
                // Runs ahead of the step, so a change made for frame i can already show in frame
                // i.
                before?.Invoke(i);
                Host.Step();
                var now = shown();
                // Static Equals compares the boxed positions, counts and states by value; == on
                // objects would see a change in each frame.
                if (!Equals(now, last)) changed?.Add(i);
                last = now;
                if (!Reuse.NeedsDrawing(Host.LastDrawList)) continue;
                // Only drawn frames are kept, so the next list is compared with what is really on
                // screen.
                Reuse.Keep(Host.LastDrawList);
                drawn.Add(i);
            }
            return drawn;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_still_screen_is_drawn_once_then_kept_and_drawn_again_only_to_refresh_it()
    {
        using var s = new Screen();
        // The first frame has nothing to match and is drawn; the rest of the interval reuses it.
        Assert.Equal(1, s.Drawn(FrameReuse.RedrawAtLeastEvery));
        Assert.Equal(FrameReuse.RedrawAtLeastEvery - 1, s.Reuse.Reused);
        // The interval is used up, so one of these two frames is the refresh and the other is
        // reused.
        Assert.Equal(1, s.Drawn(2));
        s.Reuse.Forget();
        Assert.Equal(1, s.Drawn(1));
    }

    [Theory]
    [InlineData("a tween moves a picture")]
    [InlineData("a line types out")]
    [InlineData("a press tints the button")]
    [InlineData("a picture's pixels change")]
    public void A_frame_is_drawn_exactly_when_what_it_shows_changed(string change)
    {
        using var s = new Screen();
        // Lets the first draw pass, so that it does not count among the frames below.
        s.Drawn(5);
        Func<object> shown = change switch
        {
            "a tween moves a picture" => () => s.Box.Rect.AnchoredPosition,
            "a line types out" => () => s.Line.MaxVisibleCharacters,
            "a press tints the button" => () => s.Press.GetComponent<Button>().State,
            _ => () => s.Picture.Version,
        };
        // Makes the change once; the tweens then run on for a quarter of a second by themselves.
        void Change()
        {
            switch (change)
            {
                case "a tween moves a picture": s.Box.Rect.TweenAnchorPos(new Vector2(200, 0), 0.25f); break;
                case "a line types out": s.Line.TweenTypeText("Letters-typed-out", 0.25f); break;
                case "a press tints the button":
                    // No release follows, so the button stays pressed to the end of the run.
                    s.Host.PushPointer(new PointerSample(PointerAction.Down, UiGeometry.ScreenCenter(s.Press)));
                    break;
                case "a picture's pixels change":
                    s.Picture.SetPixel(1, 1, Color.Black);
                    s.Picture.Apply();
                    break;
            }
        }
        var changed = new List<int>();
        var drawn = s.DrawnFrames(25, shown, changed, i => { if (i == 3) Change(); });
        // Two empty lists would be equal, so a change that had no effect must fail here.
        Assert.NotEmpty(changed);
        // Equal frame numbers rule out both a missed change and a needless draw. A refresh of the
        // still screen within these 25 frames would also break the match.
        Assert.Equal(changed, drawn);
    }
}
