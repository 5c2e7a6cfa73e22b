using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.UI;

/// <summary>
/// A wobble of its object (tilt and breathing scale), as strong as <see cref="Fade"/> (0 to 1); switched with
/// Enabled. It leaves positions alone, which the shakes own.
/// </summary>
public sealed class DrunkFilter : Component
{
    /// <summary>Degrees of tilt and share of scale at full strength.</summary>
    public float m_Tilt = 1.5f, m_Breath = 0.02f;
    public float Fade;
    float time;

    protected override void Update()
    {
        time += World.Time.DeltaTime;
        var r = Node.Rect;
        r.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(time * 1.7f) * m_Tilt * Fade);
        var s = 1f + MathF.Sin(time * 1.1f) * m_Breath * Fade;
        r.LocalScale = new Vector3(s, s, 1f);
    }

    protected override void OnDisable()
    {
        time = 0;
        Node.Rect.LocalEulerAngles = Vector3.Zero;
        Node.Rect.LocalScale = Vector3.One;
    }
}
