namespace Quillmoor.Engine.Tweening;

/// <summary>
/// A handle on a running tween. Tweens are pooled: once a tween is killed (or ends and is not kept) the handle
/// goes stale and every call on it does nothing. <c>default</c> is a handle on nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore core;
    internal readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core?.version ?? 0;
    }

    TweenCore Live => core != null && core.IsLive(version) ? core : null;
    TweenCore Own => core != null && core.IsLive(version) && core.parent == null ? core : null;

    /// <summary>Not killed: still playing, paused, or kept after its end.</summary>
    public bool IsActive => Live != null;
    public bool IsPlaying => Own is { } c && c.playing;
    public bool IsComplete => Live is { } c && c.completeFlag;
    public bool IsBackwards => Live is { } c && c.backwards;
    public bool IsInSequence => Live is { } c && c.parent != null;
    public object Target => Live?.target;
    /// <summary>Seconds into the tween, after its delay, loops included.</summary>
    public float Elapsed => Live is { } c ? (float)c.position : 0f;
    /// <summary>One loop.</summary>
    public float Duration => Live is { } c ? c.duration : 0f;
    public int Loops => Live is { } c ? c.loops : 0;
    public float Delay => Live is { } c ? c.delay : 0f;

    public int CompletedLoops
    {
        get
        {
            var c = Live;
            if (c == null || c.duration <= 0) return c != null && c.completeFlag ? Math.Max(1, c.loops) : 0;
            return (int)Math.Floor(c.position / c.duration + 1e-6);
        }
    }

    // ---- options ----

    public Tween SetDelay(float seconds) { if (Live is { } c) c.delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { if (Live is { } c) c.ease = ease; return this; }

    /// <summary>-1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = type;
        }
        return this;
    }

    /// <summary>The end value is added to the start value.</summary>
    public Tween SetRelative(bool relative = true) { if (Live is { } c && !c.started) c.relative = relative; return this; }

    /// <summary>False keeps the tween after its end, for replays, until it is killed.</summary>
    public Tween SetAutoKill(bool autoKill) { if (Live is { } c) c.autoKill = autoKill; return this; }

    /// <summary>The object this tween counts as animating, for <see cref="Tweens.Kill"/> and <see cref="Tweens.Complete"/>.</summary>
    public Tween SetTarget(object target) { if (Live is { } c) c.target = target; return this; }

    public Tween OnStart(Action a) { if (Live is { } c) c.onStart = a; return this; }
    public Tween OnPlay(Action a) { if (Live is { } c) c.onPlay = a; return this; }
    public Tween OnPause(Action a) { if (Live is { } c) c.onPause = a; return this; }
    public Tween OnUpdate(Action a) { if (Live is { } c) c.onUpdate = a; return this; }
    public Tween OnComplete(Action a) { if (Live is { } c) c.onComplete = a; return this; }
    /// <summary>Runs when the start is reached while playing backwards, and on <see cref="Rewind"/>.</summary>
    public Tween OnRewind(Action a) { if (Live is { } c) c.onRewind = a; return this; }

    // ---- controls (ignored on a tween inside a sequence) ----

    public Tween Play()
    {
        if (Own is not { } c) return this;
        var atEnd = c.backwards ? c.started && c.position <= 1e-6 : c.completeFlag;
        if (c.playing || atEnd) return this;
        c.playing = true;
        TweenCore.Invoke(c.onPlay);
        return this;
    }

    public Tween Pause()
    {
        if (Own is not { } c || !c.playing) return this;
        c.playing = false;
        TweenCore.Invoke(c.onPause);
        return this;
    }

    public Tween PlayForward()
    {
        if (Own is { } c) c.backwards = false;
        return Play();
    }

    public Tween PlayBackwards()
    {
        if (Own is { } c) c.backwards = true;
        return Play();
    }

    /// <summary>Back to the start values and playing forward again.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (Own is not { } c) return this;
        GoToStart(c, includeDelay);
        c.playing = true;
        TweenCore.Invoke(c.onPlay);
        return this;
    }

    /// <summary>Back to the start values, paused.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (Own is not { } c) return this;
        var moved = c.started && (c.position > 1e-6 || c.completeFlag);
        GoToStart(c, includeDelay);
        c.playing = false;
        if (moved) TweenCore.Invoke(c.onRewind);
        return this;
    }

    static void GoToStart(TweenCore c, bool includeDelay)
    {
        if (c.started)
        {
            c.ApplyBody(0, false);
            if (c.isSequence) c.ClearFired();
        }
        c.position = 0;
        c.completeFlag = false;
        c.backwards = false;
        c.delayElapsed = includeDelay ? 0 : c.delay;
    }

    /// <summary>
    /// Jumps to the end. A sequence puts every step at its end without running the callbacks inside it;
    /// only this tween's own completion runs, and only with <paramref name="withCallbacks"/>.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        if (Own is not { } c) return;
        // Already at its end (a completion callback completing its own target lands here): nothing more to do.
        if (c.completeFlag && !c.playing) return;
        var v = c.version;
        if (!c.started && !c.Begin(false)) return;
        var end = c.FullBody;
        if (double.IsInfinity(end))
            end = c.duration <= 0 ? 0 : (Math.Floor(c.position / c.duration + 1e-6) + 1) * c.duration;
        c.backwards = false;
        c.delayElapsed = c.delay;
        c.ApplyBody(end, false);
        if (!c.IsLive(v)) return;
        c.completeFlag = true;
        c.playing = false;
        if (withCallbacks) TweenCore.Invoke(c.onComplete);
        if (c.IsLive(v) && c.autoKill && c.completeFlag && !c.playing) c.KillQuietly();
    }

    /// <summary>Shows the tween at <paramref name="seconds"/> (after its delay) without running callbacks.</summary>
    public Tween Goto(float seconds, bool andPlay = false)
    {
        if (Own is not { } c) return this;
        if (!c.started && !c.Begin(false)) return this;
        c.delayElapsed = c.delay;
        c.ApplyBody(Math.Clamp(seconds, 0, c.FullBody), false);
        c.playing = andPlay;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c) return;
        if (complete && c.parent == null) Complete();
        if (c.IsLive(version)) c.KillQuietly();
    }

    public bool Equals(Tween o) => ReferenceEquals(core, o.core) && version == o.version;
    public override bool Equals(object obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>A tween made of other tweens and callbacks placed on one timeline.</summary>
public readonly struct Sequence
{
    internal readonly TweenCore core;
    internal readonly int version;

    internal Sequence(TweenCore core)
    {
        this.core = core;
        version = core?.version ?? 0;
    }

    TweenCore Open => core != null && core.IsLive(version) && core.isSequence && !core.started ? core : null;

    public Tween AsTween => new(core);
    public static implicit operator Tween(Sequence s) => s.AsTween;

    public bool IsActive => AsTween.IsActive;
    public bool IsPlaying => AsTween.IsPlaying;
    public bool IsComplete => AsTween.IsComplete;
    public float Duration => AsTween.Duration;

    /// <summary>Places <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Open is { } c ? Insert(c.duration, tween) : this;

    /// <summary>Places <paramref name="tween"/> at <paramref name="at"/> seconds; steps may overlap.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (Open is not { } c) return this;
        var t = tween.core;
        if (t == null || !t.IsLive(tween.version) || t.parent != null || ReferenceEquals(t, c)) return this;
        if (t.loops < 0)
        {
            Runtime.EngineLog.Warning("A tween with endless loops inside a sequence plays one loop.");
            t.loops = 1;
        }
        at = Math.Max(0, at);
        t.parent = c;
        t.playing = false;
        c.items.Add(new SequenceItem { Tween = t, At = at });
        c.duration = Math.Max(c.duration, (float)(at + t.Span));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Open is { } c) c.duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => Open is { } c ? InsertCallback(c.duration, callback) : this;

    public Sequence InsertCallback(float at, Action callback)
    {
        if (Open is not { } c || callback == null) return this;
        at = Math.Max(0, at);
        c.items.Add(new SequenceItem { Callback = callback, At = at });
        c.duration = Math.Max(c.duration, at);
        return this;
    }

    public Sequence SetDelay(float s) { AsTween.SetDelay(s); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { AsTween.SetLoops(loops, type); return this; }
    public Sequence SetAutoKill(bool autoKill) { AsTween.SetAutoKill(autoKill); return this; }
    public Sequence SetTarget(object target) { AsTween.SetTarget(target); return this; }
    public Sequence OnStart(Action a) { AsTween.OnStart(a); return this; }
    public Sequence OnComplete(Action a) { AsTween.OnComplete(a); return this; }
    public Sequence OnRewind(Action a) { AsTween.OnRewind(a); return this; }
    public Sequence OnUpdate(Action a) { AsTween.OnUpdate(a); return this; }
    public Sequence Play() { AsTween.Play(); return this; }
    public Sequence Pause() { AsTween.Pause(); return this; }
    public Sequence PlayForward() { AsTween.PlayForward(); return this; }
    public Sequence PlayBackwards() { AsTween.PlayBackwards(); return this; }
    public Sequence Restart(bool includeDelay = true) { AsTween.Restart(includeDelay); return this; }
    public Sequence Rewind(bool includeDelay = true) { AsTween.Rewind(includeDelay); return this; }
    public Sequence Goto(float seconds, bool andPlay = false) { AsTween.Goto(seconds, andPlay); return this; }
    public void Complete(bool withCallbacks = true) => AsTween.Complete(withCallbacks);
    public void Kill(bool complete = false) => AsTween.Kill(complete);
}
