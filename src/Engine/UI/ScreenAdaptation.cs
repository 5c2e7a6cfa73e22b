using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// How a canvas of a reference resolution fits a screen. Narrower than the reference: match the width and keep the
/// reference size. Otherwise (equal included): match the height, and a full-screen picture grows by
/// s = W / ((H / refH) × refW).
/// </summary>
public readonly struct ScreenAdaptation
{
    /// <summary>Widest aspect at which the game picture is still clipped to the reference rectangle.</summary>
    public const float MaxClippedAspect = 1.8f;

    public float Aspect { get; init; }
    public float ReferenceAspect { get; init; }
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; init; }
    /// <summary>The screen is narrower than the reference.</summary>
    public bool IsNarrow { get; init; }
    public Vector3 FullScreenScale { get; init; }
    /// <summary>Canvas units of a picture that fills the screen.</summary>
    public Vector2 FullScreenSize { get; init; }
    /// <summary>
    /// Pixels of pointer movement per canvas unit: screen height ÷ reference height where the canvas matches the
    /// height; on a narrow screen the canvas matches the width, so a drag divided by the height's ratio would lag
    /// behind the pointer, and the width's ratio is taken.
    /// </summary>
    public float MoveScale { get; init; }
    /// <summary>Screen pixels per canvas unit under the chosen match.</summary>
    public float ScaleFactor { get; init; }
    /// <summary>Aspect at most <see cref="MaxClippedAspect"/>: the game picture is clipped to the reference rectangle.</summary>
    public bool ClipToReference { get; init; }

    public static ScreenAdaptation Compute(int width, int height, Vector2 reference)
    {
        var w = (float)width;
        var h = (float)height;
        var a = w / h;
        var r = reference.X / reference.Y;
        var narrow = a < r;
        var s = narrow ? 1f : w / (h / reference.Y * reference.X);
        var scale = narrow ? w / reference.X : h / reference.Y;
        return new ScreenAdaptation
        {
            Aspect = a,
            ReferenceAspect = r,
            MatchWidthOrHeight = narrow ? 0f : 1f,
            IsNarrow = narrow,
            FullScreenScale = new Vector3(s, s, 1f),
            FullScreenSize = reference * s,
            MoveScale = scale,
            ScaleFactor = scale,
            ClipToReference = a <= MaxClippedAspect,
        };
    }
}
