using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Animation;

/// <summary>
/// A portrait without a skeleton: the node shows one still sprite per role, and this adds a slow idle bob.
/// Animation names are kept but change nothing.
/// </summary>
public sealed class StillPortrait : Component
{
    float phase, applied;

    [Serialized] float idleAmplitude = 3f;
    [Serialized] float idlePeriod = 2.4f;

    /// <summary>Canvas units up and down.</summary>
    public float IdleAmplitude { get => idleAmplitude; set => idleAmplitude = value; }
    /// <summary>Seconds for one bob.</summary>
    public float IdlePeriod { get => idlePeriod; set => idlePeriod = value; }
    public string CurrentAnimation { get; private set; } = "Idle";
    public bool Looping { get; private set; } = true;
    public List<string> Queue { get; } = new();

    public void SetAnimation(string name, bool loop)
    {
        CurrentAnimation = name ?? "";
        Looping = loop;
        Queue.Clear();
    }

    public void AddAnimation(string name, bool loop, float delay = 0)
    {
        if (!string.IsNullOrEmpty(name)) Queue.Add(name);
    }

    protected internal override void OnDisable()
    {
        // Leave the node where it would be without the bob.
        Rect.AnchoredPosition -= new Vector2(0, applied);
        applied = 0;
    }

    protected internal override void Update()
    {
        if (IdlePeriod <= 0) return;
        phase = (phase + World.Time.DeltaTime / IdlePeriod) % 1f;
        var offset = IdleAmplitude * MathF.Sin(phase * 2 * MathF.PI);
        // Only the change is applied, so moves by others are kept.
        Rect.AnchoredPosition += new Vector2(0, offset - applied);
        applied = offset;
    }
}
