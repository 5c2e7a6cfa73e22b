using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Animation;

/// <summary>
/// Shows a list of sprites one after another on the node's <see cref="ISpriteTarget"/>. The list may change while
/// it plays: the frame index then wraps into the new list.
/// </summary>
public sealed class SpriteFramePlayer : Component
{
    [Serialized] List<Sprite> frames = new();
    [Serialized] float framesPerSecond = 5;
    [Serialized] int loops = -1;
    // A component that is a sprite target; data names it as "@path:Type".
    [Serialized] Component target;
    [Serialized] bool playOnEnable;
    float elapsed;
    int passesLeft;

    public List<Sprite> Frames => frames ??= new();
    public float FramesPerSecond { get => framesPerSecond; set => framesPerSecond = value; }
    /// <summary>Passes through the frames; -1 for ever.</summary>
    public int Loops { get => loops; set => loops = value; }
    /// <summary>Where the frames show; the node's own sprite target when unset.</summary>
    public ISpriteTarget Target
    {
        get => target as ISpriteTarget;
        set => target = value as Component;
    }

    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }
    public bool IsPlaying { get; private set; }
    public int CurrentFrame { get; private set; }

    /// <summary>Raised once when a finite play has shown its last pass.</summary>
    public event Action<SpriteFramePlayer> Finished;

    ISpriteTarget Where => (target ? target as ISpriteTarget : null) ?? GetComponent<ISpriteTarget>();

    public void Play()
    {
        if (Frames.Count == 0)
        {
            EngineLog.Warning($"SpriteFramePlayer on {Node?.Name}: no frames to play.");
            IsPlaying = false;
            return;
        }
        elapsed = 0;
        passesLeft = Loops;
        IsPlaying = true;
        Show(0);
    }

    public void Stop() => IsPlaying = false;

    public void Resume() { if (Frames.Count > 0) IsPlaying = true; }

    public void Show(int index)
    {
        if (Frames.Count == 0) return;
        CurrentFrame = (index % Frames.Count + Frames.Count) % Frames.Count;
        var t = Where;
        if (t != null) t.Sprite = Frames[CurrentFrame];
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        if (Frames.Count == 0 || FramesPerSecond <= 0) return;
        elapsed += World.Time.DeltaTime;
        var frameTime = 1f / FramesPerSecond;
        while (IsPlaying && elapsed >= frameTime)
        {
            elapsed -= frameTime;
            var next = CurrentFrame + 1;
            if (next >= Frames.Count)
            {
                if (passesLeft > 0) passesLeft--;
                if (passesLeft == 0)
                {
                    IsPlaying = false;
                    try { Finished?.Invoke(this); }
                    catch (Exception e) { EngineLog.Error($"SpriteFramePlayer.Finished on {Node?.Name}: {e}"); }
                    return;
                }
                next = 0;
            }
            Show(next);
        }
    }
}
