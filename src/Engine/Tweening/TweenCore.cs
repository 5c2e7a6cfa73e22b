/*
 * Advances pooled tweens and sequences and writes their values to the target. For a top-level
 * core, Tick uses up the delay, MoveTo clamps the position and calls Begin on the first move, and
 * ApplyBody turns the position into a loop and a fraction, from which Apply makes a value. A
 * sequence holds no value of its own: SequenceApply and SequenceSet drive its children through
 * SetFromParent, while Tick ignores children. Callbacks can kill a core in the middle of a move,
 * so the moving code notes the version first and asks IsLive afterwards.
 */
using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tweening;

/// <summary>
/// Selects the branch in both Capture and Apply, which cast the target to the type that the kind
/// needs; a new kind has to be added to both. Sequences use None.
/// </summary>
internal enum TweenKind
{
    None,
    Float,
    Alpha,
    Color,
    Fill,
    AnchorPos,
    AnchorPosX,
    AnchorPosY,
    AnchorJump,
    AnchorShake,
    SizeDelta,
    Width,
    LocalPos,
    LocalPosX,
    LocalPosY,
    Scale,
    Rotation,
    MaterialFloat,
    MaterialVector,
    TypeText,
}

/// <summary>
/// Either a child or a callback: a null Tween marks a callback. At is in seconds from the start of
/// a sequence loop, and Fired keeps a callback from running twice in one pass.
/// </summary>
internal struct SequenceItem
{
    public TweenCore Tween;
    public Action Callback;
    public double At;
    public bool Fired;
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. Time is kept as a body position
/// in 0..duration × loops (the delay is apart); every move goes through <see cref="ApplyBody"/>, so playing,
/// jumping, completing and rewinding show the same values.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>
    /// Slack in seconds for sums of frame times, so an end missed by rounding still counts as
    /// reached.
    /// </summary>
    const double Eps = 1e-6;

    internal TweenEngine engine;
    internal int version = 1;
    internal bool isSequence;
    /// <summary>
    /// Set for a child of a sequence. Flush then drops the child from the active list, and it is
    /// recycled together with the sequence.
    /// </summary>
    internal TweenCore parent;
    internal bool killed;

    internal object target;
    internal float delay, duration;
    /// <summary>
    /// Negative means endless.
    /// </summary>
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool autoKill = true, relative;

    /// <summary>
    /// The delay counter serves top-level tweens; a child has its delay subtracted in SetFromParent
    /// instead.
    /// </summary>
    internal double delayElapsed, position;
    internal bool playing, backwards, started, completeFlag;

    internal Action onStart, onPlay, onPause, onComplete, onRewind, onUpdate;

    // Single-value tweens.
    internal TweenKind kind;
    /// <summary>
    /// endInput is the caller's raw argument; Capture works out from and to. Shakes keep their
    /// strength in endInput and the add rotations their angles.
    /// </summary>
    internal Vector4 from, to, endInput;
    internal Quaternion rotFrom;
    internal RotateMode rotateMode;
    internal float power, randomness;
    internal int count, seed;
    internal string name, text;
    internal int visibleLength, shownCount = -1;
    internal Func<float> getter;
    internal Action<float> setter;

    // Sequences.
    internal readonly List<SequenceItem> items = new();
    internal int lastLoop;
    /// <summary>
    /// The time last shown within the loop; SequenceSet compares against it to tell forward from
    /// backward.
    /// </summary>
    internal double lastLocal;

    /// <summary>
    /// Recycling raises the version, so a number noted earlier stops matching once the object is
    /// reused; killed covers the time until then.
    /// </summary>
    internal bool IsLive(int v) => version == v && !killed;

    /// <summary>
    /// Duration 0.5 with 3 loops gives 1.5. Endless loops give infinity, which no finite position
    /// reaches, so they do not complete by playing.
    /// </summary>
    internal double FullBody => loops < 0 ? double.PositiveInfinity : Math.Max(0, duration) * loops;

