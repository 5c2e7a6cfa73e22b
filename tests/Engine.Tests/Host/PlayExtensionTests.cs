/*
 * Checks how a game adds its own step words to play scripts and how a script carries on over a
 * restart. The parser is handed the extra words, and the runner is handed callbacks that carry
 * them out. The test acts as the driver: it calls Advance, steps the host once for each true
 * answer, and reads Result when Advance returns false. A restart breaks that rhythm, since the
 * driver must hand over a new host before it goes on.
 */
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Host;

public class PlayExtensionTests
{
    /// <summary>
    /// With this entry three arguments parse and two are refused with the usage text.
    /// </summary>
    static readonly PlayExtension[] Keys = [new("expect-key", 3, 3, "expect-key STORE KEY VALUE")];

    [Fact]
    public void A_game_step_parses_with_its_arguments_and_a_wrong_count_names_its_usage()
    {
        var s = PlayScript.Parse("expect-key game \"CG Start\" 1\nrestart", "t.play", Keys).Steps;
        Assert.Equal(PlayCommand.Extension, s[0].Command);
        Assert.Equal("expect-key", s[0].Word);
        Assert.Equal(["game", "CG Start", "1"], s[0].Args);
        Assert.Equal(PlayCommand.Restart, s[1].Command);

        var e = Assert.Throws<PlayScriptException>(() => PlayScript.Parse("expect-key game K", "t.play", Keys));
        Assert.Contains("usage: expect-key STORE KEY VALUE", e.Message);
        // The same word with a full set of arguments is unknown when no extensions are passed, so
        // extensions hold for one Parse call.
        Assert.Throws<PlayScriptException>(() => PlayScript.Parse("expect-key game K 1", "t.play"));
    }

    [Fact]
    public void A_game_step_fails_with_the_handlers_reason()
    {
        using var host = new HeadlessHost();
        var runner = new PlayRunner(PlayScript.Parse("frames 1\nexpect-key a b c\nframes 1", "t.play", Keys), host)
        {
            ExtensionStep = (step, world) => step.Args[2] == "c" ? "it is not c" : null,
        };
        while (runner.Advance()) host.Step();
        Assert.False(runner.Result.Passed);
        Assert.Equal("it is not c", runner.Result.Reason);
        Assert.Equal(2, runner.Result.FailedStep.Line);
    }

    [Fact]
    public void A_game_steps_pointer_frames_are_fed_one_a_frame_and_read_as_the_frames_before_left_the_world()
    {
        using var host = new HeadlessHost();
        var seen = new List<(long Frame, int Samples)>();
        // An iterator body runs only when the next item is asked for, so each entry in seen shows
        // the world at the moment the runner fetches that frame's samples. The last entry is made
        // when the runner asks again and the sequence ends.
        IEnumerable<PointerSample[]> Frames(World world)
        {
            for (var i = 0; i < 3; i++)
            {
                seen.Add((world.Time.FrameCount, world.Input.FrameSamples.Count));
                yield return i == 1 ? [] : [new PointerSample(PointerAction.Move, new(10 * i, 5))];
            }
            seen.Add((world.Time.FrameCount, world.Input.FrameSamples.Count));
        }
        var runner = new PlayRunner(PlayScript.Parse("frames 1\nexpect-key a b c\nframes 2\nexpect-key d e f", "t.play", Keys), host)
        {
            ExtensionStep = (_, _) => null,
            ExtensionPointer = (step, world) => step.Args[0] == "a" ? Frames(world) : null,
        };
        while (runner.Advance()) host.Step();
        Assert.True(runner.Result.Passed, runner.Result.ToString());
        // Each frame after the first sees the samples of the frame before; the empty one lets a frame pass.
        Assert.Equal([(1L, 0), (2L, 1), (3L, 0), (4L, 1)], seen);
        // One frame, three pointer frames and two more make 6. The last game step has no pointer
        // frames and adds none.
        Assert.Equal(6, host.World.Time.FrameCount);
    }

    [Fact]
    public void A_restart_goes_on_against_the_new_run_and_fails_where_the_driver_cannot_restart()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        var runner = new PlayRunner(PlayScript.Parse("frames 2\nrestart\nframes 3", "t.play"), first);
        var restarts = 0;
        while (runner.Advance())
        {
            // The driver answers with Restarted and goes back to Advance without a step, so the
            // new host still stands at frame 0.
            if (runner.WantsRestart)
            {
                restarts++;
                runner.Restarted(second);
                continue;
            }
            (restarts == 0 ? first : second).Step();
        }
        Assert.True(runner.Result.Passed, runner.Result.ToString());
        Assert.Equal(1, restarts);
        Assert.Equal(3, second.World.Time.FrameCount);

        using var only = new HeadlessHost();
        // This driver steps on without calling Restarted, so the next Advance ends the run with a
        // reason.
        var stuck = new PlayRunner(PlayScript.Parse("restart\nframes 1", "t.play"), only);
        while (stuck.Advance()) only.Step();
        Assert.Equal("this host cannot restart the game", stuck.Result.Reason);
    }
}
