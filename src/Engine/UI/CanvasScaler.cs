using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales the canvas on its node to the screen: by a constant, or from a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReference = new(1136, 640);

    [Serialized] CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [Serialized] Vector2 referenceResolution = DefaultReference;
    [Serialized] float matchWidthOrHeight;
    [Serialized] float constantScaleFactor = 1f;

    public CanvasScaleMode ScaleMode { get => scaleMode; set => scaleMode = value; }
    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }
    /// <summary>0 follows the width, 1 the height, between blends the two on a log scale.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = value; }
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get => constantScaleFactor; set => constantScaleFactor = value; }

    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        return ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight);
    }

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var lw = MathF.Log2(screen.X / reference.X);
        var lh = MathF.Log2(screen.Y / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        // Exact ends avoid a round trip through the logarithm.
        if (m == 0f) return screen.X / reference.X;
        if (m == 1f) return screen.Y / reference.Y;
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