    /// <summary>
    /// Leaves version alone, because setting it back could make an old number match again. Playing
    /// starts as true, so a rented core runs at the next tick without a further call.
    /// </summary>
    internal void Reset()
    {
        parent = null; killed = false; target = null;
        delay = 0; duration = 0; loops = 1; loopType = LoopType.Restart; ease = Ease.Default;
        autoKill = true; relative = false; isSequence = false;
        delayElapsed = 0; position = 0; playing = true; backwards = false; started = false; completeFlag = false;
        onStart = onPlay = onPause = onComplete = onRewind = onUpdate = null;
        kind = TweenKind.None; from = to = endInput = default; rotFrom = Quaternion.Identity; rotateMode = RotateMode.Shortest;
        power = randomness = 0; count = seed = 0; name = text = null; visibleLength = 0; shownCount = -1;
        getter = null; setter = null;
        items.Clear(); lastLoop = 0; lastLocal = 0;
    }

    // ---- target life ----

    internal bool TargetDead()
    {
        // Without a target, as for a sequence or a plain getter and setter, nothing can die; a
        // UiRect lives as long as its node.
        switch (target)
        {
            case null: return false;
            case Component c: return !c.IsAlive;
            case Node n: return !n.IsAlive;
            case UiRect r: return r.Node is null || !r.Node.IsAlive;
            default: return false;
        }
    }

    /// <summary>Dies without any callback.</summary>
    internal void KillQuietly()
    {
        // Just marks the core: it stays in the engine's list until Flush recycles it, so killing
        // during the walk does not shift the list.
        killed = true;
        playing = false;
    }

    /// <summary>
    /// Logs and swallows exceptions, so one failing callback does not stop the engine's walk over
    /// the other tweens.
    /// </summary>
    internal static void Invoke(Action a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { EngineLog.Error("Tween callback: " + e); }
    }

    // ---- top-level stepping ----

    internal void Tick(double dt)
    {
        if (!playing || killed || parent != null) return;
        if (TargetDead()) { KillQuietly(); return; }
        // The delay counts when playing forward. What a frame overshoots goes into the body: delay
        // 0.5, elapsed 0.48 and dt 0.05 leave 0.03 to move.
        if (!backwards && delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed + Eps < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        MoveTo(backwards ? position - dt : position + dt, true);
    }

    /// <summary>Moves a top-level tween to a body position, then handles its end or its rewind.</summary>
    internal void MoveTo(double to, bool fire)
    {
        var v = version;
        var full = FullBody;
        // A long frame lands exactly on the end or the start instead of past it.
        to = Math.Clamp(to, 0, full);
        if (!started && !Begin(fire)) return;
        if (!IsLive(v)) return;
        ApplyBody(to, fire);
        if (!IsLive(v)) return;
        if (fire) Invoke(onUpdate);
        if (!IsLive(v)) return;
        // With zero duration the full length is 0, so the first forward move already completes.
        if (!backwards && position >= full - Eps)
        {
            if (completeFlag) return;
            completeFlag = true;
            playing = false;
            if (fire) Invoke(onComplete);
            // onComplete may have killed the tween or set it going again, so it dies here only if
            // it is still finished and stopped.
            if (IsLive(v) && autoKill && completeFlag && !playing) KillQuietly();
        }
        else if (backwards && position <= Eps)
        {
            // No auto-kill at the start: a rewound tween stays available to play forward again.
            playing = false;
            if (fire) Invoke(onRewind);
        }
    }

    /// <summary>First start: the start values are taken now and kept for every restart.</summary>
    internal bool Begin(bool fire)
    {
        if (TargetDead()) { KillQuietly(); return false; }
        started = true;
        // A child captures when its sequence first reaches it, so one that follows another on the
        // same target starts from where that one left off.
        if (!isSequence) Capture();
        if (fire)
        {
            Invoke(onStart);
            // A child runs onStart but not onPlay, since it is the sequence that is played.
            if (parent == null) Invoke(onPlay);
        }
        return !killed;
    }

    /// <summary>Sets the body position and shows it.</summary>
    internal void ApplyBody(double pos, bool fire)
    {
        position = pos;
        // Moving back below the end re-arms completion, so a replay can complete again.
        if (pos < FullBody - Eps) completeFlag = false;
        if (isSequence) { SequenceApply(pos, fire); return; }
        if (TargetDead()) { KillQuietly(); return; }
        LoopPoint(pos, out var loop, out var frac);
        // Odd loops run mirrored: a quarter into loop 1 shows 0.75.
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) frac = 1 - frac;
        var incremental = loopType == LoopType.Incremental ? loop : 0;
        // A failing getter-free write, such as a throwing setter, kills the tween here, so the
        // error is not repeated on later frames.
        try { Apply(frac, incremental); }
        catch (Exception e) { EngineLog.Error($"Tween on {target}: {e}"); KillQuietly(); }
    }

