using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

/// <summary>The steps of a frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input and pointer routing.</summary>
    Input,
    /// <summary>Host messages, then the main-thread dispatcher queue.</summary>
    Dispatch,
    /// <summary>First-run hooks of components enabled since the last frame.</summary>
    FirstRun,
    /// <summary>Fixed steps: physics, fixed hooks, trigger events.</summary>
    Fixed,
    /// <summary>Frame hooks, in creation order.</summary>
    Update,
    Routines,
    Tweens,
    /// <summary>Clip and state players and their events.</summary>
    Animation,
    LateUpdate,
    Layout,
    /// <summary>End-of-frame destroys and preference writes.</summary>
    EndOfFrame,
}

/// <summary>A piece of the engine that runs once a frame in a phase (tweens, physics, pointer routing, layout).</summary>
public interface IFrameSystem
{
    void Tick(World world);
}

/// <summary>A piece that runs at every fixed step, before the fixed hooks.</summary>
public interface IFixedSystem
{
    void FixedTick(World world);
}

/// <summary>
/// The one scene: its root nodes, the frame loop and the services every part of the game reaches.
/// One frame, in order: input and pointer routing → host messages and the dispatcher → first-run hooks →
/// fixed steps (fixed systems, then fixed hooks; at most <see cref="FrameTime.MaxFixedStepsPerFrame"/> a frame) →
/// frame hooks in creation order → routines → tweens → animation players → late hooks → layout →
/// end-of-frame destroys and preference writes → the frame's file writes committed (<see cref="Files"/>). Drawing is the host's, after the step.
/// Lists changed while they are walked change after the walk.
/// </summary>
/// <summary>A file at <paramref name="path"/> now holds <paramref name="bytes"/>, or is gone when they are null.</summary>
public delegate void FileWriteWatch(string path, byte[] bytes);

public sealed class World
{
    static readonly AsyncLocal<World> current = new();

    /// <summary>
    /// The running world; game code reaches the engine through it. It belongs to the flow of control that made the
    /// world current (or stepped it) and to the tasks and threads started from there, so worlds run side by side
    /// (tests in parallel) never see each other.
    /// </summary>
    public static World Current
    {
        get => current.Value;
        private set { if (!ReferenceEquals(current.Value, value)) current.Value = value; }
    }

    readonly List<Node> roots = new();
    readonly List<Component> updaters = new(), fixedUpdaters = new(), lateUpdaters = new();
    readonly List<Component> pendingStart = new();
    readonly List<object> pendingDestroy = new();
    readonly List<IFrameSystem>[] systems;
    readonly List<IFixedSystem> fixedSystems = new();
    readonly Dictionary<Type, object> services = new();
    bool stepping;

