using System.Numerics;
using Quillmoor.Engine.Input;

namespace Quillmoor.Engine.Host;

/// <summary>Scripted pointer input as the samples of consecutive frames, one array a frame.</summary>
public static class PointerGesture
{
    public const int DefaultDragMoves = 10;

    /// <summary>Down in one frame, up at the same point in the next.</summary>
    public static PointerSample[][] Tap(Vector2 at) =>
    [
        [new PointerSample(PointerAction.Down, at)],
        [new PointerSample(PointerAction.Up, at)],
    ];

    /// <summary>Down at <paramref name="from"/>, evenly spaced moves over several frames, up at <paramref name="to"/>.</summary>
    public static PointerSample[][] Drag(Vector2 from, Vector2 to, int moves = DefaultDragMoves)
    {
        moves = Math.Max(1, moves);
        var frames = new PointerSample[moves + 2][];
        frames[0] = [new PointerSample(PointerAction.Down, from)];
        for (var i = 1; i <= moves; i++)
            frames[i] = [new PointerSample(PointerAction.Move, Vector2.Lerp(from, to, i / (float)moves))];
        frames[^1] = [new PointerSample(PointerAction.Up, to)];
        return frames;
    }
}
