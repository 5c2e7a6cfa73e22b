/*
 * Plays one configured tween on the component's own node. The play methods go through Ensure,
 * which puts the node at From, builds a paused tween towards To and hands back that same tween
 * while it is active. From reaches the tween indirectly: the tween captures whatever the node
 * shows at its first move. Destroying the component kills the tween.
 */
using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tweening;

public enum TweenPlayerKind { Alpha, Color, Fill, AnchorPos, LocalPos, Scale, Rotation, Size }

/// <summary>
/// A tween set up in a template: it animates its own node from <see cref="From"/> to <see cref="To"/>, and plays
/// forward or backward. The tween is built once and kept, so replays reuse it.
/// </summary>
public sealed class TweenPlayer : Component
{
    [Serialized] TweenPlayerKind kind;
    /// <summary>
    /// Read through the same layout as To; kinds with fewer components ignore the rest.
    /// </summary>
    [Serialized] Vector4 from;
    [Serialized] Vector4 to;
    [Serialized] float duration = 1;
    [Serialized] float delay;
    [Serialized] Ease ease;
    [Serialized] int loops = 1;
    [Serialized] LoopType loopType;
    [Serialized] bool playOnEnable = true;
    [Serialized] BoundCallList onComplete = new();
    [Serialized] BoundCallList onRewind = new();
    /// <summary>
    /// The default value until Ensure first builds a tween.
    /// </summary>
    Tween tween;

    public TweenPlayerKind Kind { get => kind; set => kind = value; }
    /// <summary>Alpha and fill use x; positions x, y (, z); colour x, y, z, w as r, g, b, a.</summary>
    public Vector4 From { get => from; set => from = value; }
    public Vector4 To { get => to; set => to = value; }
    public float Duration { get => duration; set => duration = value; }
    public float Delay { get => delay; set => delay = value; }
    public Ease Ease { get => ease; set => ease = value; }
    public int Loops { get => loops; set => loops = value; }
    public LoopType LoopType { get => loopType; set => loopType = value; }
    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }

    /// <summary>Runs when playing forward reaches the end.</summary>
    public BoundCallList OnComplete => onComplete ??= new();
    /// <summary>Runs when playing backwards reaches the start.</summary>
    public BoundCallList OnRewind => onRewind ??= new();

    public Tween Tween => tween;

    protected internal override void OnEnable()
    {
        // Enabling again goes through Ensure too, so it reuses a tween that is still active.
        if (PlayOnEnable) PlayForward();
    }

    public void PlayForward() => Ensure().PlayForward();
    public void PlayBackwards() => Ensure().PlayBackwards();
    public void Restart() => Ensure().Restart();
    /// <summary>
    /// Works on the handle as it is and, unlike the play methods, builds nothing.
    /// </summary>
    public void Pause() => tween.Pause();

    Tween Ensure()
    {
        // An active tween is returned unchanged, so a new From, To, Duration, Ease or loop setting
        // has no effect until a tween is built again.
        if (tween.IsActive) return tween;
        // Has to come before the first move, or the tween would start from the node's old value
        // instead of From.
        SetValue(From);
        // Auto-kill is off so the finished tween stays for replays, and it is paused so that the
        // caller picks the direction. The callbacks look up the lists when they run.
        tween = Build().SetDelay(Delay).SetEase(Ease).SetLoops(Loops, LoopType).SetAutoKill(false).Pause()
            .OnComplete(() => OnComplete.Invoke()).OnRewind(() => OnRewind.Invoke());
        return tween;
    }

    /// <summary>
    /// The component kinds fall back to Missing when the node has no fitting component; the others
    /// animate the node's rect.
    /// </summary>
    Tween Build()
    {
        var r = Rect;
        var to = To;
        switch (Kind)
        {
            case TweenPlayerKind.Alpha: return GetComponent<IAlphaTarget>()?.TweenAlpha(to.X, Duration) ?? Missing();
            case TweenPlayerKind.Color: return GetComponent<IColorTarget>()?.TweenColor(new Color(to.X, to.Y, to.Z, to.W), Duration) ?? Missing();
            case TweenPlayerKind.Fill: return GetComponent<IFillTarget>()?.TweenFill(to.X, Duration) ?? Missing();
            case TweenPlayerKind.AnchorPos: return r.TweenAnchorPos(new Vector2(to.X, to.Y), Duration);
            case TweenPlayerKind.LocalPos: return r.TweenLocalPos(new Vector3(to.X, to.Y, to.Z), Duration);
            case TweenPlayerKind.Scale: return r.TweenScale(new Vector3(to.X, to.Y, to.Z), Duration);
            // FullTurn keeps large angles: from 0 to 360 turns once around, where Shortest would
            // wrap the difference to 0 and not move.
            case TweenPlayerKind.Rotation: return r.TweenRotation(new Vector3(to.X, to.Y, to.Z), Duration, RotateMode.FullTurn);
            default: return r.TweenSize(new Vector2(to.X, to.Y), Duration);
        }
    }

    Tween Missing()
    {
        EngineLog.Warning($"TweenPlayer on {Node?.Name}: nothing to animate for {Kind}.");
        return default;
    }

    /// <summary>
    /// Has to match Build kind by kind, so that From lands on the property the tween then animates.
    /// A missing component is passed over quietly, as Build logs it.
    /// </summary>
    void SetValue(Vector4 v)
    {
        var r = Rect;
        switch (Kind)
        {
            case TweenPlayerKind.Alpha: if (GetComponent<IAlphaTarget>() is { } a) a.Alpha = v.X; break;
            case TweenPlayerKind.Color: if (GetComponent<IColorTarget>() is { } c) c.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenPlayerKind.Fill: if (GetComponent<IFillTarget>() is { } f) f.FillAmount = v.X; break;
            case TweenPlayerKind.AnchorPos: r.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenPlayerKind.LocalPos: r.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenPlayerKind.Scale: r.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenPlayerKind.Rotation: r.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenPlayerKind.Size: r.SizeDelta = new Vector2(v.X, v.Y); break;
        }
    }

    /// <summary>
    /// Needed because the tween is kept without auto-kill: Tick returns on a paused tween before it
    /// checks for a dead target, so one left paused would stay in the engine's list.
    /// </summary>
    protected internal override void OnDestroy() => tween.Kill();
}