    /// <summary>
    /// Splits a position into a zero-based loop and a fraction of it. With duration 2 and 3 loops,
    /// 5 gives loop 2 at 0.5, 4 gives loop 1 at 1, and 6 is capped to loop 2 at 1. Without a
    /// duration it is the end of the last loop, so a yoyo of 2 loops shows its start value.
    /// </summary>
    void LoopPoint(double pos, out int loop, out float frac)
    {
        if (duration <= 0) { loop = Math.Max(0, loops - 1); frac = 1; return; }
        var l = Math.Floor(pos / duration);
        if (loops > 0 && l >= loops) l = loops - 1;
        // The end of a loop belongs to that loop, so a finished tween shows its end value.
        if (l > 0 && pos - l * duration <= Eps) l -= 1;
        loop = (int)Math.Min(l, int.MaxValue);
        frac = (float)Math.Clamp((pos - l * duration) / duration, 0, 1);
    }

    // ---- inside a sequence ----

    /// <summary>Shows a child at <paramref name="local"/> seconds from its place in the parent (its delay included).</summary>
    internal void SetFromParent(double local, bool fire)
    {
        if (killed) return;
        var body = local - delay;
        // Still inside the delay. A started child goes back to its start value silently; an
        // unstarted one is left untouched, so that it captures later.
        if (body < 0)
        {
            if (started) ApplyBody(0, false);
            return;
        }
        var v = version;
        if (!started && !Begin(fire)) return;
        if (!IsLive(v)) return;
        var full = FullBody;
        // The parent runs on after a shorter child ends, and the child then holds its end value.
        body = Math.Min(body, full);
        ApplyBody(body, fire);
        if (!IsLive(v)) return;
        if (body >= full - Eps)
        {
            // Completes once per pass and does not auto-kill, because the sequence needs the child
            // for replays.
            if (completeFlag) return;
            completeFlag = true;
            if (fire) Invoke(onComplete);
        }
    }

    /// <summary>
    /// Seconds the child takes up after its At, infinite for endless loops.
    /// </summary>
    internal double Span => delay + FullBody;

