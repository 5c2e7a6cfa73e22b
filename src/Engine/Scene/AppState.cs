using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

/// <summary>The application's run state: playing, paused, quitting.</summary>
public sealed class AppState
{
    readonly World world;
    internal AppState(World world) { this.world = world; }

    public bool IsPlaying { get; internal set; } = true;
    /// <summary>True from the moment a quit was asked for.</summary>
    public bool IsQuitting { get; private set; }
    internal bool QuitRequested { get; private set; }
    /// <summary>The loop has ended; frames no longer run.</summary>
    public bool HasQuit { get; private set; }
    public bool IsPaused { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; } = true;
    /// <summary>Keeping the screen awake means nothing on the desktop; the value is only kept.</summary>
    public bool KeepAwake { get; set; }
    /// <summary>The host has shown the world's first frame.</summary>
    public bool HasShownFirstFrame { get; private set; }

    /// <summary>
    /// Raised once, when the host has shown the first frame (the window presented it; a headless host stepped it):
    /// the place for work that must not hold the first frame back. A handler that throws is logged.
    /// </summary>
    public event Action FirstFrameShown;

    /// <summary>The host calls this after each frame it shows; only the first call raises <see cref="FirstFrameShown"/>.</summary>
    public void FrameShown()
    {
        if (HasShownFirstFrame) return;
        HasShownFirstFrame = true;
        var handlers = FirstFrameShown;
        FirstFrameShown = null;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { EngineLog.Error($"After the first frame: {e}"); }
        }
    }

    /// <summary>Ends the loop at the end of the running frame, or of the next one when no frame runs.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        QuitRequested = true;
        EngineLog.Info("Quit requested.");
    }

    internal void FinishQuit()
    {
        if (HasQuit) return;
        world.Shutdown();
        IsPlaying = false;
        HasQuit = true;
    }

    /// <summary>The host calls this on minimise (true) and restore (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        world.BroadcastPause(paused);
    }
}

public enum StartupPhase
{
    /// <summary>Before the first scene is built.</summary>
    BeforeScene,
    /// <summary>Right after the scene has been built.</summary>
    AfterScene,
}

/// <summary>Static start hooks, run in registration order within each phase.</summary>
public sealed class StartupHooks
{
    readonly List<(StartupPhase phase, string name, Action action)> hooks = new();

    public void Add(StartupPhase phase, string name, Action action) => hooks.Add((phase, name, action));

    public void Run(StartupPhase phase)
    {
        foreach (var (p, name, action) in hooks.ToArray())
        {
            if (p != phase) continue;
            try { action(); }
            catch (Exception e) { EngineLog.Error($"Start hook {name}: {e}"); }
        }
    }
}
