using System.Numerics;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>The kind of one step of a step animation.</summary>
public enum AnimType
{
    Move = 0,
    Rotate = 1,
    Jump = 2,
    Fade = 3,
    FadeCanvasGroup = 4,
    Scale = 5,
    RotateAdd = 6,
    Size = 7,
    Color = 8,
    FillAmount = 9,
    Interval = 10,
    TextFade = 11,
}

/// <summary>One designed step: its kind, target, end value, timing, ease and hook.</summary>
public sealed class AnimComInfo
{
    public AnimType m_AnimType = AnimType.Move;
    public Image m_Image;
    /// <summary>The end value, read per kind (x, y for positions and sizes; z for alphas and the fill).</summary>
    public Vector3 m_Value;
    /// <summary>Start time in the timed layout, seconds from the start of the sequence.</summary>
    public float m_Delay;
    public float m_Time = 1;
    public float m_jumpHeight;
    public Ease m_Ease;
    public Label m_Text;
    public EventTrigger m_CallBack;
}
