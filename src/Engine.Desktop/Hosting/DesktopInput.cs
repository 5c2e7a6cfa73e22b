using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Quillmoor.Engine.Input;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>The left mouse button and the mouse position in window pixels, y down, as the window reports them.</summary>
public readonly record struct MouseSnapshot(int X, int Y, bool LeftDown, bool Active = true);

/// <summary>Turns polled mouse and keyboard states into the engine's pointer samples and key changes.</summary>
public sealed class DesktopInput
{
    static readonly (Key key, Keys[] keys)[] keyMap =
    [
        (Key.Escape, [Keys.Escape]), (Key.Enter, [Keys.Enter]), (Key.Backspace, [Keys.Back]), (Key.Delete, [Keys.Delete]),
        (Key.Left, [Keys.Left]), (Key.Right, [Keys.Right]), (Key.Home, [Keys.Home]), (Key.End, [Keys.End]),
        (Key.Tab, [Keys.Tab]), (Key.V, [Keys.V]), (Key.C, [Keys.C]), (Key.A, [Keys.A]),
        (Key.Control, [Keys.LeftControl, Keys.RightControl]), (Key.Shift, [Keys.LeftShift, Keys.RightShift]),
        (Key.F1, [Keys.F1]), (Key.F2, [Keys.F2]), (Key.F3, [Keys.F3]), (Key.F4, [Keys.F4]), (Key.F5, [Keys.F5]),
    ];

    MouseSnapshot lastMouse;
    bool haveMouse;
    readonly HashSet<Key> held = new();
    readonly SdlMouseButtons buttons;
    readonly List<PointerSample> samples = new(8);

    /// <param name="buttons">The window's queued button events; without them the button state is polled.</param>
    public DesktopInput(SdlMouseButtons buttons = null) { this.buttons = buttons; }

    /// <summary>
    /// The samples between two mouse polls, in screen pixels (origin bottom left, y up): a press or a release at
    /// the new position, else a move when the position changed.
    /// </summary>
    public static void Translate(MouseSnapshot before, MouseSnapshot now, int screenHeight, List<PointerSample> into)
    {
        var at = new Vector2(now.X, screenHeight - now.Y);
        if (now.LeftDown && !before.LeftDown) into.Add(new PointerSample(PointerAction.Down, at));
        else if (!now.LeftDown && before.LeftDown) into.Add(new PointerSample(PointerAction.Up, at));
        else if (now.X != before.X || now.Y != before.Y) into.Add(new PointerSample(PointerAction.Move, at));
    }

    /// <summary>
    /// The samples of queued button events, each at its own position and in order (a press and its release in one
    /// frame both count), then a move to <paramref name="now"/> when the mouse moved. A press repeated without a
    /// release between is dropped; a button still down while <paramref name="now"/> says up (the window lost focus)
    /// is let go. Returns whether the button is down afterwards.
    /// </summary>
    public static bool Translate(MouseSnapshot before, MouseSnapshot now, SdlMouseButtons queue, int screenHeight, List<PointerSample> into)
    {
        var down = before.LeftDown;
        int x = before.X, y = before.Y;
        while (queue.TryTake(out var e))
        {
            if (e.Down == down) continue;
            down = e.Down;
            (x, y) = (e.X, e.Y);
            into.Add(new PointerSample(down ? PointerAction.Down : PointerAction.Up, new Vector2(x, screenHeight - y)));
        }
        if (down && !now.LeftDown && !now.Active)
        {
            into.Add(new PointerSample(PointerAction.Up, new Vector2(now.X, screenHeight - now.Y)));
            return false;
        }
        if ((now.Active || down) && (now.X != x || now.Y != y)) into.Add(new PointerSample(PointerAction.Move, new Vector2(now.X, screenHeight - now.Y)));
        return down;
    }

    /// <summary>Polls mouse and keyboard and pushes what changed. An inactive window only gets releases.</summary>
    public void Poll(InputState input, int screenHeight, bool windowActive)
    {
        var m = Mouse.GetState();
        var now = new MouseSnapshot(m.X, m.Y, m.LeftButton == ButtonState.Pressed && windowActive, windowActive);
        if (!haveMouse) { lastMouse = now with { LeftDown = false }; haveMouse = true; }
        samples.Clear();
        if (buttons != null)
            now = now with { LeftDown = Translate(lastMouse, now, buttons, screenHeight, samples) };
        else if (windowActive || lastMouse.LeftDown)
            Translate(lastMouse, now, screenHeight, samples);
        foreach (var s in samples) input.PushPointer(s);
        lastMouse = now;

        var k = Keyboard.GetState();
        foreach (var (key, keys) in keyMap)
        {
            var down = windowActive && AnyDown(k, keys);
            if (down && held.Add(key)) input.PushKey(key, true);
            else if (!down && held.Remove(key)) input.PushKey(key, false);
        }
    }

    static bool AnyDown(in KeyboardState state, Keys[] keys)
    {
        foreach (var k in keys)
            if (state.IsKeyDown(k)) return true;
        return false;
    }
}
