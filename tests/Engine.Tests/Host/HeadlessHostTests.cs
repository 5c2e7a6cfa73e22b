/*
 * Drives a whole engine world without a window and checks what the stepped frames leave behind. A
 * test makes a host, fills its world with nodes or the demo scene, then moves it on with step
 * calls or with pointer calls that step frames themselves. It then reads back input samples,
 * clocks, draw summaries or files. The pointer tests share a small scene and a recorder placed in
 * the input phase, so samples are seen in the frame they belong to.
 */
using System.Numerics;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.Host;

public class HeadlessHostTests
{
    /// <summary>Keeps the pointer samples each frame's input phase saw.</summary>
    sealed class SampleRecorder : IFrameSystem
    {
        /// <summary>
        /// The frame number is kept with the sample so that a test can tell a press from a release
        /// one frame later. The first stepped frame counts as 1.
        /// </summary>
        public readonly List<(int frame, PointerSample sample)> Seen = new();
        public void Tick(World world)
        {
            foreach (var s in world.Input.FrameSamples) Seen.Add((world.Time.FrameCount, s));
        }
    }

    /// <summary>
    /// The host is made before the nodes: they are given no world, yet host.Tap finds them in this
    /// one. The caller owns the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost host, SampleRecorder rec) HostWithButton()
    {
        var host = new HeadlessHost();
        var root = new Node("UIRoot");
        root.AddComponent<UiCanvas>();
        root.AddComponent<CanvasScaler>();
        var panel = new Node("Mid", root);
        panel.Rect.Stretch();
        var button = new Node("Button", panel);
        button.Rect.SizeDelta = new Vector2(100, 50);
        // The canvas is 1136x640 units at one pixel each, centred on the screen.
        button.Rect.AnchoredPosition = new Vector2(300 - 568, 200 - 320);
        var hidden = new Node("Hidden", panel);
        hidden.SetActive(false);
        var rec = new SampleRecorder();
        host.World.AddSystem(FramePhase.Input, rec);
        return (host, rec);
    }

    /// <summary>
    /// A full path, a bare name and a path that starts below the root must reach the same node.
    /// </summary>
    [Theory]
    [InlineData("UIRoot/Mid/Button")]
    [InlineData("Button")]
    [InlineData("Mid/Button")]
    public void Tap_by_path_presses_the_node_centre_then_releases_it_next_frame(string path)
    {
        var (host, rec) = HostWithButton();
        using var _ = host;
        host.StepFrames(3);

        host.Tap(path);

        // Three frames have already passed, so the press falls in frame 4 and the release in frame
        // 5; Tap steps both itself.
        Assert.Equal([(4, PointerAction.Down), (5, PointerAction.Up)], rec.Seen.Select(s => (s.frame, s.sample.Action)));
        Assert.All(rec.Seen, s => Assert.True(Vector2.Distance(new Vector2(300, 200), s.sample.Position) < 0.01f, s.sample.ToString()));
    }

    [Theory]
    [InlineData("Hidden", "Hidden is not active")]
    [InlineData("UIRoot/Nope", "no node UIRoot/Nope")]
    public void Tap_on_a_node_that_is_not_active_names_it(string path, string message)
    {
        var (host, rec) = HostWithButton();
        using var _ = host;
        var e = Assert.Throws<InvalidOperationException>(() => host.Tap(path));
        Assert.Equal(message, e.Message);
        Assert.Empty(rec.Seen);
    }

    [Fact]
    public void Drag_presses_at_the_start_moves_frame_by_frame_and_releases_at_the_end()
    {
        var (host, rec) = HostWithButton();
        using var _ = host;

        host.Drag(new Vector2(0, 0), new Vector2(100, 50), moves: 4);

        var actions = rec.Seen.Select(s => s.sample.Action).ToArray();
        Assert.Equal([PointerAction.Down, PointerAction.Move, PointerAction.Move, PointerAction.Move, PointerAction.Move, PointerAction.Up], actions);
        // One press, four moves and one release take a frame each, six in all. The second move is
        // 2/4 of the way from (0, 0) to (100, 50), which gives (50, 25).
        Assert.Equal(Enumerable.Range(1, 6), rec.Seen.Select(s => s.frame));
        Assert.Equal(new Vector2(50, 25), rec.Seen[2].sample.Position);
        Assert.Equal(new Vector2(100, 50), rec.Seen[^1].sample.Position);
    }

    [Fact]
    public void Stepping_seconds_advances_real_and_scaled_time_by_whole_frames()
    {
        using var host = new HeadlessHost();
        host.World.Time.TimeScale = 0.5f;

        host.StepSeconds(60);

        // At 60 frames a second, 60 s make 3600 frames. The scale of 0.5 brings Time to 30 and
        // leaves RealTime at 60.
        Assert.Equal(3600, host.World.Time.FrameCount);
        Assert.Equal(60, host.World.Time.RealTime, 6);
        Assert.Equal(30, host.World.Time.Time, 3);
    }

    [Fact]
    public void Each_step_records_the_frame_drawing()
    {
        using var host = new HeadlessHost(width: 800, height: 600);
        host.Load(w => DemoTemplate.Load(w));
        host.Step();

        var list = host.LastDrawList;
        Assert.Equal((800, 600), (list.ScreenWidth, list.ScreenHeight));
        var summary = host.LastSummary;
        var root = host.World.FindActive("Demo(Clone)");
        var logo = root.Find("Logo").GetComponent<Image>();
        Assert.Equal(1, summary.QuadsFrom(logo));
        Assert.Equal(1, summary.QuadsOf(logo.Sprite.Texture));
        Assert.Equal(1, summary.ScissorPushes);
        var panel = root.Find("Panel").GetComponent<Image>();
        Assert.Equal(0, summary.QuadsFrom(panel));

        host.Tap("Button_Open");
        // LastSummary is read afresh, because summary still holds the frame before the tap, when
        // the panel drew nothing.
        Assert.Equal(1, host.LastSummary.QuadsFrom(panel));
    }

    [Fact]
    public void Loading_builds_the_scene_between_the_two_phases_of_start_hooks()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        // The hooks are added in reverse, so the expected order can come from their phases but not
        // from the order of adding.
        host.World.StartupHooks.Add(StartupPhase.AfterScene, "after", () => order.Add("after"));
        host.World.StartupHooks.Add(StartupPhase.BeforeScene, "before", () => order.Add("before"));

        host.Load(_ => order.Add("scene"));

        Assert.Equal(["before", "scene", "after"], order);
    }

    [Fact]
    public void The_first_frame_shown_is_told_once_after_its_step_and_a_failing_handler_stops_no_other()
    {
        using var host = new HeadlessHost();
        var told = new List<int>();
        // The throwing handler goes first: if its exception ended the calls, the second handler
        // would record nothing.
        host.World.App.FirstFrameShown += () => throw new InvalidOperationException("boom");
        host.World.App.FirstFrameShown += () => told.Add(host.World.Time.FrameCount);
        host.Load(null);
        Assert.Empty(told);

        host.StepFrames(3);

        Assert.Equal([1], told);
        Assert.True(host.World.App.HasShownFirstFrame);
    }

    [Fact]
    public void A_temporary_data_folder_is_made_and_removed_with_the_host()
    {
        // Declared outside the using block so that the path can still be checked once the host is
        // disposed.
        string folder;
        using (var host = new HeadlessHost())
        {
            folder = host.World.Device.PersistentDataPath;
            Assert.True(Directory.Exists(folder));
        }
        Assert.False(Directory.Exists(folder));
    }
}
