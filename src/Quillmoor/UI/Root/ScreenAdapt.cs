using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>The match rule of the game's canvases, applied to a scaler.</summary>
public static class ScreenAdapt
{
    /// <summary>Works out the adaptation for a screen and sets the scaler's match to it.</summary>
    public static ScreenAdaptation Apply(CanvasScaler scaler, int width, int height)
    {
        var reference = scaler?.ReferenceResolution ?? CanvasScaler.DefaultReference;
        var a = ScreenAdaptation.Compute(width, height, reference);
        if (scaler != null) scaler.MatchWidthOrHeight = a.MatchWidthOrHeight;
        return a;
    }
}
