using System.Collections.Concurrent;
using System.Reflection;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Animation;

/// <summary>
/// Sends a clip event to the components of a node: every enabled component whose type offers a bindable method of
/// that name (the <see cref="TypeRegistry"/> rule, the same one bound calls follow) taking nothing, or one string,
/// int, float or bool, gets the call.
/// </summary>
public static class ClipEvents
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> cache = new();
    static readonly ConcurrentDictionary<string, byte> warned = new();

    public static int Send(Node node, ClipEvent e)
    {
        if (node == null || e == null || string.IsNullOrEmpty(e.Function)) return 0;
        var n = 0;
        foreach (var c in node.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            var m = Find(c.GetType(), e.Function);
            if (m == null) continue;
            n++;
            try { m.Invoke(c, Arguments(m, e)); }
            catch (TargetInvocationException x) { EngineLog.Error($"Clip event {e.Function} on {node.Name}: {x.InnerException}"); }
        }
        if (n == 0 && warned.TryAdd(node.Name + "/" + e.Function, 0))
            EngineLog.Warning($"Clip event {e.Function} has no receiver on {node.Name}.");
        return n;
    }

    static MethodInfo Find(Type type, string name)
    {
        // Unregistered types are not cached, so registering one later takes effect.
        if (!TypeRegistry.IsRegistered(type)) return null;
        return cache.GetOrAdd((type, name), static k =>
        {
            MethodInfo best = null;
            foreach (var m in TypeRegistry.GetBindableMethods(k.Item1, k.Item2))
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && !IsArgType(ps[0].ParameterType)) continue;
                // A method with an argument wins over one without.
                if (best == null || ps.Length > best.GetParameters().Length) best = m;
            }
            return best;
        });
    }

    static bool IsArgType(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool);

    static object[] Arguments(MethodInfo m, ClipEvent e)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return null;
        var t = ps[0].ParameterType;
        if (t == typeof(string)) return [e.StringArg ?? ""];
        if (t == typeof(int)) return [e.IntArg];
        if (t == typeof(float)) return [e.FloatArg];
        return [e.IntArg != 0];
    }
}

/// <summary>Plays one clip on a node: time, speed, sampling and its events, once each.</summary>
internal sealed class ClipCursor
{
    public AnimationClip Clip;
    public float Time;
    public float Speed = 1;
    double firedThrough = -1;
    int resets;

    public float Length => Clip?.Length ?? 0;

    /// <summary>Puts the clip at <paramref name="time"/>; events after it fire as play goes on (those at 0 included from the start).</summary>
    public void Reset(AnimationClip clip, float time = 0)
    {
        Clip = clip;
        Time = time;
        firedThrough = time <= 0 ? -1 : time;
        resets++;
    }

    public void JumpTo(float time)
    {
        Time = time;
        firedThrough = time <= 0 ? -1 : time;
        resets++;
    }

    /// <summary>Moves on, shows the pose and fires the events passed; true when a clip that does not loop has ended.</summary>
    public bool Advance(float dt, Node root)
    {
        var clip = Clip;
        if (clip == null) return true;
        var mark = resets;
        var length = clip.Length;
        if (length <= 0)
        {
            Time = 0;
            clip.Sample(root, 0);
            Fire(root, 0);
            return !clip.Loop || mark == resets;
        }
        var t = Time + dt * Speed;
        if (t < 0)
        {
            Time = 0;
            clip.Sample(root, 0);
            return true;
        }
        if (clip.Loop)
        {
            while (t >= length)
            {
                Fire(root, length);
                if (mark != resets) return false;
                t -= length;
                firedThrough = -1;
            }
            Time = t;
            clip.Sample(root, t);
            Fire(root, t);
            return false;
        }
        var ended = t >= length;
        if (ended) t = length;
        Time = t;
        clip.Sample(root, t);
        Fire(root, t);
        return ended && mark == resets;
    }

    void Fire(Node root, double through)
    {
        var clip = Clip;
        var mark = resets;
        var after = firedThrough;
        foreach (var e in clip.Events)
        {
            if (e.Time <= after || e.Time > through) continue;
            firedThrough = e.Time;
            ClipEvents.Send(root, e);
            // An event that restarts or swaps the clip ends this walk.
            if (mark != resets) return;
        }
        firedThrough = Math.Max(firedThrough, through);
    }
}
