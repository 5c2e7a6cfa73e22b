/*
 * Checks how polled mouse states and queued button events become the pointer samples the game
 * receives. Translate compares the state before with the state now, flips y against a window
 * height of 640 and appends samples in order. The second class adds the event queue, which carries
 * clicks that begin and end between two polls.
 */
using System.Numerics;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Input;

namespace Quillmoor.Desktop.Tests;

public class DesktopInputTests
{
    /// <summary>
    /// Window y runs down and sample y runs up: 640 - 140 = 500. A button change carries the new
    /// position itself, so no separate Move comes with it.
    /// </summary>
    [Theory]
    [InlineData(false, true, 10, 0, PointerAction.Down, 10, 640)]
    [InlineData(true, false, 10, 640, PointerAction.Up, 10, 0)]
    [InlineData(true, true, 200, 140, PointerAction.Move, 200, 500)]
    [InlineData(false, false, 5, 600, PointerAction.Move, 5, 40)]
    public void Mouse_changes_become_y_up_pointer_samples(bool wasDown, bool isDown, int x, int y, PointerAction action, float sx, float sy)
    {
        var samples = new List<PointerSample>();
        DesktopInput.Translate(new MouseSnapshot(1, 1, wasDown), new MouseSnapshot(x, y, isDown), 640, samples);
        Assert.Equal([new PointerSample(action, new Vector2(sx, sy))], samples);
    }

    [Fact]
    public void A_still_mouse_sends_nothing()
    {
        var samples = new List<PointerSample>();
        DesktopInput.Translate(new MouseSnapshot(3, 4, true), new MouseSnapshot(3, 4, true), 640, samples);
        Assert.Empty(samples);
    }
}

public class QueuedMouseButtonTests
{
    static readonly MouseSnapshot Idle = new(10, 40, false);

    /// <summary>
    /// Queues the events in order and runs one translation; down is the button state left after it.
    /// </summary>
    static List<(PointerAction, float, float)> Run(MouseSnapshot before, MouseSnapshot now, out bool down, params MouseButtonEvent[] events)
    {
        var queue = new SdlMouseButtons();
        foreach (var e in events) queue.Add(e);
        var samples = new List<PointerSample>();
        down = DesktopInput.Translate(before, now, queue, 640, samples);
        return samples.Select(s => (s.Action, s.Position.X, s.Position.Y)).ToList();
    }

    [Fact]
    public void A_press_and_release_between_two_polls_both_reach_the_game_in_order()
    {
        // Both polls see the button up at (10, 40), so the click comes from the queue alone. The
        // closing Move brings the pointer back to the polled position.
        var samples = Run(Idle, Idle, out var down, new(true, 100, 40), new(false, 102, 41));
        Assert.Equal([(PointerAction.Down, 100f, 600f), (PointerAction.Up, 102f, 599f), (PointerAction.Move, 10f, 600f)], samples);
        Assert.False(down);
    }

    [Fact]
    public void Two_clicks_in_one_frame_are_two_clicks_and_a_repeated_press_is_dropped()
    {
        // The events lie at the polled position, so no Move follows. The second press finds the
        // button already down.
        var samples = Run(Idle, Idle, out _, new(true, 10, 40), new(true, 10, 40), new(false, 10, 40), new(true, 10, 40), new(false, 10, 40));
        Assert.Equal([PointerAction.Down, PointerAction.Up, PointerAction.Down, PointerAction.Up], samples.Select(s => s.Item1));
    }

    [Fact]
    public void A_button_held_when_the_window_loses_focus_is_let_go_and_an_idle_mouse_sends_nothing()
    {
        // No release event is queued; the inactive window alone ends the press.
        var lost = Run(Idle with { LeftDown = true }, new MouseSnapshot(12, 40, false, Active: false), out var down);
        Assert.Equal([(PointerAction.Up, 12f, 600f)], lost);
        Assert.False(down);
        Assert.Empty(Run(Idle, Idle, out _));
        // Movement over an inactive window is not passed on either.
        Assert.Empty(Run(Idle, new MouseSnapshot(50, 50, false, Active: false), out _));
    }
}
