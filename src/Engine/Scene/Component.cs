using System.Collections;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

/// <summary>
/// Behaviour attached to a node. Hooks run in this order:
/// <see cref="Awake"/> once, when the node is first active in the hierarchy (inside AddComponent when it already is);
/// <see cref="OnEnable"/> on every activation of the node or an ancestor and on the component's own flag;
/// <see cref="Start"/> once, at the first-run phase of the next frame, before any frame hook;
/// then <see cref="FixedUpdate"/>, <see cref="Update"/> and <see cref="LateUpdate"/> each frame while enabled and active;
/// <see cref="OnDisable"/> on deactivation, before destruction and at quit; <see cref="OnDestroy"/> last, if Awake ran.
/// A destroyed component compares equal to null.
/// </summary>
public abstract class Component
{
    internal Node node;
    bool enabled = true;
    internal bool awoken, enabledDelivered, started, destroyed, destroyPending, startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    public Node Node => node;
    public UiRect Rect => node?.Rect;
    public World World => node?.world;
    public string Name => node?.Name;
    public bool IsAlive => !destroyed && node is not null && !node.destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            if (node == null || node.isPrototype || !node.activeInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && node is not null && node.ActiveInHierarchy && enabledDelivered;

    public static bool operator ==(Component a, Component b)
    {
        var an = a is null || !a.IsAlive;
        var bn = b is null || !b.IsAlive;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component a, Component b) => !(a == b);
    public static implicit operator bool(Component c) => c is not null && c.IsAlive;

    public override string ToString() => $"{node?.Name} ({GetType().Name})";

    // ---- hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The application was paused (minimised) or resumed.</summary>
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }

    internal void Activate()
    {
        if (destroyed) return;
        if (!awoken)
        {
            awoken = true;
            Guard(Awake);
            if (destroyed || !node.activeInHierarchy) return;
        }
        if (enabled && !enabledDelivered) Deliver(true);
    }

    internal void Deactivate()
    {
        if (enabledDelivered) Deliver(false);
    }

    void Deliver(bool on)
    {
        enabledDelivered = on;
        if (on)
        {
            Guard(OnEnable);
            if (!started && !startQueued && node?.world != null)
            {
                startQueued = true;
                node.world.QueueStart(this);
            }
        }
        else Guard(OnDisable);
    }

    void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { EngineLog.Error($"{GetType().Name} on {node?.Name}: {e}"); }
    }

    // ---- routines ----

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then once per frame in the routine phase.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (routine == null) return null;
        if (!IsAlive || !node.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine not started: {node?.Name} is inactive or destroyed.");
            return Routine.Finished(this);
        }
        return node.world.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine routine) => routine?.Stop();

    /// <summary>Stops the routines of this component started from <paramref name="routine"/>.</summary>
    public void StopRoutine(IEnumerator routine) => node?.world?.Routines.StopEnumerator(this, routine);

    public void StopAllRoutines() => node?.world?.Routines.StopForHost(this);

    // ---- lookups forwarded to the node ----
    public T GetComponent<T>() where T : class => node?.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => node?.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => node?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => node?.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => node?.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => node.AddComponent<T>();

    // ---- destruction ----

    /// <summary>Removes the component at the end of the frame.</summary>
    public static void Destroy(Component c)
    {
        if (c is null || c.destroyed || c.destroyPending) return;
        if (c.node == null || c.node.isPrototype || c.node.world == null) { c.DestroyNow(); return; }
        c.destroyPending = true;
        c.node.world.QueueDestroy(c);
    }

    public static void Destroy(Node n) => Node.Destroy(n);

    public static void DestroyImmediate(Component c) => c?.DestroyNow();

    internal void DestroyNow(bool detach = true)
    {
        if (destroyed) return;
        if (enabledDelivered) Deliver(false);
        node?.world?.Routines.StopForHost(this);
        if (awoken) Guard(OnDestroy);
        destroyed = true;
        node?.world?.Unregister(this);
        if (detach) node?.RemoveComponentEntry(this);
    }
}
