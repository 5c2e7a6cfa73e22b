using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Animation;

/// <summary>A clip's play state on a player: its time and speed.</summary>
public sealed class ClipState
{
    readonly ClipPlayer player;
    internal ClipState(ClipPlayer player, AnimationClip clip) { this.player = player; Clip = clip; }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;

    public float Time
    {
        get => player.IsCurrent(this) ? player.Cursor.Time : storedTime;
        set { if (player.IsCurrent(this)) player.Cursor.JumpTo(value); else storedTime = value; }
    }

    public float Speed
    {
        get => player.IsCurrent(this) ? player.Cursor.Speed : storedSpeed;
        set { storedSpeed = value; if (player.IsCurrent(this)) player.Cursor.Speed = value; }
    }

    internal float storedTime;
    internal float storedSpeed = 1;
}

/// <summary>
/// Plays keyframe clips on its node and the nodes below, and sends the clips' events to its node's components.
/// A clip that does not loop stops after its length, with or without an end event.
/// </summary>
public sealed class ClipPlayer : Component, IAnimationPlayer
{
    [Serialized] List<AnimationClip> clips = new();
    [Serialized] string defaultClip;
    [Serialized] bool playAutomatically;
    // The play states by clip name, made from the clip list when it changes.
    readonly Dictionary<string, ClipState> states = new(StringComparer.Ordinal);
    List<AnimationClip> statesFrom;
    int statesCount = -1;
    internal readonly ClipCursor Cursor = new();
    ClipState current;

    /// <summary>The clip <see cref="Play()"/> plays; the first in the list when unset.</summary>
    public string DefaultClip
    {
        get => !string.IsNullOrEmpty(defaultClip) ? defaultClip : Clips.FirstOrDefault(c => c != null)?.Name;
        set => defaultClip = value;
    }

    /// <summary>Plays the default clip whenever the node is shown.</summary>
    public bool PlayAutomatically { get => playAutomatically; set => playAutomatically = value; }
    public bool IsPlaying { get; private set; }
    public AnimationClip CurrentClip => current?.Clip;

    /// <summary>Raised after a clip that does not loop has reached its end (and its last events ran).</summary>
    public event Action<ClipPlayer, AnimationClip> Finished;

    public IReadOnlyList<AnimationClip> Clips => clips ??= new();

    /// <summary>Adds a clip, or replaces the one of the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        if (clip == null) return;
        var list = clips ??= new();
        var at = list.FindIndex(c => c != null && c.Name == clip.Name);
        if (at >= 0) list[at] = clip; else list.Add(clip);
        statesCount = -1;
    }

    public ClipState this[string name]
    {
        get
        {
            SyncStates();
            return name != null && states.TryGetValue(name, out var s) ? s : null;
        }
    }

    void SyncStates()
    {
        var list = clips ??= new();
        if (ReferenceEquals(statesFrom, list) && statesCount == list.Count) return;
        var keep = new Dictionary<string, ClipState>(states, StringComparer.Ordinal);
        states.Clear();
        foreach (var c in list)
        {
            if (c == null) continue;
            states[c.Name] = keep.TryGetValue(c.Name, out var s) && s.Clip == c ? s : new ClipState(this, c);
        }
        statesFrom = list;
        statesCount = list.Count;
    }

    public float Length => current?.Length ?? this[DefaultClip]?.Length ?? 0;

    internal bool IsCurrent(ClipState s) => ReferenceEquals(current, s);

    public bool Play() => Play(DefaultClip);

    /// <summary>Plays the clip from its start; false when the player has no such clip.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null)
        {
            EngineLog.Warning($"ClipPlayer on {Node?.Name}: no clip \"{name}\".");
            return false;
        }
        SwitchTo(s);
        Cursor.Reset(s.Clip, 0);
        Cursor.Speed = s.storedSpeed;
        IsPlaying = true;
        return true;
    }

    public bool IsPlayingClip(string name) => IsPlaying && current?.Name == name;

    public void Stop()
    {
        IsPlaying = false;
        if (current != null) current.storedTime = 0;
    }

    /// <summary>Shows the current clip at its current time now.</summary>
    public void Sample()
    {
        if (current != null) current.Clip.Sample(Node, Cursor.Time);
    }

    /// <summary>Shows a clip at a time without playing it or firing its events.</summary>
    public void Evaluate(string name, float time)
    {
        var s = this[name];
        if (s == null) return;
        SwitchTo(s);
        Cursor.JumpTo(time);
        s.Clip.Sample(Node, time);
    }

    void SwitchTo(ClipState s)
    {
        if (ReferenceEquals(current, s)) return;
        if (current != null) current.storedTime = Cursor.Time;
        current = s;
        Cursor.Reset(s.Clip, s.storedTime);
        Cursor.Speed = s.storedSpeed;
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(World).Add(this);
        if (PlayAutomatically && Clips.Count > 0) Play();
    }

    protected internal override void OnDisable() => World?.GetService<AnimationSystem>()?.Remove(this);

    void IAnimationPlayer.Advance(float dt)
    {
        if (!IsPlaying || current == null) return;
        var playing = current;
        var ended = Cursor.Advance(dt, Node);
        if (!ended || !ReferenceEquals(playing, current) || !IsPlaying) return;
        IsPlaying = false;
        try { Finished?.Invoke(this, playing.Clip); }
        catch (Exception e) { EngineLog.Error($"ClipPlayer.Finished on {Node?.Name}: {e}"); }
    }
}
