using System.Numerics;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Screens;

namespace Quillmoor.Playtest;

/// <summary>
/// A tap on a bag slot as a player makes it: the column shows six slots, so a slot scrolled out of its view is
/// first brought in with drags on the column (each within the view, held still before the release so that it does
/// not fling on), then tapped, press and release in one frame.
/// </summary>
public static class BagScroll
{
    const int MaxStrokes = 12;
    const int MoveFrames = 10;
    const int HoldFrames = 20;
    const int SettleFrames = 30;

    public static IEnumerable<PointerSample[]> TapSlot(string name, World world)
    {
        for (var stroke = 0; ; stroke++)
        {
            var (slot, view) = Find(name, world);
            var s = UiGeometry.ScreenRect(slot);
            var v = UiGeometry.ScreenRect(view);
            if (s.yMin >= v.yMin - 0.5f && s.yMax <= v.yMax + 0.5f) break;
            if (stroke == MaxStrokes) throw new InvalidOperationException($"the bag's column does not bring {name} into view");
            // Screen y runs up: a slot above the view needs the column dragged down.
            var want = (v.yMin + v.yMax) / 2 - (s.yMin + s.yMax) / 2;
            var step = Math.Clamp(want, -v.height * 0.6f, v.height * 0.6f);
            var centre = ScreenMapping.CentreOf(view);
            var from = centre - new Vector2(0, step / 2);
            var to = centre + new Vector2(0, step / 2);
            yield return [new PointerSample(PointerAction.Down, from)];
            for (var i = 1; i <= MoveFrames; i++)
                yield return [new PointerSample(PointerAction.Move, Vector2.Lerp(from, to, i / (float)MoveFrames))];
            for (var i = 0; i < HoldFrames; i++) yield return [new PointerSample(PointerAction.Move, to)];
            yield return [new PointerSample(PointerAction.Up, to)];
            for (var i = 0; i < SettleFrames; i++) yield return [];
        }
        var at = ScreenMapping.CentreOf(Find(name, world).Slot);
        yield return [new PointerSample(PointerAction.Down, at), new PointerSample(PointerAction.Up, at)];
    }

    static (Node Slot, Node View) Find(string name, World world)
    {
        var bag = Window_Bag.GetWindow();
        var trigger = bag?.GetItemByName(name)?.m_Trigger;
        if (trigger == null || !trigger.Node.ActiveInHierarchy) throw new InvalidOperationException($"no bag slot shows {name}");
        var view = bag.m_ScrollView?.Node ?? throw new InvalidOperationException("the bag has no scrolling column");
        return (trigger.Node, view);
    }
}
