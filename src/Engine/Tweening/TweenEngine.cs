using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tweening;

/// <summary>
/// The tweens of one world, advanced on scaled time in the tween phase, whether or not their nodes are active.
/// Tween objects are pooled, so starting one in steady play allocates nothing.
/// </summary>
public sealed class TweenEngine : IFrameSystem
{
    readonly List<TweenCore> active = new();
    // Sequences keep their item lists' capacity, so they pool apart.
    readonly Stack<TweenCore> pool = new(), sequencePool = new();

    /// <summary>The world's engine, created and hooked into the tween phase on first use.</summary>
    public static TweenEngine Of(World world)
    {
        var e = world.GetService<TweenEngine>();
        if (e != null) return e;
        e = new TweenEngine();
        world.SetService(e);
        world.AddSystem(FramePhase.Tweens, e);
        return e;
    }

    public static TweenEngine Current => Of(World.Current ?? throw new InvalidOperationException("No world is running."));

    /// <summary>Top-level tweens not yet killed.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in active) if (!t.killed && t.parent == null) n++;
            return n;
        }
    }

    public int PooledCount => pool.Count + sequencePool.Count;

    internal TweenCore Rent(bool sequence = false)
    {
        var from = sequence ? sequencePool : pool;
        var c = from.Count > 0 ? from.Pop() : new TweenCore();
        c.Reset();
        c.engine = this;
        c.isSequence = sequence;
        active.Add(c);
        return c;
    }

    public void Tick(World world) => Advance(world.Time.DeltaTime);

    /// <summary>Moves every playing tween on by <paramref name="dt"/> seconds, then returns the dead ones to the pool.</summary>
    public void Advance(float dt)
    {
        // Tweens started by callbacks during the walk begin next frame.
        var n = active.Count;
        for (var i = 0; i < n; i++) active[i].Tick(dt);
        Flush();
    }

    /// <summary>Drops killed tweens and those taken into sequences from the list; killed ones go back to the pool.</summary>
    public void Flush()
    {
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.parent != null) continue;
            if (t.killed) { Recycle(t); continue; }
            active[w++] = t;
        }
        active.RemoveRange(w, active.Count - w);
    }

    void Recycle(TweenCore t)
    {
        foreach (var item in t.items)
            if (item.Tween != null) Recycle(item.Tween);
        var sequence = t.isSequence;
        t.version++;
        t.Reset();
        t.killed = true;
        (sequence ? sequencePool : pool).Push(t);
    }

    /// <summary>Kills every top-level tween of <paramref name="target"/>; with <paramref name="complete"/> they first jump to their end and complete.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        var n = 0;
        foreach (var t in active.ToArray())
        {
            if (t.killed || t.parent != null || !ReferenceEquals(t.target, target)) continue;
            new Tween(t).Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes every top-level tween of <paramref name="target"/>, with or without their completion callbacks.</summary>
    public int Complete(object target, bool withCallbacks = true)
    {
        if (target == null) return 0;
        var n = 0;
        foreach (var t in active.ToArray())
        {
            if (t.killed || t.parent != null || !ReferenceEquals(t.target, target)) continue;
            new Tween(t).Complete(withCallbacks);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target, bool playingOnly = false)
    {
        foreach (var t in active)
            if (!t.killed && t.parent == null && ReferenceEquals(t.target, target) && (!playingOnly || t.playing)) return true;
        return false;
    }

    public void KillAll()
    {
        foreach (var t in active) if (t.parent == null) t.KillQuietly();
    }
}

/// <summary>Starting points for tweens in the current world; the typed kinds are extension methods in <see cref="TweenExtensions"/>.</summary>
public static class Tweens
{
    internal static TweenCore New(TweenKind kind, object target, float duration, bool sequence = false)
    {
        var c = TweenEngine.Current.Rent(sequence);
        c.kind = kind;
        c.target = target;
        c.duration = duration;
        return c;
    }

    /// <summary>A float through a getter and a setter; give it a target with SetTarget to kill it by that object.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var c = New(TweenKind.Float, null, duration);
        c.getter = getter;
        c.setter = setter;
        c.endInput.X = end;
        return new Tween(c);
    }

    public static Sequence Sequence()
    {
        var c = New(TweenKind.None, null, 0, true);
        return new Sequence(c);
    }

    public static int Kill(object target, bool complete = false) => TweenEngine.Current.Kill(target, complete);
    public static int Complete(object target, bool withCallbacks = true) => TweenEngine.Current.Complete(target, withCallbacks);
    public static bool IsTweening(object target, bool playingOnly = false) => TweenEngine.Current.IsTweening(target, playingOnly);
    public static void KillAll() => TweenEngine.Current.KillAll();
}