    void SequenceApply(double pos, bool fire)
    {
        double local;
        int loop;
        if (duration <= 0) { local = 0; loop = 0; }
        else
        {
            LoopPoint(pos, out loop, out var f);
            local = f * (double)duration;
        }
        // Duration 4, a quarter into loop 1: local 1 is mirrored to 3.
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) local = duration - local;
        else if (loop != lastLoop)
        {
            if (loop > lastLoop)
            {
                // Plays out the rest of the old loop first. With duration 2, a step from 1.9 to
                // 0.1 of the next loop still fires a callback at 1.95. The children then go back
                // to their starts silently.
                SequenceSet(duration, fire);
                SequenceSet(0, false);
                // The backward pass re-arms callbacks later than 0, so one placed at 0 would stay
                // fired without this.
                ClearFired();
            }
            else
            {
                // Entering an earlier loop from its end: the forward pass marks callbacks as fired
                // without running them and leaves lastLocal at duration, so the last SequenceSet
                // below goes backward.
                SequenceSet(0, false);
                SequenceSet(duration, false);
            }
        }
        lastLoop = loop;
        SequenceSet(local, fire);
    }

    /// <summary>
    /// Items are structs, so the changed copy has to be stored back into the list.
    /// </summary>
    internal void ClearFired()
    {
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.Fired = false;
            items[i] = it;
        }
    }

    void SequenceSet(double t, bool fire)
    {
        var v = version;
        // Equal times count as forward, so the first call at 0 reaches items placed at 0.
        if (t >= lastLocal)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Tween == null)
                {
                    if (it.Fired || it.At > t + Eps) continue;
                    it.Fired = true;
                    // Stored before the callback runs, so a move made from inside it does not fire
                    // it again.
                    items[i] = it;
                    if (fire) Invoke(it.Callback);
                    if (!IsLive(v)) return;
                }
                else if (t + Eps >= it.At) it.Tween.SetFromParent(t - it.At, fire);
                if (!IsLive(v)) return;
            }
        }
        else
        {
            // Backwards the latest items go first, so the earliest start values win.
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.Tween == null)
                {
                    // Going back past a callback re-arms it without running it.
                    if (it.Fired && it.At > t + Eps) { it.Fired = false; items[i] = it; }
                }
                else if (it.Tween.started)
                {
                    // Local time is held at 0 for children that lie later than t, which puts them
                    // at their start. Unstarted children are skipped, having no captured value to
                    // return to.
                    it.Tween.SetFromParent(Math.Max(0, t - it.At), false);
                    // Needed for zero-length children: position 0 is also their end, so
                    // SetFromParent has just set the flag again. Cleared here, they complete again
                    // on the next forward pass.
                    if (t - it.At < it.Tween.Span - Eps || t <= Eps) it.Tween.completeFlag = false;
                }
            }
        }
        lastLocal = t;
    }

    // ---- values ----

    void Capture()
    {
        // Reads the target's present state into from, whole vectors even for single-axis kinds,
        // and then derives to. An exception in this switch is not caught here.
        switch (kind)
        {
            case TweenKind.Float: from.X = getter != null ? getter() : 0; break;
            case TweenKind.Alpha: from.X = ((IAlphaTarget)target).Alpha; break;
            case TweenKind.Color: from = ((IColorTarget)target).Color.ToVector4(); break;
            case TweenKind.Fill: from.X = ((IFillTarget)target).FillAmount; break;
            case TweenKind.AnchorPos:
            case TweenKind.AnchorJump:
            case TweenKind.AnchorShake:
            case TweenKind.AnchorPosX:
            case TweenKind.AnchorPosY:
            {
                var p = ((UiRect)target).AnchoredPosition;
                from = new Vector4(p.X, p.Y, 0, 0);
                break;
            }
            case TweenKind.SizeDelta:
            case TweenKind.Width:
            {
                var s = ((UiRect)target).SizeDelta;
                from = new Vector4(s.X, s.Y, 0, 0);
                break;
            }
            case TweenKind.LocalPos:
            case TweenKind.LocalPosX:
            case TweenKind.LocalPosY:
                from = new Vector4(((UiRect)target).LocalPosition, 0);
                break;
            case TweenKind.Scale: from = new Vector4(((UiRect)target).LocalScale, 0); break;
            case TweenKind.Rotation:
            {
                var r = (UiRect)target;
                from = new Vector4(r.LocalEulerAngles, 0);
                rotFrom = r.LocalRotation;
                break;
            }
            case TweenKind.MaterialFloat: from.X = ((IMaterialParameters)target).GetFloat(name); break;
            case TweenKind.MaterialVector: from = ((IMaterialParameters)target).GetVector(name); break;
            case TweenKind.TypeText:
                visibleLength = RichText.VisibleLength(text);
                shownCount = -1;
                break;
        }
        to = endInput;
        switch (kind)
        {
            // Single-axis kinds take their number from endInput.X, also for Y, and hold the other
            // axis at its captured value. From (10, 20), a relative X of 50 gives (60, 20).
            case TweenKind.AnchorPosX: to = new Vector4(relative ? from.X + endInput.X : endInput.X, from.Y, 0, 0); return;
            case TweenKind.AnchorPosY: to = new Vector4(from.X, relative ? from.Y + endInput.X : endInput.X, 0, 0); return;
            case TweenKind.Width: to = new Vector4(relative ? from.X + endInput.X : endInput.X, from.Y, 0, 0); return;
            case TweenKind.LocalPosX: to = new Vector4(relative ? from.X + endInput.X : endInput.X, from.Y, from.Z, 0); return;
            case TweenKind.LocalPosY: to = new Vector4(from.X, relative ? from.Y + endInput.X : endInput.X, from.Z, 0); return;
            // No distance to travel, so loops add no offset; the strength stays in endInput for
            // ShakePoint.
            case TweenKind.AnchorShake: to = from; return;
            case TweenKind.Rotation:
                if (rotateMode == RotateMode.Shortest)
                {
                    var d = endInput - from;
                    if (relative) d = endInput;
                    // From 350 to 10 the difference is -340, wrapped to 20, so to becomes 370 and
                    // the turn is short.
                    to = from + new Vector4(WrapAngle(d.X), WrapAngle(d.Y), WrapAngle(d.Z), 0);
                }
                else if (rotateMode == RotateMode.FullTurn && relative) to = from + endInput;
                // An absolute FullTurn keeps endInput as it is, so 0 to 720 makes two turns. The
                // add modes read endInput directly in ApplyRotation.
                return;
        }
        if (relative) to = from + endInput;
    }

    /// <summary>
    /// Brings degrees into -180..180; the remainder keeps its sign, so both sides need a
    /// correction.
    /// </summary>
    static float WrapAngle(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }

    float Eased(float frac) => Easing.Evaluate(ease, frac);

    void Apply(float frac, int incrementalLoops)
    {
        var e = kind == TweenKind.AnchorShake ? frac : Eased(frac);
        var change = to - from;
        // Incremental loops shift the start by the whole change: 0 to 10, halfway through loop 2
        // with linear ease, gives 20 + 5 = 25.
        var start = from + change * incrementalLoops;
        var v = start + change * e;
        switch (kind)
        {
            case TweenKind.Float: setter?.Invoke(v.X); break;
            case TweenKind.Alpha: ((IAlphaTarget)target).Alpha = v.X; break;
            case TweenKind.Color: ((IColorTarget)target).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Fill: ((IFillTarget)target).FillAmount = v.X; break;
            case TweenKind.AnchorPos:
            case TweenKind.AnchorPosX:
            case TweenKind.AnchorPosY:
                ((UiRect)target).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenKind.AnchorJump:
            {
                var jumps = Math.Max(1, count);
                // The place within the current arc. With 2 jumps, e = 0.75 gives 0.5, where 4 ×
                // 0.5 × 0.5 makes the height exactly power; at the end the arc is flat.
                var s = e >= 1f ? 0f : e * jumps % 1f;
                ((UiRect)target).AnchoredPosition = new Vector2(v.X, v.Y + power * 4f * s * (1f - s));
                break;
            }
            case TweenKind.AnchorShake:
                ((UiRect)target).AnchoredPosition = new Vector2(from.X, from.Y) + ShakeOffset(frac);
                break;
            case TweenKind.SizeDelta:
            case TweenKind.Width:
                ((UiRect)target).SizeDelta = new Vector2(v.X, v.Y);
                break;
            case TweenKind.LocalPos:
            case TweenKind.LocalPosX:
            case TweenKind.LocalPosY:
                ((UiRect)target).LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.Scale: ((UiRect)target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Rotation: ApplyRotation(e, incrementalLoops, v); break;
            case TweenKind.MaterialFloat: ((IMaterialParameters)target).SetFloat(name, v.X); break;
            case TweenKind.MaterialVector: ((IMaterialParameters)target).SetVector(name, v); break;
            case TweenKind.TypeText:
            {
                // The small addition keeps a product just below a whole number from losing a
                // character. The end shows everything whatever the ease returns, and an unchanged
                // count writes nothing.
                var n = frac >= 1f ? visibleLength : Math.Clamp((int)(e * visibleLength + 1e-4f), 0, visibleLength);
                if (n == shownCount) break;
                var first = shownCount < 0;
                shownCount = n;
                if (target is ITypedTextTarget typed)
                {
                    // The whole text once, then only the count: no string is built while it types.
                    if (first) typed.Text = text ?? "";
                    typed.MaxVisibleCharacters = n >= visibleLength ? -1 : n;
                }
                else ((ITextTarget)target).Text = n >= visibleLength ? text ?? "" : RichText.Prefix(text, n);
                break;
            }
        }
    }

    void ApplyRotation(float e, int incrementalLoops, Vector4 v)
    {
        var r = (UiRect)target;
        switch (rotateMode)
        {
            case RotateMode.Shortest:
            case RotateMode.FullTurn:
                r.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case RotateMode.AddLocal:
            {
                // Built from the captured rotation and the total angle instead of adding to the
                // current one, so rewinding gives the same poses. For 90 degrees, halfway through
                // incremental loop 1 is 135.
                var add = new Vector3(endInput.X, endInput.Y, endInput.Z) * (e + incrementalLoops);
                r.LocalRotation = rotFrom * UiRect.FromEuler(add);
                break;
            }
            case RotateMode.AddWorld:
            {
                var add = UiRect.FromEuler(new Vector3(endInput.X, endInput.Y, endInput.Z) * (e + incrementalLoops));
                // The parent's world rotation; identity stands in without a parent or when its
                // matrix cannot be decomposed.
                var p = Quaternion.Identity;
                var parentNode = r.Node?.Parent;
                if (parentNode is not null && Matrix4x4.Decompose(parentNode.Rect.LocalToWorldMatrix, out _, out var q, out _)) p = q;
                // Carries the world turn into the parent's space: multiplied by p from the left,
                // this is add applied after the starting world rotation.
                r.LocalRotation = Quaternion.Inverse(p) * add * p * rotFrom;
                break;
            }
        }
    }

    /// <summary>A walk between points at alternating, jittered angles; zero at both ends.</summary>
    Vector2 ShakeOffset(float frac)
    {
        // The number of straight moves: 50 a second for 0.5 s gives 25. With a single move both
        // ends would be zero and nothing would shake.
        var k = Math.Max(2, (int)MathF.Round(count * duration));
        var s = frac * k;
        // At frac 1 this stays on the last move with f = 1, which ends on the zero point.
        var i = Math.Min((int)s, k - 1);
        var f = s - i;
        return Vector2.Lerp(ShakePoint(i, k), ShakePoint(i + 1, k), f);
    }

    Vector2 ShakePoint(int i, int k)
    {
        if (i <= 0 || i >= k) return Vector2.Zero;
        // Up to half of randomness to either side, so 180 means ±90 degrees. The 180 per step
        // below flips sides; with no randomness the shake runs along x.
        var jitter = (Hash01(seed, i) - 0.5f) * randomness;
        var a = (i * 180f + jitter) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a) * endInput.X, MathF.Sin(a) * endInput.Y);
    }

    /// <summary>
    /// Depends on its arguments alone, so the same position shows the same shake when replayed or
    /// rewound. Overflow wraps on purpose of the mixing, and 24 bits fit a float exactly, which
    /// keeps the result below 1.
    /// </summary>
    static float Hash01(int seed, int i)
    {
        unchecked
        {
            var h = (uint)(seed * 374761393 + i * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
