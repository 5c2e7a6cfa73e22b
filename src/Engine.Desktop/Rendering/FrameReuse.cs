using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Desktop.Rendering;

/// <summary>
/// Whether a frame's draw list needs drawing: a list that would draw exactly the picture on screen is not drawn
/// again (the world, its input and its clocks run on regardless; only the drawing is skipped), and the moment
/// anything drawn changes (a position, a colour, a texture's pixels, the screen's size) the next frame draws.
/// An exposed window (see <see cref="Forget"/>) draws at the next frame; a still picture is also drawn again every
/// <see cref="RedrawAtLeastEvery"/> frames, in case an exposure went unreported.
/// </summary>
public sealed class FrameReuse
{
    /// <summary>A still picture is drawn again after this many frames all the same.</summary>
    public const int RedrawAtLeastEvery = 120;

    readonly LastFrame last = new();
    int stillFrames;

    /// <summary>Frames drawn, and frames that kept the picture on screen, since the start.</summary>
    public long Drawn { get; private set; }
    public long Reused { get; private set; }
    /// <summary>Frames drawn only because the picture had been still for <see cref="RedrawAtLeastEvery"/> frames.</summary>
    public long Refreshed { get; private set; }

    /// <summary>
    /// Whether <paramref name="list"/> must be drawn (and then <see cref="Keep"/> called with it); false when the
    /// picture on screen already shows it. <paramref name="mustDraw"/> draws regardless (a screenshot wants a frame).
    /// </summary>
    public bool NeedsDrawing(DrawList list, bool mustDraw = false)
    {
        if (mustDraw || !last.Matches(list)) return true;
        if (stillFrames >= RedrawAtLeastEvery)
        {
            Refreshed++;
            return true;
        }
        stillFrames++;
        Reused++;
        return false;
    }

    /// <summary>Remembers <paramref name="list"/> as the picture now on screen.</summary>
    public void Keep(DrawList list)
    {
        last.Keep(list);
        stillFrames = 0;
        Drawn++;
    }

    /// <summary>The picture on screen is no longer known (the window was resized or exposed): the next frame draws.</summary>
    public void Forget() => last.Forget();
}
