using System.Buffers;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>Finds and runs pointer handlers on nodes: on one node, or bubbling up to the nearest one that handles the kind.</summary>
public static class PointerEvents
{
    /// <summary>The node itself or its nearest ancestor with an enabled component of kind <typeparamref name="T"/>.</summary>
    public static Node GetHandler<T>(Node start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
            if (Handles<T>(n)) return n;
        return null;
    }

    public static bool Handles<T>(Node node) where T : class
    {
        if (node == null) return false;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Runs <paramref name="handler"/> on every enabled component of that kind on the node.</summary>
    public static bool Execute<T>(Node node, Action<T> handler) where T : class =>
        Execute<T, Action<T>>(node, handler, static (h, run) => run(h));

    /// <summary>
    /// Runs <paramref name="handler"/> with <paramref name="state"/> on every enabled component of that kind on the
    /// node; with a static handler nothing is allocated.
    /// </summary>
    public static bool Execute<T, TState>(Node node, TState state, Action<T, TState> handler) where T : class
    {
        if (node == null || !node.ActiveInHierarchy) return false;
        // A handler may add or remove components: the walk goes over a copy, from a shared pool.
        var comps = node.components;
        var count = comps.Count;
        var copy = ArrayPool<Component>.Shared.Rent(Math.Max(1, count));
        comps.CopyTo(copy);
        var ran = false;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c is not T h || !c.IsActiveAndEnabled) continue;
                ran = true;
                try { handler(h, state); }
                catch (Exception e) { EngineLog.Error($"{typeof(T).Name} on {node.Name}: {e}"); }
            }
        }
        finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        return ran;
    }

    /// <summary>Runs the handler of the nearest node from <paramref name="start"/> up that has one; returns that node.</summary>
    public static Node ExecuteHierarchy<T>(Node start, Action<T> handler) where T : class
    {
        var target = GetHandler<T>(start);
        if (target != null) Execute(target, handler);
        return target;
    }

    /// <summary>As <see cref="ExecuteHierarchy{T}(Node, Action{T})"/>, with a state for a static handler.</summary>
    public static Node ExecuteHierarchy<T, TState>(Node start, TState state, Action<T, TState> handler) where T : class
    {
        var target = GetHandler<T>(start);
        if (target != null) Execute(target, state, handler);
        return target;
    }

    /// <summary>Runs the click handler found from <paramref name="node"/> up as if it were tapped, past anything above it.</summary>
    public static Node DeliverClick(Node node, PointerEventData data) =>
        ExecuteHierarchy<IPointerClickHandler>(node, h => h.OnPointerClick(data));
}
