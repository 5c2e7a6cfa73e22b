/*
 * Checks what instantiation does to a node tree: references inside the copied tree are redirected
 * to the copy, references outside it stay as they are, and wake hooks run only on the parts that
 * are active. Copies come either from a Template parsed from YAML, whose prototype gets no hooks,
 * or from a live node or component handed to Instantiator. Hook order is read from the static
 * HookLog.Calls list, which the constructor replaces for each test because xUnit builds a new
 * instance of the class per test. Tests that prepare live nodes clear the list again just before
 * the step they measure.
 */
using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Scene.Templates;

public class InstantiateTests : IDisposable
{
    readonly TestWorld t = new();

    public InstantiateTests()
    {
        // Must come before any parse, as a component type that is not registered is refused. It
        // runs once per test, so registering the same type again has to be harmless.
        Fixtures.Register();
        HookLog.Calls = new();
    }

    public void Dispose() => t.Dispose();

    const string Panel = """
        Panel:
          rect: { pos: [5, 6], size: [100, 50] }
          components:
            HookLog: {}
            Kinds:
              node: "@Door"
              rect: "@Door"
              nodes: ["@Door", "@Panel"]
              other: "@Door:Kinds"
              rec: { name: m, target: "@Door" }
              recs: [{ target: "@Panel/Door" }]
              st: { a: 1, target: "@Door" }
              hidden: 9
              onClick: ["@Door:Kinds.Point(@Panel)", "@Door.SetActive(false)"]
        Panel/Door:
          active: false
          components:
            HookLog: {}
            Kinds: { i: 2 }
        """;

    /// <summary>
    /// Identity is compared rather than names, because the prototype's Door and the copy's Door are
    /// both called "Door" and a reference left pointing into the prototype would pass a name check.
    /// </summary>
    [Fact]
    public void A_template_copy_points_into_itself_and_is_named_clone()
    {
        var template = Template.Parse(Panel, "panel.yaml");
        Assert.Empty(template.Errors);
        var copy = template.Instantiate();
        Assert.Equal("Panel(Clone)", copy.Name);
        Assert.False(copy.IsPrototype);
        Assert.Same(t.World, copy.World);
        Assert.Contains(copy, t.World.Roots);
        var door = copy.Find("Door");
        Assert.Equal("Door", door.Name);

        var k = copy.GetComponent<Kinds>();
        Assert.Same(door, k.node);
        Assert.Same(door.Rect, k.rect);
        Assert.Equal([door, copy], k.nodes);
        Assert.Same(door.GetComponent<Kinds>(), k.other);
        Assert.Same(door, k.rec.target);
        Assert.Same(door, k.recs[0].target);
        Assert.Same(door, k.st.target);
        // The backing field is private and is filled from the YAML only because it carries
        // [Serialized].
        Assert.Equal(9, k.Hidden);
        Assert.Equal(2, door.GetComponent<Kinds>().i);
        Assert.Equal(new Vector2(5, 6), copy.Rect.AnchoredPosition);

        var calls = k.onClick.Calls;
        Assert.Same(door, calls[0].Target);
        Assert.Same(copy, calls[0].Argument);
        Assert.Same(door, calls[1].Target);

        // The prototype keeps its own references; a second copy is separate.
        var again = template.Instantiate();
        // MoveInfo is a class, so without a copy of its own, an edit to one panel's rec would show
        // up in the other.
        Assert.NotSame(k.rec, again.GetComponent<Kinds>().rec);
        Assert.Same(again.Find("Door"), again.GetComponent<Kinds>().node);
        Assert.Same(template.Root.Find("Door"), template.Root.GetComponent<Kinds>().node);
    }

    [Fact]
    public void Active_parts_wake_inside_instantiate_and_inactive_ones_at_first_activation()
    {
        var template = Template.Parse(Panel, "panel.yaml");
        Assert.NotNull(template.Root);
        Assert.Empty(HookLog.Calls); // prototypes get no hooks

        var copy = template.Instantiate();
        // Door has a HookLog too, but it is inactive, so two entries appear here and not four.
        Assert.Equal(["Awake Panel(Clone)", "OnEnable Panel(Clone)"], HookLog.Calls);
        HookLog.Calls.Clear();

        copy.Find("Door").SetActive(true);
        Assert.Equal(["Awake Door", "OnEnable Door"], HookLog.Calls);
    }

    /// <summary>
    /// Component order matters. ChildCounter wakes first and finds the hook logs of A, A/Deep and
    /// B, which makes 3, as Off is inactive. ChildHider then switches A off before A or Deep has
    /// woken, so neither logs anything and only B does. With the two swapped, the counter would see
    /// B alone.
    /// </summary>
    [Fact]
    public void A_created_hook_already_sees_the_active_children_and_may_switch_one_off()
    {
        var copy = Template.Parse("""
            Root:
              components:
                ChildCounter: {}
                ChildHider: {}
            Root/A:
              components:
                HookLog: {}
            Root/A/Deep:
              components:
                HookLog: {}
            Root/B:
              components:
                HookLog: {}
            Root/Off:
              active: false
              components:
                HookLog: {}
            """, "root.yaml").Instantiate();
        var counter = copy.GetComponent<ChildCounter>();
        Assert.Equal(3, counter.seen);
        Assert.True(counter.childActive);
        Assert.False(copy.Find("A").ActiveInHierarchy);
        Assert.False(copy.Find("A/Deep").ActiveInHierarchy);
        Assert.Equal(["Awake B", "OnEnable B"], HookLog.Calls);
    }

