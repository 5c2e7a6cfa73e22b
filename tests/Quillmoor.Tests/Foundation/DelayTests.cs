/*
 * Checks delayed calls, named routines and timer tasks against simulated time. Callbacks add to
 * the calls list, and Step or Frames moves the world forward, so the content of the list shows
 * when and how often each action ran. xUnit creates the class anew for each test, which gives each
 * one a fresh world and an empty list. Two classes are named DelayCallAction; the SdkDelay alias
 * keeps them apart.
 */
using System.Collections;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using DelayCallAction = Quillmoor.Foundation.DelayCallAction;
using SdkDelay = Quillmoor.Foundation.Sdk.DelayCallAction;

namespace Quillmoor.Tests.Foundation;

public class DelayTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly List<string> calls = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Hosts_live_on_their_own_kept_nodes_one_per_run()
    {
        var game = DelayCallAction.Instance;
        SdkDelay.Create();
        Assert.Equal("DelayCallAction", game.Node.Name);
        Assert.True(game.Node.Persistent);
        Assert.Equal("[DelayCallAction]", SdkDelay.Instance.Node.Name);
        Assert.True(SdkDelay.Instance.Node.Persistent);
        Assert.Same(game, DelayCallAction.Instance);

        var root = new Node("GameManager");
        // This function supplies the node that carries the routine manager, so it must be set
        // before Instance is used.
        CoroutineManager.GameRoot = () => root;
        Assert.Same(root, CoroutineManager.Instance.Node);

        // A new world gets its own host, so no pending delay can reach it through the old one.
        using var next = new FoundationWorld();
        Assert.NotSame(game, DelayCallAction.Instance);
        Assert.Same(next.World, DelayCallAction.Instance.World);
    }

    [Fact]
    public void Waits_count_scaled_time_and_hold_while_the_time_scale_is_zero()
    {
        DelayCallAction.Instance.DelayStart(0.5f, () => calls.Add("a"));
        // Sixty frames at scale zero add nothing to the wait; afterwards two steps of 0.25 make up
        // the full 0.5.
        t.World.Time.TimeScale = 0;
        t.Frames(60);
        Assert.Empty(calls);
        t.World.Time.TimeScale = 1;
        t.Step(0.25);
        Assert.Empty(calls);
        t.Step(0.25);
        Assert.Equal(["a"], calls);
        t.Frames(3);
        Assert.Single(calls);
    }

    /// <summary>
    /// Each entry looks up its host inside the lambda, so that happens in the running test's world
    /// and not when the data is built. The int form is given 5 yet runs on the next frame, so that
    /// number is not a wait.
    /// </summary>
    public static TheoryData<string, Action<Action>> FrameForms => new()
    {
        { "game int form", a => DelayCallAction.Instance.DelayStart(5, a) },
        { "game zero seconds", a => DelayCallAction.Instance.DelayStart(0f, a) },
        { "sdk next frame", a => SdkDelay.Instance.NextFrame(a) },
        { "routine manager", a => CoroutineManager.Instance.DelayStart(a) },
    };

    [Theory]
    [MemberData(nameof(FrameForms))]
    public void Frame_forms_run_on_the_next_frame(string form, Action<Action> start)
    {
        start(() => calls.Add(form));
        // The action must not run inside the call that schedules it.
        Assert.Empty(calls);
        t.Step();
        Assert.Equal([form], calls);
    }

    [Fact]
    public void Routine_objects_wait_only_once_started()
    {
        // Delay only builds the routine. The 0.2 that passes before StartRoutine does not count
        // toward its wait.
        var routine = CoroutineManager.Instance.Delay(0.1f, () => calls.Add("r"));
        t.Step(0.2);
        Assert.Empty(calls);
        CoroutineManager.Instance.StartRoutine(routine);
        t.Step(0.2);
        Assert.Equal(["r"], calls);
    }

    /// <summary>
    /// Records its name once on starting and once per frame after that, until something stops it.
    /// </summary>
    IEnumerator Ticker(string name)
    {
        while (true)
        {
            calls.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void A_named_routine_replaces_its_namesake_and_can_be_removed()
    {
        var host = SdkDelay.Instance;
        host.AddCoroutine("x", Ticker("r1"));
        host.AddCoroutine("x", Ticker("r2"));
        t.Step();
        // Each routine runs to its first yield when added, giving r1 and then r2; the step adds
        // another r2 because r1 has been replaced.
        Assert.Equal(["r1", "r2", "r2"], calls);
        host.RemoveCoroutine("x");
        host.RemoveCoroutine("never added");
        t.Frames(2);
        Assert.Equal(3, calls.Count);

        host.AddCoroutine("a", Ticker("a"));
        host.AddCoroutine("b", Ticker("b"));
        host.RemoveAllCoroutine();
        // Both tickers recorded a name on being added, so the list is emptied before checking that
        // they stay silent.
        calls.Clear();
        t.Frames(2);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_throwing_action_ends_only_its_own_routine()
    {
        // The exception is logged and the second routine, due on the same frame, still runs.
        DelayCallAction.Instance.DelayStart(0f, () => throw new InvalidOperationException("boom"));
        DelayCallAction.Instance.DelayStart(0f, () => calls.Add("other"));
        t.Step();
        Assert.Equal(["other"], calls);
        Assert.True(t.Logged(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Destroying_the_routine_host_drops_its_pending_actions()
    {
        var root = new Node("GameManager");
        CoroutineManager.GameRoot = () => root;
        CoroutineManager.Instance.DelayStart(0.1f, () => calls.Add("late"));
        // StopAllRoutines is what drops the action here; the node itself stays.
        CoroutineManager.Instance.StopAllRoutines();
        t.Step(0.2);
        Assert.Empty(calls);
    }

    [Fact]
    public void Timer_tasks_expiring_together_all_fire_and_a_one_shot_leaves_the_list()
    {
        var mgr = TimeMgr.Instance;
        Assert.Equal("O_SDK", mgr.Node.Parent.Name);
        mgr.AddTask(0.1f, false, () => calls.Add("once"));
        mgr.AddTask(0.1f, true, () => calls.Add("again"));
        t.Step();
        t.Step(0.1);
        Assert.Equal(["once", "again"], calls);
        // A one-shot still in the list would add a second "once" here.
        t.Step(1);
        Assert.Equal(["once", "again", "again"], calls);
    }

    [Fact]
    public void A_repeating_task_fires_once_per_frame_and_restarts_its_full_period()
    {
        var mgr = TimeMgr.Instance;
        mgr.AddTask(0.5f, true, () => calls.Add("tick"));
        t.Step();
        // Two seconds cover four periods of 0.5 but give one call, and the excess is not carried
        // over: the next call needs 0.4 + 0.1 more.
        t.Step(2.0);
        Assert.Single(calls);
        t.Step(0.4);
        Assert.Single(calls);
        t.Step(0.1);
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// Adding the same task object twice gives one call, and null is ignored. Two tasks share one
    /// delegate, so RemoveTask takes away one of them and the other still fires. Removing null or
    /// an unknown delegate returns false.
    /// </summary>
    [Fact]
    public void Task_list_keeps_one_entry_per_task_object_and_removes_the_first_match()
    {
        var mgr = TimeMgr.Instance;
        TimeTaskDelegate shared = () => calls.Add("shared");
        var task = new TimeTask(0.1f, false, () => calls.Add("task"));
        mgr.AddTask(task);
        mgr.AddTask(task);
        mgr.AddTask(null);
        mgr.AddTask(new TimeTask(0.1f, shared));
        mgr.AddTask(new TimeTask(0.2f, false, shared));
        Assert.True(mgr.RemoveTask(shared));
        Assert.False(mgr.RemoveTask(null));
        Assert.False(mgr.RemoveTask(() => { }));
        t.Step();
        t.Step(0.25);
        Assert.Equal(["task", "shared"], calls);
    }

    [Fact]
    public void A_zero_delay_task_fires_on_the_first_tick()
    {
        TimeMgr.Instance.AddTask(0f, false, () => calls.Add("now"));
        t.Step();
        Assert.Equal(["now"], calls);
        TimeMgr.Instance.AddTask(5f, true, () => calls.Add("later"));
        // The five-second task is dropped here, so ten more seconds bring no second call.
        TimeMgr.Instance.RemoveAll();
        t.Step(10);
        Assert.Single(calls);
    }
}
