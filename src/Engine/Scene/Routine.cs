using System.Collections;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

/// <summary>Yield to wait a number of scaled seconds (0 waits one frame). Time scale 0 holds it.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield to wait a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield to wait until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Yield to wait while the condition holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

/// <summary>Something that finishes later (a load or a request); a routine can yield it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A running routine. Ends when it runs out, throws, is stopped, or its host node goes inactive or is destroyed.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Component host;
    internal readonly IEnumerator root;
    internal readonly Stack<IEnumerator> stack = new();
    internal object waitingOn;
    internal double waitUntil;
    internal int lastFrame = -1;
    internal bool finished;

    internal Routine(Component host, IEnumerator root)
    {
        this.host = host;
        this.root = root;
        stack.Push(root);
    }

    internal static Routine Finished(Component host) => new(host, null) { finished = true };

    public Component Host => host;
    public bool IsDone => finished;
    public bool IsRunning => !finished;

    public void Stop()
    {
        finished = true;
        stack.Clear();
        waitingOn = null;
    }
}

/// <summary>The routines of one world, stepped once a frame in start order.</summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> running = new();
    const double Epsilon = 1e-6;

    internal RoutineRunner(World world) { this.world = world; }

    public int Count => running.Count(r => !r.finished);

    internal Routine Start(Component host, IEnumerator e)
    {
        var r = new Routine(host, e);
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void StopForHost(Component host)
    {
        foreach (var r in running) if (ReferenceEquals(r.host, host)) r.Stop();
    }

    internal void StopForNode(Node node)
    {
        foreach (var r in running) if (!r.finished && ReferenceEquals(r.host.node, node)) r.Stop();
    }

    internal void StopEnumerator(Component host, IEnumerator e)
    {
        foreach (var r in running) if (ReferenceEquals(r.host, host) && ReferenceEquals(r.root, e)) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Tick()
    {
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.finished) continue;
            var h = r.host;
            if (!h.IsAlive || !h.node.ActiveInHierarchy) { r.Stop(); continue; }
            if (r.lastFrame < world.Time.FrameCount && Ready(r)) Advance(r);
        }
        running.RemoveAll(r => r.finished);
    }

    bool Ready(Routine r)
    {
        switch (r.waitingOn)
        {
            case null: return true;
            case WaitSeconds: return world.Time.Time + Epsilon >= r.waitUntil;
            case WaitRealSeconds: return world.Time.RealTime + Epsilon >= r.waitUntil;
            case WaitUntil u: return Check(r, u.Condition, true);
            case WaitWhile w: return Check(r, w.Condition, false);
            case IAsyncOperation op: return op.IsDone;
            default: return true;
        }
    }

    bool Check(Routine r, Func<bool> condition, bool want)
    {
        try { return condition == null || condition() == want; }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    void Fail(Routine r, Exception e)
    {
        EngineLog.Error($"Routine on {r.host.node?.Name} ({r.host.GetType().Name}) failed: {e}");
        r.Stop();
    }

    void Advance(Routine r)
    {
        r.waitingOn = null;
        r.lastFrame = world.Time.FrameCount;
        while (!r.finished && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            if (r.finished) return;
            if (!moved)
            {
                r.stack.Pop();
                // The nested routine ended: the one below goes on at once, as a call would.
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitSeconds s:
                    r.waitingOn = s;
                    r.waitUntil = world.Time.Time + Math.Max(0, s.Seconds);
                    return;
                case WaitRealSeconds s:
                    r.waitingOn = s;
                    r.waitUntil = world.Time.RealTime + Math.Max(0, s.Seconds);
                    return;
                default:
                    r.waitingOn = y;
                    return;
            }
        }
        r.finished = true;
    }
}
