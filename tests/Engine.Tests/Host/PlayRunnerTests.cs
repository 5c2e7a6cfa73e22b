/*
 * Runs play scripts against a live headless world and checks whether they pass, which line fails
 * and how many frames pass. Most of the failure cases go through one helper that loads the demo
 * scene and runs a text on it. Where a test needs notes or a watch it builds the runner itself and
 * loops over Advance and Step, as a driver does. Steps fail by way of the result, which names the
 * line and the reason, and not by an exception.
 */
using System.Numerics;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Demo;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.Host;

public class PlayRunnerTests
{
    /// <summary>
    /// The host comes back through an out parameter because callers still read its world after the
    /// run, and they must dispose it.
    /// </summary>
    static PlayResult RunOnDemo(string text, out HeadlessHost host)
    {
        host = new HeadlessHost();
        host.Load(w => DemoTemplate.Load(w));
        return host.Run(PlayScript.Parse(text, "t.play"));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file, so the path
    /// does not depend on the working directory or on how deep the build output lies.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("The repository root was not found above the test folder.");
    }

    [Fact]
    public void The_demo_script_holds_headless_and_ends_the_game()
    {
        var script = PlayScript.Load(RepoFile("tests/Playtest/demo.play"));
        using var host = new HeadlessHost();
        host.Load(w => DemoTemplate.Load(w));

        var result = host.Run(script);

        Assert.True(result.Passed, result.ToString());
        // Passing alone would not show that the script was run to its last step, so the count is
        // compared as well.
        Assert.Equal(script.Steps.Count, result.StepsRun);
        Assert.True(host.World.App.HasQuit);
    }

    [Fact]
    public void Wait_steps_real_time_in_whole_frames()
    {
        var result = RunOnDemo("wait 60\nframes 5", out var host);
        using var _ = host;
        Assert.True(result.Passed, result.ToString());
        // 60 s at 60 frames a second are 3600 frames, and the second step adds 5.
        Assert.Equal(3605, host.World.Time.FrameCount);
    }

    [Theory]
    [InlineData("frames 1\nexpect-active Panel", 2, "Panel is not active")]
    [InlineData("tap Nowhere", 1, "no node Nowhere")]
    [InlineData("drag Row1 Panel", 1, "Panel is not active")]
    [InlineData("until Panel 0.5", 1, "Panel is not active after 0.5 s")]
    [InlineData("tap Button_Open\nexpect-text Panel/Title Stop", 2, "the text is \"面板已打开 Panel opened\", expected \"Stop\"")]
    [InlineData("tap DimmedGroup/GroupButton\nuntil Panel 0.5", 2, "Panel is not active after 0.5 s")]
    [InlineData("expect-text Button_Open x", 1, "Button_Open shows no text")]
    public void A_step_that_does_not_hold_fails_naming_its_line(string text, int line, string reason)
    {
        var result = RunOnDemo(text, out var host);
        using var _ = host;
        Assert.False(result.Passed);
        Assert.Equal(line, result.FailedStep.Line);
        Assert.Equal(reason, result.Reason);
        Assert.StartsWith($"t.play:{line}: ", result.ToString());
    }

    [Fact]
    public void Until_waits_for_a_node_that_a_routine_shows_later()
    {
        using var host = new HeadlessHost();
        var late = new Node("Late");
        late.SetActive(false);
        new Node("Driver").AddComponent<ShowLater>().Target = late;

        var result = host.Run(PlayScript.Parse("until Late 5\nexpect-active Late"));

        Assert.True(result.Passed, result.ToString());
        // The upper bound leaves 0.1 s, or 6 frames, after the 2 s wait. It shows that the step
        // ends once the node is active and does not use up its 5 s.
        Assert.InRange(host.World.Time.RealTime, 2, 2.1);
    }

    /// <summary>
    /// Sits on the active Driver node and switches on a different one, which is inactive when the
    /// run starts.
    /// </summary>
    sealed class ShowLater : Component
    {
        public Node Target;
        protected internal override void Start() => StartRoutine(Show());
        System.Collections.IEnumerator Show()
        {
            yield return new WaitSeconds(2);
            Target.SetActive(true);
        }
    }

    [Fact]
    public void A_game_that_quits_before_the_script_ends_fails_the_next_step()
    {
        using var host = new HeadlessHost();
        host.Load(w => DemoTemplate.Load(w));
        var quitter = new Node("Quitter", host.World.FindActive("Demo(Clone)"));
        quitter.Rect.SizeDelta = new Vector2(50, 50);
        quitter.Rect.AnchoredPosition = new Vector2(500, -280);
        quitter.AddComponent<Image>();
        quitter.AddComponent<Button>().OnClick.AddListener(host.World.App.Quit);

        var result = host.Run(PlayScript.Parse("tap Quitter\nwait 1"));

        // The null-conditional lets a run that wrongly passes show up as a failed comparison and
        // not as a null reference.
        Assert.Equal(2, result.FailedStep?.Line);
        Assert.Equal("the game has quit", result.Reason);
    }

    [Fact]
    public void A_shot_is_skipped_headless_with_a_note()
    {
        var notes = new StringWriter();
        using var host = new HeadlessHost();
        var runner = new PlayRunner(PlayScript.Parse("shot a.png\nframes 1", "t.play"), host) { Notes = notes };
        while (runner.Advance()) host.Step();

        // Skipping does not fail the run; the note is the sole trace of the shot.
        Assert.True(runner.Result.Passed);
        Assert.Contains("t.play:1: shot skipped", notes.ToString());
        Assert.False(File.Exists("a.png"));
    }

    /// <summary>A watch that holds delays the next step, never a step under way, and the end waits for it too.</summary>
    [Fact]
    public void A_watch_holds_the_script_between_steps_while_the_world_runs_on()
    {
        using var host = new HeadlessHost();
        var held = new List<long>();
        // Holds at frames 10-29 (from the middle of the first wait, so it counts from the wait's end) and 35-49 (after the last step).
        var runner = new PlayRunner(PlayScript.Parse("wait 0.25\nframes 5", "t.play"), host)
        {
            Watch = s =>
            {
                // Returning true holds the script at this frame while the loop below goes on
                // stepping the world.
                var f = s.World.Time.FrameCount;
                var hold = f is >= 10 and < 30 or >= 35 and < 50;
                if (hold) held.Add(f);
                return hold;
            },
        };
        while (runner.Advance()) host.Step();

        Assert.True(runner.Result.Passed, runner.Result.ToString());
        // The wait (15 frames) ran out at frame 15, the hold kept "frames 5" back to frame 30, it ran 30-34; the end
        // waited out the second hold.
        Assert.Equal(50, host.World.Time.FrameCount);
        // Frames 10-29 give 20 and frames 35-49 give 15. Frames 10-14 lie inside the wait, so the
        // watch is asked while a step is under way too.
        Assert.Equal(35, held.Count);
        // Held frames count towards the run's time: 50 frames at 60 a second.
        Assert.Equal(50.0 / 60, runner.Result.Seconds, 3);
    }
}
