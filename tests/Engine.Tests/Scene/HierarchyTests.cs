/*
 * Tests the node tree: which world a new node joins, lookups by path and by component type,
 * sibling order, and moving nodes between parents. Each test builds a small tree by passing the
 * parent to the Node constructor; a node made without a parent becomes a root of the current
 * world. That world is the one made by TestWorld in the field initializer, so the field has to
 * exist before any node is created.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Scene;

interface IMarker { }
class Base : Component { }
class Derived : Base, IMarker { }

public class HierarchyTests : IDisposable
{
    readonly TestWorld t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void The_current_world_belongs_to_the_flow_that_made_it_and_to_the_work_started_from_there()
    {
        World elsewhere = null, seenInside = null, seenByWorker = null;
        // The world made on this thread becomes current here and in the task started from here,
        // but must not replace the one seen by the test thread. The last asserts check that, also
        // through a new node.
        var other = new Thread(() =>
        {
            elsewhere = new World(new Quillmoor.Engine.Runtime.DeviceInfo { PersistentDataPath = Path.Combine(t.Folder, "other") }, new Quillmoor.Engine.Runtime.ManualClock());
            seenInside = World.Current;
            var worker = Task.Run(() => seenByWorker = World.Current);
            worker.Wait();
        });
        other.Start();
        other.Join();

        Assert.Same(elsewhere, seenInside);
        Assert.Same(elsewhere, seenByWorker);
        Assert.Same(t.World, World.Current);
        Assert.Same(t.World, new Node("Here").World);
    }

    [Fact]
    public void Path_lookups_take_the_first_match_at_each_level_and_see_inactive_children()
    {
        var root = new Node("Root");
        var bg1 = new Node("Bg", root);
        var bg2 = new Node("Bg", root);
        var logo = new Node("Logo", bg1);
        // Find walks down from a known node and still sees the inactive Logo, while FindActive
        // must skip it until it is switched on.
        logo.SetActive(false);
        Assert.Same(logo, root.Find("Bg/Logo"));
        Assert.Null(root.Find("Bg/Nope"));
        Assert.Null(t.World.FindActive("Logo"));
        logo.SetActive(true);
        Assert.Same(logo, t.World.FindActive("Logo"));
        Assert.Same(logo, t.World.FindActive("Root/Bg/Logo"));
        // Siblings that share a name are told apart by index.
        Assert.Same(bg2, t.World.FindActive("Root/[1]"));
        Assert.Same(logo, t.World.FindActive("Root/[0]/Logo"));
        // Root has two children, so the valid indexes are 0 and 1; one past the end gives null and
        // does not throw.
        Assert.Null(t.World.FindActive("Root/[2]"));
    }

    [Fact]
    public void Component_lookups_match_base_classes_and_interfaces_in_pre_order()
    {
        var root = new Node("r");
        var a = new Node("a", root);
        var a1 = new Node("a1", a);
        var b = new Node("b", root);
        var d0 = root.AddComponent<Derived>();
        var d2 = a1.AddComponent<Derived>();
        var d3 = b.AddComponent<Derived>();
        // Added last although its node comes second in the tree, so the expected order d0, d1, d2
        // can only come from walking the tree parent first, not from order of creation.
        var d1 = a.AddComponent<Derived>();
        b.SetActive(false);
        Assert.Same(d0, root.GetComponent<Base>());
        Assert.Same(d0, root.GetComponent<IMarker>());
        Assert.Equal([d0, d1, d2], root.GetComponentsInChildren<Base>());
        Assert.Equal([d0, d1, d2, d3], root.GetComponentsInChildren<IMarker>(includeInactive: true));
        Assert.Equal(["r", "a", "a1", "b"], root.GetDescendants().Select(n => n.Name));
        // The upward search begins at the node itself, so a1 finds its own component and not the
        // one on its parent. The bare node x below has none and gets the one on a.
        Assert.Same(d2, a1.GetComponentInParent<Base>());
        Assert.Same(d1, new Node("x", a).GetComponentInParent<Base>());
        Assert.Same(d0, t.World.FindComponent<Derived>());
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new Node("p");
        var a = new Node("a", p);
        var b = new Node("b", p);
        var c = new Node("c", p);
        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], p.Children.Select(n => n.Name));
        c.SetAsFirstSibling();
        Assert.Equal(["c", "b", "a"], p.Children.Select(n => n.Name));
        // The index is the place after the move: b leaves the middle, a shifts down to 1, and b
        // lands at 2.
        b.SiblingIndex = 2;
        Assert.Equal(["c", "a", "b"], p.Children.Select(n => n.Name));
        Assert.Equal(1, a.SiblingIndex);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_layout()
    {
        var p1 = new Node("p1");
        p1.Rect.AnchoredPosition = new Vector2(100, 0);
        var p2 = new Node("p2");
        p2.Rect.AnchoredPosition = new Vector2(0, 50);
        p2.Rect.LocalScale = new Vector3(2, 2, 1);
        var c = new Node("c", p1);
        c.Rect.AnchoredPosition = new Vector2(10, 10);
        Assert.Equal(new Vector3(110, 10, 0), c.Rect.WorldPosition);

        // The world position stays, so the local one is worked out anew: p2 sits at (0, 50) with
        // scale 2, which gives (110 - 0) / 2 = 55 and (10 - 50) / 2 = -20.
        c.SetParent(p2, keepWorldPosition: true);
        AssertNear(new Vector3(110, 10, 0), c.Rect.WorldPosition);
        AssertNear(new Vector3(55, -20, 0), c.Rect.LocalPosition);

        // Now the local position (55, -20) stays and the world position changes: p1 at (100, 0)
        // puts the node at (155, -20).
        c.SetParent(p1, keepWorldPosition: false);
        AssertNear(new Vector3(155, -20, 0), c.Rect.WorldPosition);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates()
    {
        var off = new Node("off");
        off.SetActive(false);
        var n = new Node("n");
        n.SetParent(off);
        // ActiveSelf is the node's own switch and does not change with the parent;
        // ActiveInHierarchy also needs all ancestors to be active.
        Assert.True(n.ActiveSelf);
        Assert.False(n.ActiveInHierarchy);
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = new Node("a");
        var b = new Node("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// Compares with a tolerance, since changing between local and world space rounds floats.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3, $"expected {expected}, got {actual}");
    }
}
