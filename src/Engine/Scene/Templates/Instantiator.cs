using System.Collections;
using System.Reflection;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// Deep copies of node trees: names, tags, layers, active flags, rects, components and their serialized fields.
/// References into the source tree (nodes, rects, components, bound-call targets, inside lists and records) point into
/// the copy; outside references and assets are kept. The copy is built detached, then goes live in one piece, so
/// the created and enabled hooks of its active parts run before the call returns and the source gets none.
/// </summary>
public static class Instantiator
{
    const int MaxRecordDepth = 10;

    /// <summary>Copies <paramref name="source"/> under <paramref name="parent"/> (a root when null), keeping its local layout. The copy is named "Name(Clone)".</summary>
    public static Node Instantiate(Node source, Node parent = null) =>
        source ? Copy(source, parent, source.Name + "(Clone)", source.world) : Refuse();

    /// <summary>Copies the node of <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Node parent = null) where T : Component
    {
        if (!component) { Refuse(); return null; }
        var copy = Copy(component.Node, parent, component.Node.Name + "(Clone)", component.Node.world, component, out var match);
        return copy ? (T)match : null;
    }

    static Node Refuse()
    {
        EngineLog.Error("Instantiate: the source is missing or destroyed.");
        return null;
    }

    internal static Node Copy(Node source, Node parent, string rootName, World sourceWorld) =>
        Copy(source, parent, rootName, sourceWorld, null, out _);

    static Node Copy(Node source, Node parent, string rootName, World sourceWorld, Component want, out Component match)
    {
        match = null;
        if (parent is not null && !parent)
        {
            EngineLog.Warning($"Instantiate {source.Name}: the parent is destroyed; the copy becomes a root.");
            parent = null;
        }
        var world = parent?.world ?? sourceWorld ?? World.Current;
        var intoPrototype = parent is not null && parent.isPrototype;
        if (world == null && !intoPrototype)
        {
            EngineLog.Error($"Instantiate {source.Name}: no world is running.");
            return null;
        }
        var ctx = new CopyContext();
        var copy = CopyNode(source, null, ctx);
        copy.Name = rootName;
        foreach (var (from, to) in ctx.ComponentPairs) CopyFields(from, to, from.GetType(), ctx, 0);
        if (want != null) ctx.Components.TryGetValue(want, out match);

        if (intoPrototype)
        {
            copy.SetParent(parent, false);
            return copy;
        }
        MakeLive(copy, world);
        if (parent != null)
        {
            copy.parent = parent;
            UiRect.Invalidate();
            parent.children.Add(copy);
        }
        else world.AddRoot(copy);
        GoActive(copy, parent == null || parent.activeInHierarchy);
        return copy;
    }

    /// <summary>
    /// Flags the whole active part of the copy active first, then runs the hooks pre-order, so a created hook
    /// already finds its active children active. A hook that switches a node off in between wins.
    /// </summary>
    static void GoActive(Node root, bool parentActive)
    {
        if (!parentActive) return;
        var order = new List<Node>();
        MarkActive(root, order);
        foreach (var n in order)
        {
            foreach (var c in n.components.ToArray())
            {
                if (n.destroyed || !n.activeInHierarchy) break;
                if (c.Node == n) c.Activate();
            }
        }
    }

    static void MarkActive(Node n, List<Node> order)
    {
        if (!n.ActiveSelf) return;
        n.activeInHierarchy = true;
        order.Add(n);
        foreach (var ch in n.children) MarkActive(ch, order);
    }

    static Node CopyNode(Node src, Node parentCopy, CopyContext ctx)
    {
        var n = new Node(src.Name, null, prototype: true) { Tag = src.Tag, Layer = src.Layer };
        n.Rect.CopyFrom(src.Rect);
        if (!src.ActiveSelf) n.SetActive(false);
        if (parentCopy != null) n.SetParent(parentCopy, false);
        ctx.Nodes[src] = n;
        foreach (var c in src.components.ToArray())
        {
            if (c.destroyed) continue;
            Component cc;
            try { cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true); }
            catch (Exception e)
            {
                EngineLog.Error($"Instantiate {src.Path}: cannot create {c.GetType().Name}: {e.InnerException ?? e}");
                continue;
            }
            cc.Enabled = c.Enabled;
            n.Attach(cc);
            ctx.Components[c] = cc;
            ctx.ComponentPairs.Add((c, cc));
        }
        foreach (var child in src.children.ToArray())
            if (!child.destroyed) CopyNode(child, n, ctx);
        return n;
    }

    static void MakeLive(Node n, World world)
    {
        n.world = world;
        n.isPrototype = false;
        n.activeInHierarchy = false;
        foreach (var c in n.components) world.Register(c);
        foreach (var ch in n.children) MakeLive(ch, world);
    }

    static void CopyFields(object from, object to, Type type, CopyContext ctx, int depth)
    {
        foreach (var f in SerializedFields.Of(type))
        {
            try { f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, ctx, depth)); }
            catch (Exception e) { EngineLog.Error($"Instantiate: cannot copy {type.Name}.{f.Name}: {e.Message}"); }
        }
    }

    internal static object CopyValue(object value, Type declared, CopyContext ctx, int depth)
    {
        switch (value)
        {
            case null: return null;
            case Node n: return ctx.Nodes.TryGetValue(n, out var nn) ? nn : n;
            case Component c: return ctx.Components.TryGetValue(c, out var cc) ? cc : c;
            case UiRect r: return r.Node != null && ctx.Nodes.TryGetValue(r.Node, out var rn) ? rn.Rect : r;
            case string: return value;
            case BoundCall call: return call.CopyWith(v => CopyValue(v, typeof(object), ctx, depth + 1));
            case BoundCallListBase list:
            {
                var copy = (BoundCallListBase)SerializedFields.NewInstance(list.GetType());
                foreach (var call in list.Calls) copy.AddCall(call.CopyWith(v => CopyValue(v, typeof(object), ctx, depth + 1)));
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsArray)
        {
            var src = (Array)value;
            var element = type.GetElementType();
            var arr = Array.CreateInstance(element, src.Length);
            for (var i = 0; i < src.Length; i++) arr.SetValue(CopyValue(src.GetValue(i), element, ctx, depth), i);
            return arr;
        }
        var listElement = SerializedFields.ElementType(type);
        if (listElement != null)
        {
            var src = (IList)value;
            var list = (IList)SerializedFields.NewInstance(type);
            foreach (var item in src) list.Add(CopyValue(item, listElement, ctx, depth));
            return list;
        }
        if (SerializedFields.IsRecord(type))
        {
            if (depth >= MaxRecordDepth) return type.IsValueType ? value : null;
            var record = SerializedFields.NewInstance(type);
            CopyFields(value, record, type, ctx, depth + 1);
            return record;
        }
        // Assets, vectors, colours and anything shared by design are kept as they are.
        return value;
    }

    internal sealed class CopyContext
    {
        public readonly Dictionary<Node, Node> Nodes = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component from, Component to)> ComponentPairs = new();
    }
}