    public FrameTime Time { get; } = new();
    public IFrameClock Clock { get; set; }
    public IDeviceClock DeviceClock { get; set; } = new SystemDeviceClock();
    /// <summary>The clock that network time-outs run on; tests put in one they move by hand.</summary>
    public TimeProvider Timeouts { get; set; } = TimeProvider.System;
    public GameRandom Random { get; set; } = new();
    public DeviceInfo Device { get; }
    public Prefs Prefs { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public WorkerPool Workers { get; }
    public RoutineRunner Routines { get; }
    public HostRouter HostRouter { get; }
    public AppState App { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public StartupHooks StartupHooks { get; } = new();
    /// <summary>
    /// Told of each whole-file write (<see cref="Runtime.AtomicFile"/>) and each save deleted (bytes null) while this
    /// world is current, once the file stands on disk; null for none. Tools trace the saves with it.
    /// </summary>
    public FileWriteWatch FileWritten { get; set; }
    /// <summary>
    /// The writes of the persistent data folder that reach the disk together: open through each frame (and the
    /// shutdown), so that what one frame saves is found all or nothing after a kill.
    /// </summary>
    public FileBatch Files { get; }

    public World(DeviceInfo device, IFrameClock clock = null, bool makeCurrent = true)
    {
        Device = device ?? DeviceInfo.CreateDefault();
        Clock = clock ?? new RealClock();
        systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < systems.Length; i++) systems[i] = new List<IFrameSystem>();
        Workers = new WorkerPool(Dispatcher);
        Routines = new RoutineRunner(this);
        HostRouter = new HostRouter();
        App = new AppState(this);
        if (!string.IsNullOrEmpty(Device.PersistentDataPath)) Directory.CreateDirectory(Device.PersistentDataPath);
        Files = new FileBatch(Device.PersistentDataPath, path => FileWritten?.Invoke(path, null));
        // A commit cut by a kill is finished (or dropped when its journal was cut) before the preferences are read.
        Files.Recover();
        Prefs = new Prefs(Device.PersistentDataPath, Files);
        if (makeCurrent) MakeCurrent();
    }

    public void MakeCurrent()
    {
        Current = this;
        Dispatcher.MainThreadId = Environment.CurrentManagedThreadId;
    }

    // ---- services and systems ----

    /// <summary>Keeps one shared object per type (a tween engine, an asset store) for this world.</summary>
    public T GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T GetOrAddService<T>(Func<T> create) where T : class
    {
        var s = GetService<T>();
        if (s == null) { s = create(); SetService(s); }
        return s;
    }

    /// <summary>As above, for lookups made every frame: a <paramref name="create"/> that captures nothing costs nothing once the service exists.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        var s = GetService<T>();
        if (s == null) { s = create(this); SetService(s); }
        return s;
    }

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        if (!systems[(int)phase].Contains(system)) systems[(int)phase].Add(system);
    }

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Remove(system);
    public void AddFixedSystem(IFixedSystem system) { if (!fixedSystems.Contains(system)) fixedSystems.Add(system); }

    // ---- roots ----

    internal List<Node> RootList => roots;
    public IReadOnlyList<Node> Roots => roots;
    internal void AddRoot(Node n) { if (!roots.Contains(n)) roots.Add(n); }
    internal void RemoveRoot(Node n) => roots.Remove(n);
    internal int RootIndexOf(Node n) => roots.IndexOf(n);

    /// <summary>
    /// The first active node of that name, searched depth-first from the roots; "A/B" walks a path from an active node
    /// named A. A step "[k]" takes the child at sibling index k, for children that share a name.
    /// </summary>
    public Node FindActive(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in roots.ToArray())
        {
            var start = FindActiveByName(r, parts[0]);
            if (start == null) continue;
            var n = start;
            for (var i = 1; i < parts.Length && n != null; i++)
            {
                var next = ChildAt(n, parts[i]) ?? n.Find(parts[i]);
                n = next != null && next.ActiveInHierarchy ? next : null;
            }
            if (n != null) return n;
        }
        return null;
    }

    static Node ChildAt(Node n, string part)
    {
        if (part.Length < 3 || part[0] != '[' || part[^1] != ']') return null;
        if (!int.TryParse(part.AsSpan(1, part.Length - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var k)) return null;
        return k < n.ChildCount ? n.GetChild(k) : null;
    }

    static Node FindActiveByName(Node n, string name)
    {
        if (!n.ActiveInHierarchy) return null;
        if (n.Name == name) return n;
        foreach (var c in n.children)
        {
            var f = FindActiveByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first live component of the type anywhere in the scene.</summary>
    public T FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    // ---- registration ----

    static readonly Dictionary<Type, (bool update, bool fix, bool late)> hookCache = new();

    static (bool update, bool fix, bool late) HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var h)) return h;
            bool Overrides(string name) =>
                t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            h = (Overrides(nameof(Component.Update)), Overrides(nameof(Component.FixedUpdate)), Overrides(nameof(Component.LateUpdate)));
            hookCache[t] = h;
            return h;
        }
    }

    internal void Register(Component c)
    {
        var (u, f, l) = HooksOf(c.GetType());
        if (u) { c.updateSlot = updaters.Count; updaters.Add(c); }
        if (f) { c.fixedSlot = fixedUpdaters.Count; fixedUpdaters.Add(c); }
        if (l) { c.lateSlot = lateUpdaters.Count; lateUpdaters.Add(c); }
    }

    internal void Unregister(Component c)
    {
        // Emptied slots are compacted after the walk.
        if (c.updateSlot >= 0 && c.updateSlot < updaters.Count && ReferenceEquals(updaters[c.updateSlot], c)) updaters[c.updateSlot] = null;
        if (c.fixedSlot >= 0 && c.fixedSlot < fixedUpdaters.Count && ReferenceEquals(fixedUpdaters[c.fixedSlot], c)) fixedUpdaters[c.fixedSlot] = null;
        if (c.lateSlot >= 0 && c.lateSlot < lateUpdaters.Count && ReferenceEquals(lateUpdaters[c.lateSlot], c)) lateUpdaters[c.lateSlot] = null;
        c.updateSlot = c.fixedSlot = c.lateSlot = -1;
        compactNeeded = true;
    }

    bool compactNeeded;

    void Compact()
    {
        if (!compactNeeded) return;
        compactNeeded = false;
        CompactList(updaters, (c, i) => c.updateSlot = i);
        CompactList(fixedUpdaters, (c, i) => c.fixedSlot = i);
        CompactList(lateUpdaters, (c, i) => c.lateSlot = i);
    }

    static void CompactList(List<Component> list, Action<Component, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);
    internal void QueueDestroy(object o) => pendingDestroy.Add(o);

    // ---- the frame ----

    /// <summary>Runs one frame with the clock's elapsed real time.</summary>
    public void Step() => Step(Clock.NextDelta());

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(double realDelta)
    {
        if (stepping) throw new InvalidOperationException("A frame is already running.");
        if (App.HasQuit) return;
        stepping = true;
        Current = this;
        Files.Open();
        try
        {
            realDelta = Math.Max(0, realDelta);
            Time.FrameCount++;
            Time.UnscaledDeltaTime = (float)realDelta;
            Time.DeltaTime = (float)(realDelta * Time.TimeScale);
            Time.RealTime += realDelta;
            Time.Time += Time.DeltaTime;

            Input.BeginFrame();
            RunSystems(FramePhase.Input);
            HostRouter.Deliver();
            Dispatcher.Drain(Time.RealTime);
            RunSystems(FramePhase.Dispatch);
            RunStarts();
            RunSystems(FramePhase.FirstRun);
            RunFixedSteps();
            Walk(updaters, c => c.Update());
            RunSystems(FramePhase.Update);
            Routines.Tick();
            RunSystems(FramePhase.Routines);
            RunSystems(FramePhase.Tweens);
            RunSystems(FramePhase.Animation);
            Walk(lateUpdaters, c => c.LateUpdate());
            RunSystems(FramePhase.LateUpdate);
            RunSystems(FramePhase.Layout);
            FlushDestroys();
            RunSystems(FramePhase.EndOfFrame);
            Compact();
            Prefs.Save();
        }
        finally
        {
            Files.Close();
            stepping = false;
        }
        if (App.QuitRequested) App.FinishQuit();
    }

    void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Tick(this); }
            catch (Exception e) { EngineLog.Error($"{phase} system {list[i].GetType().Name}: {e}"); }
        }
    }

    void RunStarts()
    {
        // Components enabled by a first-run hook get theirs in the same phase.
        for (var guard = 0; pendingStart.Count > 0 && guard < 100; guard++)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                c.startQueued = false;
                if (c.started || !c.IsAlive) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when next enabled
                c.started = true;
                try { c.Start(); }
                catch (Exception e) { EngineLog.Error($"{c.GetType().Name}.Start on {c.Node?.Name}: {e}"); }
            }
        }
    }

    void RunFixedSteps()
    {
        Time.FixedAccumulator += Time.DeltaTime;
        var step = Time.FixedDeltaTime;
        if (step <= 0) return;
        var n = 0;
        while (Time.FixedAccumulator + 1e-9 >= step && n < FrameTime.MaxFixedStepsPerFrame)
        {
            Time.FixedAccumulator -= step;
            n++;
            fixedWalk.Clear();
            fixedWalk.AddRange(fixedSystems);
            foreach (var s in fixedWalk)
            {
                try { s.FixedTick(this); }
                catch (Exception e) { EngineLog.Error($"Fixed system {s.GetType().Name}: {e}"); }
            }
            fixedWalk.Clear();
            Walk(fixedUpdaters, c => c.FixedUpdate());
        }
        // Past the cap the backlog is dropped rather than carried into later frames.
        if (n == FrameTime.MaxFixedStepsPerFrame && Time.FixedAccumulator >= step) Time.FixedAccumulator %= step;
    }

    static void Walk(List<Component> list, Action<Component> hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.started || !c.IsActiveAndEnabled) continue;
            try { hook(c); }
            catch (Exception e) { EngineLog.Error($"{c.GetType().Name} on {c.Node?.Name}: {e}"); }
        }
    }

    void FlushDestroys()
    {
        // Destroy hooks may queue more destroys; those go in the same flush.
        for (var guard = 0; pendingDestroy.Count > 0 && guard < 100; guard++)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch)
            {
                switch (o)
                {
                    case Node n: n.DestroyNow(); break;
                    case Component c: c.DestroyNow(); break;
                }
            }
        }
    }

    // ---- drawing ----

    readonly List<IDrawSource> drawSources = new();
    // Kept between frames so drawing and fixed steps walk a copy without allocating one.
    readonly List<IDrawSource> drawOrder = new();
    readonly List<IFixedSystem> fixedWalk = new();

    public void AddDrawSource(IDrawSource source) { if (!drawSources.Contains(source)) drawSources.Add(source); }
    public void RemoveDrawSource(IDrawSource source) => drawSources.Remove(source);

    /// <summary>Fills <paramref name="list"/> with this frame's drawing, sources in sort order (stable).</summary>
    public void Render(DrawList list)
    {
        list.Clear();
        list.ScreenWidth = Screen.Width;
        list.ScreenHeight = Screen.Height;
        drawOrder.Clear();
        drawOrder.AddRange(drawSources);
        StableSort.ByKey(drawOrder, s => s.SortOrder);
        foreach (var s in drawOrder)
        {
            try { s.Draw(list); }
            catch (Exception e) { EngineLog.Error($"Draw {s.GetType().Name}: {e}"); }
        }
        drawOrder.Clear();
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds, double dt = 1.0 / 60)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        for (var i = 0; i < frames; i++) Step(dt);
    }

    public void StepFrames(int frames, double dt = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Sends the pause or resume to every live component.</summary>
    internal void BroadcastPause(bool paused)
    {
        foreach (var c in AllComponents())
        {
            try { c.OnAppPause(paused); }
            catch (Exception e) { EngineLog.Error($"{c.GetType().Name}.OnAppPause: {e}"); }
        }
    }

    internal List<Component> AllComponents()
    {
        var list = new List<Component>();
        foreach (var r in roots.ToArray()) list.AddRange(r.GetComponentsInChildren<Component>(true));
        return list;
    }

    /// <summary>Quit hooks, then every node destroyed (disabled and destroy hooks run).</summary>
    internal void Shutdown()
    {
        Files.Open();
        try { ShutdownHooks(); }
        finally { Files.Close(); }
        Prefs.Save();
    }

    void ShutdownHooks()
    {
        foreach (var c in AllComponents())
        {
            try { c.OnAppQuit(); }
            catch (Exception e) { EngineLog.Error($"{c.GetType().Name}.OnAppQuit: {e}"); }
        }
        foreach (var r in roots.ToArray()) r.DestroyNow();
    }
}