    [Fact]
    public void Under_a_parent_the_copy_keeps_its_local_layout_and_waits_for_an_inactive_parent()
    {
        var parent = new Node("Layer");
        // The parent's offset and scale differ from the defaults so that a copy keeping its world
        // placement would be caught: under a scale of 2 it would need a local scale of 0.5, not 1.
        parent.Rect.AnchoredPosition = new Vector2(300, 200);
        parent.Rect.LocalScale = new Vector3(2);
        parent.SetActive(false);
        var copy = Template.Parse(Panel, "panel.yaml").Instantiate(parent);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new Vector2(5, 6), copy.Rect.AnchoredPosition);
        Assert.Equal(Vector3.One, copy.Rect.LocalScale);
        // The copy's root is active itself, but its hooks wait for the whole chain above it, so
        // they run when the parent is switched on.
        Assert.Empty(HookLog.Calls);

        parent.SetActive(true);
        Assert.Equal(["Awake Panel(Clone)", "OnEnable Panel(Clone)"], HookLog.Calls);
    }

    [Fact]
    public void Copying_a_live_node_remaps_inside_keeps_outside_and_leaves_the_source_alone()
    {
        var outside = new Node("Outside");
        var sprite = new Sprite(new Texture(1, 1), name: "dot");
        var row = new Node("Row");
        var rowLog = row.AddComponent<HookLog>();
        var label = new Node("Label", row);
        var k = row.AddComponent<Kinds>();
        k.node = label;
        k.nodes = [label, outside];
        k.other = label.AddComponent<Kinds>();
        k.sprite = sprite;
        // This record points outside the row and owns a list, so it tests both a kept reference
        // and a nested copy.
        k.rec = new MoveInfo { name = "r", target = outside, times = [1f] };
        k.Hidden = 4;
        k.skipped = 8;
        k.onValue = new BoundCallList<int>();
        k.onValue.AddCall(new BoundCall(k.other, "Count"));
        k.onValue.AddCall(new BoundCall(outside, null, "SetActive", false));
        k.onValue.AddListener(_ => { });
        rowLog.label = "source";
        k.Enabled = false;
        row.SetActive(false);
        // Adding a HookLog to an active node runs its hooks at once, so the entries from building
        // the source are dropped here.
        HookLog.Calls.Clear();

        // The outside node is both the copy's new parent and a target of its references. Being the
        // parent does not make it part of the copied tree, so it must stay itself.
        var copy = Instantiator.Instantiate(row, outside);
        Assert.Equal("Row(Clone)", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(HookLog.Calls); // neither the inactive copy nor the source woke

        var ck = copy.GetComponent<Kinds>();
        var cl = copy.Find("Label");
        Assert.False(ck.Enabled);
        Assert.Same(cl, ck.node);
        Assert.Equal([cl, outside], ck.nodes);
        Assert.Same(cl.GetComponent<Kinds>(), ck.other);
        Assert.Same(sprite, ck.sprite);
        Assert.NotSame(k.rec, ck.rec);
        Assert.Same(outside, ck.rec.target);
        // The copy goes below the record: the list inside it is a new one as well.
        Assert.NotSame(k.rec.times, ck.rec.times);
        Assert.Equal(4, ck.Hidden);
        // The field is marked [NonSerialized], so the source's 8 stays behind and the copy holds
        // the int default.
        Assert.Equal(0, ck.skipped);
        Assert.Equal("source", copy.GetComponent<HookLog>().label);
        Assert.Same(cl, ck.onValue.Calls[0].Target);
        Assert.Same(outside, ck.onValue.Calls[1].Target);
        Assert.Equal(0, ck.onValue.ListenerCount); // code listeners are not copied

        // The source is untouched.
        Assert.Same(label, k.node);
        Assert.Same(row, label.Parent);
        Assert.Equal("Row", row.Name);

        copy.SetActive(true);
        // Label has no HookLog, so waking the whole copy gives the row's two entries only.
        Assert.Equal(["Awake Row(Clone)", "OnEnable Row(Clone)"], HookLog.Calls);
    }

    [Fact]
    public void Copying_an_active_live_node_wakes_only_the_copy()
    {
        var src = new Node("Src");
        src.AddComponent<HookLog>();
        Assert.Equal(["Awake Src", "OnEnable Src"], HookLog.Calls);
        HookLog.Calls.Clear();

        // Given a component, the call copies the node that owns it and returns the matching
        // component on the copy, which is why the result leads to "Src(Clone)".
        var copied = Instantiator.Instantiate(src.GetComponent<HookLog>());
        Assert.Equal("Src(Clone)", copied.Node.Name);
        Assert.NotSame(src.GetComponent<HookLog>(), copied);
        Assert.Equal(["Awake Src(Clone)", "OnEnable Src(Clone)"], HookLog.Calls);
        t.Step();
        Assert.True(copied.IsActiveAndEnabled);
    }
}
