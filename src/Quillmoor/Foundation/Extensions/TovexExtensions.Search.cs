using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation;

/// <summary>
/// Small functions on nodes, graphics, texts and lists. Every search answers the first match in its own order:
/// breadth-first ones the shallowest, depth-first ones the match inside the earliest child subtree.
/// </summary>
public static partial class TovexExtensions
{
    static bool Hits<R>(R value, R fail) => value is not null && !EqualityComparer<R>.Default.Equals(value, fail);

    /// <summary>Breadth-first: the root, then each dequeued node's children in index order.</summary>
    public static R BFSVisit<P, R>(this Node root, Func<Node, P, R> visitFunc, P para, R failReturnValue = default)
    {
        var first = visitFunc(root, para);
        if (Hits(first, failReturnValue)) return first;
        var queue = new Queue<Node>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            for (var i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                var r = visitFunc(child, para);
                if (Hits(r, failReturnValue)) return r;
                queue.Enqueue(child);
            }
        }
        return failReturnValue;
    }

    /// <summary>Depth-first pre-order: a node, then its subtrees from child 0 on.</summary>
    public static R DFSVisit<P, R>(this Node root, Func<Node, P, R> visitFunc, P para, R failReturnValue = default)
    {
        var stack = new Stack<Node>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            var r = visitFunc(node, para);
            if (Hits(r, failReturnValue)) return r;
            for (var i = node.ChildCount - 1; i >= 0; i--) stack.Push(node.GetChild(i));
        }
        return failReturnValue;
    }

    static Node ByName(Node n, string name) => n.Name == name ? n : null;
    static Node ByTag(Node n, string tag) => string.Equals(n.Tag, tag, StringComparison.Ordinal) ? n : null;

    public static Node FindChild_ByTag(this Node trans, string tagName) => trans.BFSVisit<string, Node>(ByTag, tagName);

    public static Node FindChild_ByName(this Node trans, string Name) => trans.BFSVisit<string, Node>(ByName, Name);

    /// <summary>Recursive pre-order: the node itself, then each child's subtree in index order.</summary>
    public static Node FindChildGameObjectByName(this Node parent, string childName)
    {
        if (parent.Name == childName) return parent;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var found = parent.GetChild(i).FindChildGameObjectByName(childName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Pre-order over the descendants, not the node itself. The search goes through every level whatever
    /// <paramref name="recursive"/> says; without <paramref name="includeInactive"/>, an inactive start node's
    /// own children are not matched (their subtrees still are).
    /// </summary>
    public static Node GetChildByName(this Node transform, string name, bool recursive = true, bool includeInactive = true)
    {
        var matchFirstLevel = includeInactive || transform.ActiveSelf;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (matchFirstLevel && child.Name == name) return child;
            var found = child.GetChildByName(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The component of the node at a child path ("A/B") below <paramref name="trans"/>.</summary>
    public static T FindComponent<T>(this Node trans, string name, bool reportError = true) where T : class
    {
        var node = trans.Find(name);
        if (node == null)
        {
            if (reportError) EngineLog.Error("Transform is null, name = " + name);
            return null;
        }
        return ComponentOf<T>(node, reportError);
    }

    public static T FindComponent_BFS<T>(this Node trans, string childName) where T : class
    {
        var node = trans.FindChild_ByName(childName);
        return node == null ? null : ComponentOf<T>(node, true);
    }

    public static T FindComponent_DFS<T>(this Node trans, string childName) where T : class
    {
        var node = trans.DFSVisit<string, Node>(ByName, childName);
        if (node == null)
        {
            EngineLog.Error(string.Format("cann't find child transform {0} in {1}", childName, trans.Name));
            return null;
        }
        return ComponentOf<T>(node, true);
    }

    static T ComponentOf<T>(Node node, bool reportError) where T : class
    {
        var c = node.GetComponent<T>();
        if (c == null && reportError) EngineLog.Error("Component is null, type = " + typeof(T).Name);
        return c;
    }

    public static T[] FindComponentsInChildren<T>(this Node transform, bool recursive = true, bool includeInactive = true) where T : class
    {
        if (!recursive) return transform.GetComponentsInChildren<T>(includeInactive).ToArray();
        var list = new List<T>();
        transform.GetChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Post-order: each child's subtree, then the node's own component; an inactive node's subtree is skipped unless asked.</summary>
    public static void GetChildren<T>(this Node t, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !t.ActiveSelf) return;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GetChildren(includeInactive, list);
        var own = t.GetComponent<T>();
        if (own != null) list.Add(own);
    }

    public static T GetComponentsInParent<T>(this Node transform) where T : class
    {
        if (transform == null) return null;
        var own = transform.GetComponent<T>();
        if (own != null) return own;
        return transform.Parent?.GetComponentInParent<T>();
    }
}
