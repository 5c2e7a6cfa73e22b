/*
 * Tests events whose calls are written in templates or added in code. A call names a target node,
 * a component type or the node itself, a method and perhaps a constant argument; Invoke runs these
 * stored calls in order and then the listeners added in code. A call that cannot be made logs one
 * line and is skipped. Methods are looked up in TypeRegistry, so the component types have to be
 * registered before a template is loaded, which the constructor does.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Scene.Templates;

public class BoundCallTests : IDisposable
{
    readonly TestWorld t = new();

    public BoundCallTests()
    {
        Fixtures.Register();
        // Static, like the counter below, so both must be reset for each test.
        BaseWidget.BaseLog = new();
        Unregistered.Pokes = 0;
    }

    public void Dispose() => t.Dispose();

    Node Load(string yaml) => Template.Parse(yaml, "calls.yaml").Instantiate();

    [Fact]
    public void Persisted_calls_run_in_order_then_code_listeners()
    {
        var root = Load("""
            Menu:
              components:
                Kinds:
                  onClick:
                    - "@Menu/Target:Kinds.Say(first)"
                    - "@Target:Kinds.Count(2)"
                    - "@Target:Kinds.Toggle(true)"
                    - "@Target:Kinds.Point(@Menu)"
                    - "@Target:Kinds.Say('quoted (text)')"
                    - "@Target.SetActive(false)"
                    - "@Target:Kinds.Ping()"
                    - "@Menu/W:Widget.FromBase()"
            Menu/Target:
              components:
                Kinds: {}
            Menu/W:
              components:
                Widget: { baseValue: 7 }
            """);
        var target = root.Find("Target").GetComponent<Kinds>();
        var list = root.GetComponent<Kinds>().onClick;
        var order = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate again.
        Action first = () => order.Add("listener");
        list.AddListener(first);
        list.AddListener(() => order.Add("listener 2"));
        target.Log.Clear();
        list.Invoke();
        Assert.Equal(["Say first", "Count 2", "Toggle True", "Point Menu(Clone)", "Say quoted (text)", "Ping"], target.Log);
        Assert.False(target.Node.ActiveSelf);
        Assert.Equal(["FromBase 7"], BaseWidget.BaseLog);
        Assert.Equal(["listener", "listener 2"], order);

        list.RemoveListener(first);
        list.Invoke();
        Assert.Equal(["listener", "listener 2", "listener 2"], order);
        list.RemoveAllListeners();
        list.Invoke();
        // The second Invoke added one entry to the first two; the third added none.
        Assert.Equal(3, order.Count);
        Assert.Equal(8, list.CallCount); // persisted calls stay
    }

    [Fact]
    public void Running_an_event_once_warm_allocates_nothing()
    {
        var root = Load("""
            Menu:
              components:
                Kinds:
                  onClick: ["@Menu/Target:Kinds.Ping()", "@Menu/Target:Kinds.Add(2)", "@Menu/Shut.SetActive(false)"]
                  # A value event (a scroll view's, each frame it moves), its value taken and not: nothing boxed.
                  onValue: ["@Menu/Target:Kinds.Ping()", "@Menu/Target:Kinds.Add()"]
            Menu/Target:
              components:
                Kinds: {}
            Menu/Shut:
              active: false
            """);
        var k = root.GetComponent<Kinds>();
        var target = root.Find("Target").GetComponent<Kinds>();
        var heard = 0;
        k.onClick.AddListener(() => heard++);
        k.onValue.AddListener(v => heard += v);
        void Run(int times)
        {
            for (var i = 0; i < times; i++) { k.onClick.Invoke(); k.onValue.Invoke(1); }
        }
        // The first calls may allocate while methods are being looked up and bound, so they stay
        // outside the measurement.
        Run(3);
        // Room for all 206 entries, since growth of the list would count as an allocation of the
        // event.
        target.Log.Capacity = 300;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(100);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // There are 103 runs in all. Each adds 1 + 1 to heard (206), 2 + 1 to i (309) and two Ping
        // entries to the log (206).
        Assert.Equal((206, 309, 206), (heard, target.i, target.Log.Count));
    }

    [Fact]
    public void A_value_event_hands_its_value_to_entries_without_a_constant()
    {
        var root = Load("""
            Slider:
              components:
                Kinds:
                  onValue: ["@Slider:Kinds.Count()", "@Slider:Kinds.Count(9)", "@Slider:Kinds.Ping()"]
            """);
        var k = root.GetComponent<Kinds>();
        var seen = new List<int>();
        k.onValue.AddListener(seen.Add);
        // The value 5 fills the empty Count(), the constant 9 wins over it in the second entry,
        // and Ping takes no argument, so the value is dropped.
        k.onValue.Invoke(5);
        Assert.Equal(["Count 5", "Count 9", "Ping"], k.Log);
        Assert.Equal([5], seen);
    }

    [Fact]
    public void A_missing_method_target_or_unregistered_type_logs_one_line_and_the_rest_run()
    {
        var node = new Node("N");
        var k = node.AddComponent<Kinds>();
        var foreign = node.AddComponent<Unregistered>();
        var gone = new Node("Gone");
        // The reference to the destroyed node is still passed to a call below, to stand for a
        // target that has gone.
        Node.DestroyImmediate(gone);
        var list = new BoundCallList();
        list.AddCall(new BoundCall(k, "Say", "a"));
        list.AddCall(new BoundCall(k, "Nope"));
        list.AddCall(new BoundCall(foreign, "Poke"));
        list.AddCall(new BoundCall(gone, typeof(Kinds), "Ping"));
        list.AddCall(new BoundCall(node, typeof(Widget), "FromBase"));
        list.AddCall(new BoundCall(k, "Fail"));
        // With a null type the method is called on the node itself. This one succeeds and logs
        // nothing.
        list.AddCall(new BoundCall(node, null, "SetAsFirstSibling"));
        list.AddCall(new BoundCall(k, "Say", "b"));
        list.Invoke();

        Assert.Equal(["Say a", "Say b"], k.Log);
        Assert.Equal(0, Unregistered.Pokes);
        Assert.True(t.Logged(LogLevel.Warning, "Kinds has no bindable method Nope"));
        Assert.True(t.Logged(LogLevel.Warning, "Unregistered is not a registered component type"));
        Assert.True(t.Logged(LogLevel.Warning, "the target node is missing"));
        Assert.True(t.Logged(LogLevel.Warning, "N has no Widget"));
        Assert.True(t.Logged(LogLevel.Error, "boom"));
        // One line for each of the five calls that fail: Nope, Poke, the destroyed target, the
        // absent Widget and the Fail that throws. The two Say calls and the sibling call add none.
        Assert.Equal(5, t.Log.Count(e => e.Message.StartsWith("Bound call")));
    }

    [Fact]
    public void Only_registered_public_methods_and_the_allowed_node_members_are_bindable()
    {
        Assert.Single(TypeRegistry.GetBindableMethods(typeof(Kinds), "Ping"));
        Assert.Single(TypeRegistry.GetBindableMethods(typeof(Widget), "FromBase"));
        // A name that may not be bound gives an empty result, not an exception. That covers
        // members inherited from the engine or from object and property setters; on Node,
        // SetActive is allowed but SetParent and Destroy are not. Widening this lookup widens what
        // a template can call.
        Assert.Empty(TypeRegistry.GetBindableMethods(typeof(Kinds), "Secret"));
        Assert.Empty(TypeRegistry.GetBindableMethods(typeof(Kinds), "StartRoutine"));
        Assert.Empty(TypeRegistry.GetBindableMethods(typeof(Kinds), "ToString"));
        Assert.Empty(TypeRegistry.GetBindableMethods(typeof(Kinds), "set_Hidden"));
        Assert.Empty(TypeRegistry.GetBindableMethods(typeof(Unregistered), "Poke"));
        Assert.Single(TypeRegistry.GetBindableMethods(typeof(Node), "SetActive"));
        Assert.Empty(TypeRegistry.GetBindableMethods(typeof(Node), "SetParent"));
        Assert.Empty(TypeRegistry.GetBindableMethods(typeof(Node), "Destroy"));
    }
}
