using System.Collections.Concurrent;
using System.Numerics;

namespace Quillmoor.Engine.Input;

public enum PointerAction { Down, Move, Up }

/// <summary>One pointer sample in screen pixels, origin bottom left, y up.</summary>
public readonly record struct PointerSample(PointerAction Action, Vector2 Position, int Button = 0);

public enum Key { None, Escape, Enter, Backspace, Delete, Left, Right, Home, End, Tab, V, C, A, Control, Shift, F1, F2, F3, F4, F5 }

/// <summary>
/// Input gathered by the host between frames: pointer samples, key presses and releases, typed text.
/// The frame's input phase reads it; the host or a test fills it from any thread.
/// </summary>
public sealed class InputState
{
    readonly ConcurrentQueue<PointerSample> pointer = new();
    readonly ConcurrentQueue<(Key key, bool down)> keys = new();
    readonly ConcurrentQueue<string> text = new();
    readonly HashSet<Key> held = new(), downThisFrame = new(), upThisFrame = new();
    readonly List<PointerSample> frameSamples = new();
    readonly List<string> frameText = new();

    /// <summary>Latest pointer position seen by a frame.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    /// <summary>Touch count; the desktop has one pointer, tests may set more.</summary>
    public int TouchCount { get; set; } = 1;
    public bool MultiTouchEnabled { get; set; }

    public void PushPointer(PointerSample s) => pointer.Enqueue(s);
    public void PushKey(Key key, bool down) => keys.Enqueue((key, down));
    public void PushText(string s) { if (!string.IsNullOrEmpty(s)) text.Enqueue(s); }

    /// <summary>The pointer samples of this frame, in order.</summary>
    public IReadOnlyList<PointerSample> FrameSamples => frameSamples;
    /// <summary>Text typed this frame.</summary>
    public IReadOnlyList<string> FrameText => frameText;

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => downThisFrame.Contains(k);
    public bool GetKeyUp(Key k) => upThisFrame.Contains(k);

    /// <summary>Moves what arrived since the last frame into this frame's view.</summary>
    public void BeginFrame()
    {
        frameSamples.Clear();
        frameText.Clear();
        downThisFrame.Clear();
        upThisFrame.Clear();
        PointerDownThisFrame = PointerUpThisFrame = false;
        while (pointer.TryDequeue(out var s))
        {
            frameSamples.Add(s);
            PointerPosition = s.Position;
            if (s.Action == PointerAction.Down) { PointerHeld = true; PointerDownThisFrame = true; }
            if (s.Action == PointerAction.Up) { PointerHeld = false; PointerUpThisFrame = true; }
        }
        while (keys.TryDequeue(out var k))
        {
            if (k.down) { if (held.Add(k.key)) downThisFrame.Add(k.key); }
            else if (held.Remove(k.key)) upThisFrame.Add(k.key);
        }
        while (text.TryDequeue(out var t)) frameText.Add(t);
    }
}
