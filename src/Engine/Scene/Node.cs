using System.Numerics;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// A scene object: a name, a tag, an active flag, ordered children (a later sibling draws above and is hit first),
/// a rectangle transform and components. A destroyed node compares equal to null.
/// </summary>
public sealed class Node
{
    internal World world;
    internal Node parent;
    internal readonly List<Node> children = new();
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed, destroyPending;
    /// <summary>Part of a template's prototype tree: never active, never gets hooks.</summary>
    internal bool isPrototype;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public UiRect Rect { get; }
    /// <summary>Kept across scene loads; stored only, as there is one scene.</summary>
    public bool Persistent { get; set; }
    /// <summary>Layer number, stored for content that sets it.</summary>
    public int Layer { get; set; }

    /// <summary>A new root node in the current world.</summary>
    public Node(string name = "Node") : this(name, World.Current) { }

    /// <summary>A new node under <paramref name="parent"/> (a root when null), keeping its local layout.</summary>
    public Node(string name, Node parent) : this(name, parent?.world ?? World.Current)
    {
        if (parent != null) SetParent(parent, false);
    }

    internal Node(string name, World world, bool prototype = false)
    {
        Name = name;
        Rect = new UiRect(this);
        isPrototype = prototype;
        if (!prototype)
        {
            this.world = world ?? throw new InvalidOperationException("No world is running.");
            world.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    public World World => world;
    public Node Parent => parent;
    public Node Root { get { var n = this; while (n.parent != null) n = n.parent; return n; } }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public bool IsAlive => !destroyed;
    public bool IsPrototype => isPrototype;
    public int ChildCount => children.Count;
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;

    public Node GetChild(int index) => children[index];

    public static bool operator ==(Node a, Node b)
    {
        var an = a is null || a.destroyed;
        var bn = b is null || b.destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Node a, Node b) => !(a == b);
    public static implicit operator bool(Node n) => n is not null && !n.destroyed;

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>Names from the root down, joined by "/".</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        if (isPrototype) return;
        var parentActive = parent == null || parent.activeInHierarchy;
        UpdateActive(parentActive);
    }

    /// <summary>
    /// Flags the whole subtree first, then runs the hooks pre-order, so a parent's hooks already see its
    /// children's new state. A hook that switches a node again wins: nodes whose state moved on are skipped.
    /// </summary>
    internal void UpdateActive(bool parentActive)
    {
        var changed = new List<Node>();
        Flag(parentActive, changed);
        if (changed.Count == 0) return;
        var on = changed[0].activeInHierarchy;
        foreach (var n in changed)
        {
            if (n.destroyed || n.activeInHierarchy != on) continue;
            if (!on) world?.Routines.StopForNode(n);
            foreach (var c in n.components.ToArray())
            {
                if (c.Node != n || n.activeInHierarchy != on) continue;
                if (on) c.Activate(); else c.Deactivate();
            }
        }
    }

    void Flag(bool parentActive, List<Node> changed)
    {
        var now = parentActive && activeSelf;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        changed.Add(this);
        foreach (var child in children) child.Flag(now, changed);
    }

    // ---- hierarchy ----

    /// <summary>Moves this node under <paramref name="newParent"/> (a root when null), keeping either its world placement or its local layout.</summary>
    public void SetParent(Node newParent, bool keepWorldPosition = true)
    {
        if (destroyed || parent == newParent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        Matrix4x4 keep = default;
        if (keepWorldPosition) keep = Rect.LocalToWorldMatrix;
        if (parent != null) parent.children.Remove(this);
        else world?.RemoveRoot(this);
        parent = newParent;
        UiRect.Invalidate();
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (world != newParent.world) SetWorld(newParent.world, newParent.isPrototype);
        }
        else if (!isPrototype) world?.AddRoot(this);
        if (keepWorldPosition) Rect.SetWorldMatrix(keep);
        if (!isPrototype) UpdateActive(newParent == null || newParent.activeInHierarchy);
    }

    void SetWorld(World w, bool prototype)
    {
        world = w;
        isPrototype = prototype;
        foreach (var c in children) c.SetWorld(w, prototype);
    }

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : world?.RootIndexOf(this) ?? 0;
        set
        {
            var list = parent != null ? parent.children : world?.RootList;
            if (list == null) return;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetSiblingIndex(int index) => SiblingIndex = index;

    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p != null; p = p.parent) if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Looks up a path of child names ("Bg/Logo"), inactive children included; first match at each level.</summary>
    public Node Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Node found = null;
            foreach (var c in node.children)
                if (!c.destroyed && c.Name == part) { found = c; break; }
            if (found == null) return null;
            node = found;
        }
        return node;
    }

    /// <summary>The first direct child with the given tag.</summary>
    public Node FindChildWithTag(string tag)
    {
        foreach (var c in children) if (!c.destroyed && c.Tag == tag) return c;
        return null;
    }

    /// <summary>This node and every descendant, pre-order in sibling order.</summary>
    public List<Node> GetDescendants(bool includeInactive = true)
    {
        var list = new List<Node>();
        CollectDescendants(list, includeInactive);
        return list;
    }

    void CollectDescendants(List<Node> list, bool includeInactive)
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        list.Add(this);
        foreach (var c in children) c.CollectDescendants(list, includeInactive);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a component type.");
        return Attach((Component)Activator.CreateInstance(type, nonPublic: true));
    }

    internal Component Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Node {Name} is destroyed.");
        c.node = this;
        components.Add(c);
        if (!isPrototype)
        {
            world.Register(c);
            if (activeInHierarchy) c.Activate();
        }
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Pre-order, self first, in sibling order.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy && !isPrototype)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Pre-order, self first, in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy && !isPrototype)) return;
        foreach (var c in components) if (!c.destroyed && c is T t) list.Add(t);
        foreach (var ch in children) ch.CollectComponents(list, includeInactive);
    }

    /// <summary>The nearest component of the type on this node or an ancestor.</summary>
    public T GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    // ---- destruction ----

    /// <summary>Destroys the node at the end of the frame; until then it keeps its name and place.</summary>
    public static void Destroy(Node node)
    {
        if (node is null || node.destroyed || node.destroyPending) return;
        if (node.isPrototype || node.world == null) { node.DestroyNow(); return; }
        node.destroyPending = true;
        node.world.QueueDestroy(node);
    }

    /// <summary>Destroys the node at once.</summary>
    public static void DestroyImmediate(Node node)
    {
        if (node is null || node.destroyed) return;
        node.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        if (activeInHierarchy)
        {
            // Disabled hooks first, for the whole subtree, as when it is switched off.
            activeSelf = false;
            UpdateActive(false);
        }
        DestroySubtree();
        if (parent != null) parent.children.Remove(this);
        else world?.RemoveRoot(this);
        parent = null;
        UiRect.Invalidate();
    }

    void DestroySubtree()
    {
        foreach (var c in components.ToArray()) c.DestroyNow(detach: false);
        foreach (var ch in children.ToArray()) ch.DestroySubtree();
        world?.Routines.StopForNode(this);
        destroyed = true;
    }
}
