using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Quillmoor.Engine.Input;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>The left mouse button and the mouse position in window pixels, y down, as the window reports them.</summary>
public readonly record struct MouseSnapshot(int X, int Y, bool LeftDown);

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
    // Reused every poll: a steady frame allocates nothing.
    readonly List<PointerSample> samples = new(2);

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

    /// <summary>Polls mouse and keyboard and pushes what changed. An inactive window only gets releases.</summary>
    public void Poll(InputState input, int screenHeight, bool windowActive)
    {
        var m = Mouse.GetState();
        var now = new MouseSnapshot(m.X, m.Y, m.LeftButton == ButtonState.Pressed && windowActive);
        if (!haveMouse) { lastMouse = now with { LeftDown = false }; haveMouse = true; }
        if (windowActive || lastMouse.LeftDown)
        {
            samples.Clear();
            Translate(lastMouse, now, screenHeight, samples);
            foreach (var s in samples) input.PushPointer(s);
        }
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
