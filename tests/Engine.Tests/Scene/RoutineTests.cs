/*
 * Tests routines, which are iterators that run over several frames and pause at what they yield:
 * null, timed waits, conditions, operations, nested iterators or other routines. Script builds one
 * from a list of yields and logs the frame in which each ends, so a test can state exact frames.
 * Routines start on a Host component, and their life depends on its node being active.
 */
using System.Collections;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Scene;

class Host : Component { }

/// <summary>
/// An operation that ends when the test says so.
/// </summary>
class Flag : IAsyncOperation { public bool IsDone { get; set; } }

public class RoutineTests : IDisposable
{
    readonly TestWorld t = new();
    readonly List<string> log = new();
    public void Dispose() => t.Dispose();

    Host NewHost() => new Node("h").AddComponent<Host>();

    /// <summary>
    /// "after0@1" in the log means that the first yield ended in frame 1. Nothing in the body runs
    /// until the routine is started.
    /// </summary>
    IEnumerator Script(params object[] yields)
    {
        log.Add("start");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            log.Add($"after{i}@{t.World.Time.FrameCount}");
        }
        log.Add("end");
    }

    [Fact]
    public void Runs_to_the_first_yield_at_once_and_null_waits_one_frame()
    {
        var r = NewHost().StartRoutine(Script(null, null));
        Assert.Equal(["start"], log);
        t.Step();
        t.Step();
        Assert.Equal(["start", "after0@1", "after1@2", "end"], log);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(1.0f, 1.0f, 60)]    // whole second at 60 fps, despite float sums
    [InlineData(0f, 1.0f, 1)]       // zero waits one frame
    [InlineData(0.25f, 0.5f, 30)]
    [InlineData(1.0f, 0f, -1)]      // time scale 0 holds scaled waits
    public void Scaled_waits_resume_at_the_first_frame_past_their_time(float seconds, float scale, int frame)
    {
        t.World.Time.TimeScale = scale;
        NewHost().StartRoutine(Script(new WaitSeconds(seconds)));
        // Twice the longest wait expected, so a routine held by time scale 0 has had ample time to
        // end wrongly. At half speed, 0.25 s takes 0.5 s of frames, which is 30.
        t.Frames(120);
        if (frame < 0) Assert.DoesNotContain("end", log);
        else Assert.Equal($"after0@{frame}", log[1]);
    }

    [Fact]
    public void Real_waits_ignore_the_time_scale()
    {
        t.World.Time.TimeScale = 0;
        NewHost().StartRoutine(Script(new WaitRealSeconds(0.5f)));
        t.Frames(30);
        Assert.Equal("after0@30", log[1]);
    }

    [Fact]
    public void Condition_operation_nested_and_routine_yields()
    {
        var h = NewHost();
        var flag = new Flag();
        var go = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        // The cast matters: a bare null would be passed as the whole params array, and
        // yields.Length would throw.
        var other = h.StartRoutine(Script((object)null));
        h.StartRoutine(Script(new WaitUntil(() => go), flag, Inner(), other));
        t.Frames(3);
        go = true;
        t.Step();
        Assert.Contains("after0@4", log);
        flag.IsDone = true;
        t.Frames(3);
        // The condition ends in frame 4 and the flag in frame 5, where Inner starts at once. Inner
        // and the yield on it both end in frame 6. The routine in other finished long before, yet
        // waiting for it still takes until frame 7.
        Assert.Equal(["start", "start", "after0@1", "end", "after0@4", "after1@5", "inner", "inner-end", "after2@6", "after3@7", "end"], log);
    }

    [Fact]
    public void Deactivating_the_node_ends_its_routines_but_disabling_the_component_does_not()
    {
        var h = NewHost();
        var r = h.StartRoutine(Script(null, null, null));
        h.Enabled = false;
        t.Step();
        Assert.Contains("after0@1", log);
        h.Node.SetActive(false);
        t.Step();
        Assert.True(r.IsDone);
        Assert.DoesNotContain("after1@2", log);
    }

    [Fact]
    public void An_exception_ends_only_its_own_routine()
    {
        var h = NewHost();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        var bad = h.StartRoutine(Bad());
        // Started after the failing one, so reaching "end" shows that the exception did not stop
        // the routines behind it.
        var good = h.StartRoutine(Script(null, null));
        t.Frames(2);
        Assert.True(bad.IsDone);
        Assert.Contains("end", log);
        Assert.True(t.Logged(Quillmoor.Engine.Runtime.LogLevel.Error, "bad routine"));
    }

    [Fact]
    public void Stop_and_stop_all()
    {
        var h = NewHost();
        var e = Script(null, null);
        h.StartRoutine(e);
        var r2 = h.StartRoutine(Script((object)null));
        // Stopped through the iterator it was started from, not through the returned handle; the
        // second routine goes on.
        h.StopRoutine(e);
        t.Step();
        Assert.Equal(["start", "start", "after0@1", "end"], log);
        h.StartRoutine(Script((object)null));
        h.StopAllRoutines();
        t.Step();
        // The four entries above plus the "start" of the last routine, which was stopped before
        // its yield ended.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Starting_on_an_inactive_node_is_refused_with_a_warning()
    {
        var h = NewHost();
        h.Node.SetActive(false);
        var r = h.StartRoutine(Script((object)null));
        // The returned handle is not null and is already done, so code that waits on it goes on.
        Assert.True(r.IsDone);
        Assert.Empty(log);
        Assert.True(t.Logged(Quillmoor.Engine.Runtime.LogLevel.Warning, "Routine not started"));
    }
}
