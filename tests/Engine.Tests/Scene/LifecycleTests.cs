/*
 * Tests when component hooks run, from creation through activation, frames and destruction to
 * quitting. Recorder writes each hook it receives to one static list, and the tests compare that
 * list after each Step or SetActive call. Awake and OnEnable run inside the call that makes a
 * component active, Start waits for the next frame, and Destroy takes effect at the end of the
 * frame. Steps shorter than the fixed step are used where "Fixed" entries would only be in the
 * way.
 */
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Scene;

public class Recorder : Component
{
    /// <summary>
    /// Static so that recorders on different nodes share one order of events. The test constructor
    /// replaces it, and tests that use it must not run at the same time.
    /// </summary>
    public static List<string> Calls = new();
    /// <summary>
    /// Read when an entry is written. On an active node Awake and OnEnable run inside AddComponent,
    /// before a test can set Id, so they are logged as "r".
    /// </summary>
    public string Id = "r";
    /// <summary>
    /// Run after the hook is logged, so the entry is there even if the callback throws.
    /// </summary>
    public Action<Recorder> OnAwake, OnStarted, OnUpdated;
    void Add(string what) => Calls.Add($"{Id}.{what}");
    protected internal override void Awake() { Add("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() { Add("Start"); OnStarted?.Invoke(this); }
    protected internal override void Update() { Add("Update"); OnUpdated?.Invoke(this); }
    protected internal override void FixedUpdate() => Add("Fixed");
    protected internal override void LateUpdate() => Add("Late");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    readonly TestWorld t = new();
    public LifecycleTests() { Recorder.Calls = new(); }
    public void Dispose() => t.Dispose();

    [Fact]
    public void Hooks_run_in_the_documented_order_through_a_whole_life()
    {
        var n = new Node("a");
        var r = n.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls); // inside AddComponent
        t.Step(0.02);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Fixed", "r.Update", "r.Late"], Recorder.Calls);
        Recorder.Calls.Clear();
        Node.Destroy(n);
        Assert.True(n.IsAlive); // until the end of the frame
        Assert.Equal("a", n.Name);
        // A step of zero time brings no fixed step, but the doomed node still gets Update and
        // LateUpdate before its last two hooks.
        t.Step(0);
        Assert.Equal(["r.Update", "r.Late", "r.OnDisable", "r.OnDestroy"], Recorder.Calls);
        // The variables still hold their objects; the equality operator and the bool conversion
        // report a destroyed one as null and false.
        Assert.True(n == null);
        Assert.True(r == null);
        Assert.False(r);
    }

    [Fact]
    public void Inactive_parts_get_created_and_enabled_at_first_activation_only()
    {
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c", parent);
        var r = child.AddComponent<Recorder>();
        t.Step();
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
        // Switching off and on again sends only OnDisable and OnEnable; Awake is not repeated.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable"], Recorder.Calls);
        t.Step();
        // Start comes fifth, after the four entries above, because it waits for a frame and not
        // for the activation.
        Assert.Equal("r.Start", Recorder.Calls[4]);
    }

    [Fact]
    public void On_activation_a_parent_hook_sees_its_children_active_and_can_switch_one_off()
    {
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c", parent);
        var rc = child.AddComponent<Recorder>();
        rc.Id = "c";
        var rp = parent.AddComponent<Recorder>();
        rp.Id = "p";
        bool? childSeen = null;
        // The child already counts as active when the parent's Awake runs, but its own hooks have
        // not run yet. Switching it off here means it gets none until it is activated again below.
        rp.OnAwake = _ => { childSeen = child.ActiveInHierarchy; child.SetActive(false); };
        parent.SetActive(true);
        Assert.True(childSeen);
        Assert.Equal(["p.Awake", "p.OnEnable"], Recorder.Calls);
        child.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void Disabled_component_gets_no_frame_hooks_and_starts_when_enabled()
    {
        var n = new Node("a");
        var r = n.AddComponent<Recorder>();
        r.Enabled = false;
        t.World.StepFrames(2, 0.001);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable"], Recorder.Calls);
        r.Enabled = true;
        // The three frames add up to 0.012 s, less than a fixed step, so no "Fixed" entry is
        // expected.
        t.Step(0.01);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.Late"], Recorder.Calls);
    }

    [Fact]
    public void Frame_hooks_run_in_creation_order_and_new_components_wait_a_frame()
    {
        var a = new Node("a").AddComponent<Recorder>();
        a.Id = "a";
        var b = new Node("b").AddComponent<Recorder>();
        b.Id = "b";
        Recorder c = null;
        // Creates c once, in the middle of the update pass. The null check keeps later frames from
        // adding more.
        a.OnUpdated = _ => { if (c == null) { c = new Node("c").AddComponent<Recorder>(); c.Id = "c"; } };
        t.Step(0.001);
        Recorder.Calls.Clear();
        t.Step(0.001);
        // The new component's Start comes before all updates of the frame, and its Update comes
        // last, as it was created last.
        Assert.Equal(["c.Start", "a.Update", "b.Update", "c.Update", "a.Late", "b.Late", "c.Late"], Recorder.Calls);
    }

    [Fact]
    public void Switching_off_a_component_that_was_never_enabled_sends_no_disabled_hook()
    {
        // Switched off in its own created hook.
        var n = new Node("n");
        n.SetActive(false);
        // Setting OnAwake after AddComponent works only because the node is inactive, which holds
        // Awake back until SetActive(true).
        n.AddComponent<Recorder>().OnAwake = r => r.Enabled = false;
        n.SetActive(true);
        Assert.Equal(["r.Awake"], Recorder.Calls);

        // Switched off by a parent's enabled hook, before its own turn came.
        Recorder.Calls.Clear();
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c", parent).AddComponent<Recorder>();
        child.Id = "c";
        var switcher = parent.AddComponent<Recorder>();
        switcher.Id = "p";
        // Runs in the parent's Awake, before the child has had any hook. The child still gets its
        // Awake, but neither OnEnable nor a matching OnDisable.
        switcher.OnAwake = _ => child.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake"], Recorder.Calls);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_go_on()
    {
        var a = new Node("a").AddComponent<Recorder>();
        a.Id = "a";
        // a was created first and so updates first; seeing b.Update afterwards proves that the
        // exception did not end the pass.
        a.OnUpdated = _ => throw new InvalidOperationException("boom");
        var b = new Node("b").AddComponent<Recorder>();
        b.Id = "b";
        t.Step(0.001);
        Assert.Contains("b.Update", Recorder.Calls);
        Assert.True(t.Logged(Quillmoor.Engine.Runtime.LogLevel.Error, "boom"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_the_subtree_and_detaches_it()
    {
        var p = new Node("p");
        var c = new Node("c", p);
        var rc = c.AddComponent<Recorder>();
        Node.Destroy(p);
        // Destroy only marks the node, so the child is still attached until the frame ends.
        Assert.Equal(1, p.ChildCount);
        t.Step();
        Assert.True(c == null);
        Assert.Contains("r.OnDestroy", Recorder.Calls);
        Assert.DoesNotContain(p, t.World.Roots);
    }

    [Fact]
    public void Immediate_destroy_takes_effect_inside_the_call()
    {
        var p = new Node("p");
        var c = new Node("c", p);
        Node.DestroyImmediate(c);
        Assert.Equal(0, p.ChildCount);
        Assert.True(c == null);
    }

    [Fact]
    public void Removed_component_stops_being_found_at_the_end_of_the_frame()
    {
        var n = new Node("a");
        var r = n.AddComponent<Recorder>();
        Component.Destroy(r);
        // A component marked for removal can still be found during the rest of the frame, so
        // callers cannot take Destroy as immediate.
        Assert.NotNull(n.GetComponent<Recorder>());
        t.Step();
        Assert.Null(n.GetComponent<Recorder>());
        Assert.Equal("r.OnDestroy", Recorder.Calls[^1]);
    }

    [Fact]
    public void Quit_runs_disable_and_destroy_hooks_and_ends_the_loop()
    {
        new Node("a").AddComponent<Recorder>();
        t.Step();
        t.World.App.Quit();
        // Quit is only a request; the hooks run during this frame. The step after it must call no
        // hook at all.
        t.Step();
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], Recorder.Calls.TakeLast(2));
        Assert.True(t.World.App.HasQuit);
        Recorder.Calls.Clear();
        t.Step();
        Assert.Empty(Recorder.Calls);
    }
}
