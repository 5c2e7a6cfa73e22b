/*
 * Covers how callbacks are registered, run and removed in EventCenter, EventManager and
 * NotificationCenter, along with MultiKeyDictionary and the Serialization wrappers. Listeners
 * write into the calls list, and its contents show who ran, in which order and with what argument.
 * The test framework builds a new instance for each test, so the list, the owners and the world
 * start fresh, and Dispose ends the world. EventManager tests also make a new event name each
 * time, so listeners left under other names cannot answer.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Tests.Foundation;

public class EventBusTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly List<string> calls = new();
    readonly object owner = new(), other = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Each call makes a new delegate, so a test that needs the same callback twice keeps it in a
    /// variable. A null argument leaves nothing after the colon.
    /// </summary>
    Action<object> Note(string name) => a => calls.Add(name + ":" + a);

    [Fact]
    public void Listeners_run_in_registration_order_duplicates_included_and_an_enumerator_reaches_its_name()
    {
        var f = Note("f");
        EventCenter.AddEvent(owner, "RewardClose", f);
        EventCenter.AddEvent(other, EventCenterName.RewardClose, Note("g"));
        EventCenter.AddEvent(owner, "RewardClose", f);
        EventCenter.SendEvent(EventCenterName.RewardClose, 1);
        Assert.Equal(["f:1", "g:1", "f:1"], calls);
    }

    [Fact]
    public void Set_event_replaces_every_listener_of_the_name()
    {
        EventCenter.AddEvent(owner, "X", Note("f"));
        EventCenter.AddEvent(owner, "X", Note("f"));
        EventCenter.SetEvent(other, "X", Note("g"));
        EventCenter.SendEvent("X", "a");
        // Unlike AddEvent with a null owner, this ownerless form is still called, and on both
        // sends.
        EventCenter.SetEvent(EventCenterName.PlayAd, Note("ownerless"));
        EventCenter.SendEvent(EventCenterName.PlayAd, null);
        EventCenter.SendEvent(EventCenterName.PlayAd, null);
        Assert.Equal(["g:a", "ownerless:", "ownerless:"], calls);
    }

    [Fact]
    public void A_listener_without_owner_or_callback_is_skipped_and_dropped_but_a_destroyed_owner_still_hears()
    {
        var node = new Node("gone");
        Node.DestroyImmediate(node);
        EventCenter.AddEvent(null, "X", Note("no owner"));
        EventCenter.AddEvent(owner, "X", null);
        // Only a null owner counts as missing. Destroying a node leaves the reference non-null, so
        // such an owner keeps hearing events until RemoveEvent takes it out.
        EventCenter.AddEvent(node, "X", Note("destroyed owner"));
        EventCenter.SendEvent("X", 1);
        EventCenter.AddEvent(null, "Y", Note("y"));
        EventCenter.SendEvent("X", 2);
        Assert.Equal(["destroyed owner:1", "destroyed owner:2"], calls);
    }

    [Fact]
    public void Changes_during_a_send_follow_the_index_walk()
    {
        Action<object> late = Note("late");
        Action<object> second = Note("second");
        // The list starts as first, second, third. This callback appends late, then removes the
        // owner's three entries, leaving third at index 0 while the walk moves on to index 1 and
        // ends.
        EventCenter.AddEvent(owner, "X", a =>
        {
            calls.Add("first");
            EventCenter.AddEvent(owner, "X", late);
            EventCenter.RemoveEvent(owner);
        });
        EventCenter.AddEvent(owner, "X", second);
        EventCenter.AddEvent(other, "X", Note("third"));
        EventCenter.SendEvent("X", 0);
        // Removing the owner's entries shifted "third" into the walked slot, so it is skipped in this send.
        Assert.Equal(["first"], calls);
        EventCenter.SendEvent("X", 1);
        Assert.Equal(["first", "third:1"], calls);
    }

    [Fact]
    public void Remove_event_removes_the_owner_under_every_name_and_keeps_the_others_in_order()
    {
        EventCenter.AddEvent(other, "A", Note("o1"));
        EventCenter.AddEvent(owner, "A", Note("x"));
        EventCenter.AddEvent(other, "A", Note("o2"));
        EventCenter.AddEvent(owner, "B", Note("x"));
        EventCenter.RemoveEvent(owner);
        EventCenter.SendEvent("A", 0);
        EventCenter.SendEvent("B", 0);
        EventCenter.SendEvent("never registered", 0);
        Assert.Equal(["o1:0", "o2:0"], calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_send_and_reaches_the_sender()
    {
        EventCenter.AddEvent(owner, "X", _ => throw new InvalidOperationException("listener"));
        EventCenter.AddEvent(owner, "X", Note("after"));
        // The exception leaves SendEvent as thrown, and the listener behind it does not run.
        Assert.Throws<InvalidOperationException>(() => EventCenter.SendEvent("X", 0));
        Assert.Empty(calls);
    }

    [Fact]
    public void Event_center_listeners_belong_to_one_run()
    {
        EventCenter.AddEvent(owner, "X", Note("old run"));
        // A second world becomes the current run, so the listener added before it is out of reach.
        using var next = new FoundationWorld();
        EventCenter.SendEvent("X", 0);
        Assert.Empty(calls);
    }

    [Fact]
    public void Event_manager_chains_callbacks_and_removes_the_latest_occurrence()
    {
        var bus = EventManager.Instance;
        var name = "n" + Guid.NewGuid();
        Action f = () => calls.Add("f");
        bus.AddEvent(name, f);
        bus.AddEvent(name, () => calls.Add("g"));
        bus.AddEvent(name, f);
        // The chain is f, g, f, and removal takes the last f, as subtracting a delegate does. The
        // second removal takes the other one and leaves g.
        bus.RemoveEvent(name, f);
        bus.TriggerEvent(name);
        Assert.Equal(["f", "g"], calls);

        bus.RemoveEvent(name, f);
        bus.RemoveEvent("missing", f);
        calls.Clear();
        bus.TriggerEvent(name);
        Assert.Equal(["g"], calls);
    }

    [Fact]
    public void Event_manager_reports_a_missing_name_and_fails_on_a_mixed_shape()
    {
        var bus = EventManager.Instance;
        var name = "n" + Guid.NewGuid();
        bus.AddEvent(name, () => calls.Add("f"));
        bus.DelateEvent(name);
        bus.TriggerEvent(name);
        Assert.True(t.Logged(LogLevel.Error, "没有找到名为" + name + "的事件！"));

        // The deleted name is free again, and this first callback fixes its shape as one that
        // takes an int; a plain Action then fails the cast.
        bus.AddEvent<int>(name, i => calls.Add("int"));
        Assert.Throws<InvalidCastException>(() => bus.AddEvent(name, () => { }));
        Assert.Empty(calls);
    }

    [Fact]
    public void Notification_center_calls_its_listeners_and_fails_when_one_changes_the_list()
    {
        var center = NotificationCenter.Instance;
        center.add(a => calls.Add("combi:" + a), owner, NotificationName.Combi);
        center.Do(NotificationName.Combi, 7);
        center.Do(NotificationName.ShowImage, 7);
        Assert.Equal(["combi:7"], calls);
        Assert.Equal(2, (int)NotificationName.Combi);

        // Do walks the live list, so a listener that removes an entry during the call breaks the
        // walk with an exception.
        center.add(_ => center.Remove(owner), other, NotificationName.Combi);
        Assert.Throws<InvalidOperationException>(() => center.Do(NotificationName.Combi, 8));
    }

    [Fact]
    public void Multi_key_dictionary_makes_an_empty_inner_table_on_read()
    {
        var table = new MultiKeyDictionary<string, int, string>();
        // Reading a missing outer key stores a new empty inner table, so even a read changes the
        // dictionary and makes ContainsKey true.
        Assert.Empty(table["a"]);
        Assert.True(table.ContainsKey("a"));
        Assert.False(table.ContainsKey("a", 1));
        table["a"][1] = "x";
        Assert.True(table.ContainsKey("a", 1));
        Assert.False(table.ContainsKey("b", 1));
    }

    [Fact]
    public void Serialization_wrappers_round_trip_through_json()
    {
        var list = JsonUtil.FromJson<Serialization<int>>(JsonUtil.ToJson(new Serialization<int>([3, 1, 2])));
        Assert.Equal([3, 1, 2], list.ToList());

        var json = JsonUtil.ToJson(new Serialization<string, int>(new() { ["b"] = 2, ["a"] = 1 }));
        Assert.Equal("{\"keys\":[\"b\",\"a\"],\"values\":[2,1]}", json);
        // Three keys meet two values: pairs are made up to the shorter list, so z is dropped.
        var table = JsonUtil.FromJson<Serialization<string, int>>("{\"keys\":[\"x\",\"y\",\"z\"],\"values\":[1,2]}");
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, table.ToDictionary());
        // A repeated key makes the load answer null rather than throw.
        Assert.Null(JsonUtil.FromJson<Serialization<string, int>>("{\"keys\":[\"x\",\"x\"],\"values\":[1,2]}"));
    }
}
