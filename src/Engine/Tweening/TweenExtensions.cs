/*
 * Builds tweens for the typed targets by renting a core from the current world's engine and
 * filling in its kind, target, duration and raw end value. Start values are not read here: the
 * core captures them at its first move. The engine does not step a new core within the call that
 * creates it, so the methods can set further fields, such as text, name or seed, after Make
 * returns.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tweening;

/// <summary>The typed tween kinds. The first argument is the tween's target.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// A null target gives a default handle without a core and rents nothing, which is why the
    /// callers check core before they set more fields.
    /// </summary>
    static Tween Make(TweenKind kind, object target, Vector4 end, float duration)
    {
        if (target == null) return default;
        var c = Tweens.New(kind, target, duration);
        c.endInput = end;
        return new Tween(c);
    }

    /// <summary>
    /// Packs an end value into the core's common vector. A single number goes into X, which is
    /// where Capture looks for it, even for the Y kinds.
    /// </summary>
    static Vector4 V(float x) => new(x, 0, 0, 0);
    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    static Vector4 V(Vector3 v) => new(v, 0);

    public static Tween TweenAlpha(this IAlphaTarget t, float end, float duration) => Make(TweenKind.Alpha, t, V(end), duration);
    public static Tween TweenColor(this IColorTarget t, Color end, float duration) => Make(TweenKind.Color, t, end.ToVector4(), duration);
    public static Tween TweenFill(this IFillTarget t, float end, float duration) => Make(TweenKind.Fill, t, V(end), duration);

    /// <summary>Reveals <paramref name="text"/> character by character; tags come in whole and the end shows it all.</summary>
    public static Tween TweenTypeText(this ITextTarget t, string text, float duration)
    {
        var tw = Make(TweenKind.TypeText, t, default, duration);
        // Capture measures this text for its visible length, so it has to be set before the first
        // move; null is stored as empty.
        if (tw.core != null) tw.core.text = text ?? "";
        return tw;
    }

    public static Tween TweenFloat(this IMaterialParameters m, string name, float end, float duration)
    {
        var tw = Make(TweenKind.MaterialFloat, m, V(end), duration);
        // Capture reads the parameter by this name and Apply writes it back under the same one.
        if (tw.core != null) tw.core.name = name;
        return tw;
    }

    public static Tween TweenVector(this IMaterialParameters m, string name, Vector4 end, float duration)
    {
        var tw = Make(TweenKind.MaterialVector, m, end, duration);
        if (tw.core != null) tw.core.name = name;
        return tw;
    }

    public static Tween TweenAnchorPos(this UiRect r, Vector2 end, float duration) => Make(TweenKind.AnchorPos, r, V(end), duration);
    public static Tween TweenAnchorPosX(this UiRect r, float end, float duration) => Make(TweenKind.AnchorPosX, r, V(end), duration);
    public static Tween TweenAnchorPosY(this UiRect r, float end, float duration) => Make(TweenKind.AnchorPosY, r, V(end), duration);

    /// <summary>Moves the anchored position to <paramref name="end"/> along <paramref name="jumps"/> arcs of height <paramref name="power"/>.</summary>
    public static Tween TweenJump(this UiRect r, Vector2 end, float power, int jumps, float duration)
    {
        var tw = Make(TweenKind.AnchorJump, r, V(end), duration);
        // The duration covers all the arcs together: 3 jumps in 0.9 s take 0.3 s each with linear
        // ease. Fewer than one jump counts as one.
        if (tw.core != null) { tw.core.power = power; tw.core.count = Math.Max(1, jumps); }
        return tw;
    }

    /// <summary>Shakes the anchored position by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> moves a second, and ends where it started.</summary>
    public static Tween TweenShakeAnchorPos(this UiRect r, float duration, Vector2 strength, int vibrato = 50, float randomness = 180f)
    {
        // The strength travels as the end value, but the rect does not move there: ShakePoint uses
        // it as the radius on each axis.
        var tw = Make(TweenKind.AnchorShake, r, V(strength), duration);
        if (tw.core != null)
        {
            tw.core.count = Math.Max(1, vibrato);
            tw.core.randomness = randomness;
            // A fresh seed makes shakes differ from one another, while one shake keeps its path
            // through loops and replays. A rect without a node or world gets 1.
            tw.core.seed = r.Node?.World?.Random.Range(0, int.MaxValue) ?? 1;
            // A shake has its own curve.
            tw.core.ease = Ease.Linear;
        }
        return tw;
    }

    public static Tween TweenSize(this UiRect r, Vector2 end, float duration) => Make(TweenKind.SizeDelta, r, V(end), duration);
    public static Tween TweenWidth(this UiRect r, float end, float duration) => Make(TweenKind.Width, r, V(end), duration);
    public static Tween TweenLocalPos(this UiRect r, Vector3 end, float duration) => Make(TweenKind.LocalPos, r, V(end), duration);
    public static Tween TweenLocalPosX(this UiRect r, float end, float duration) => Make(TweenKind.LocalPosX, r, V(end), duration);
    public static Tween TweenLocalPosY(this UiRect r, float end, float duration) => Make(TweenKind.LocalPosY, r, V(end), duration);
    public static Tween TweenScale(this UiRect r, Vector3 end, float duration) => Make(TweenKind.Scale, r, V(end), duration);
    /// <summary>
    /// One number scales all three axes alike, z included.
    /// </summary>
    public static Tween TweenScale(this UiRect r, float end, float duration) => Make(TweenKind.Scale, r, V(new Vector3(end)), duration);

    /// <summary>Local Euler angles in degrees: to them (<see cref="RotateMode.Shortest"/>, <see cref="RotateMode.FullTurn"/>) or by them (the add modes).</summary>
    public static Tween TweenRotation(this UiRect r, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = Make(TweenKind.Rotation, r, V(euler), duration);
        // Has to be set before the first move, since Capture uses the mode to choose between the
        // short way and the full angles.
        if (tw.core != null) tw.core.rotateMode = mode;
        return tw;
    }
}
