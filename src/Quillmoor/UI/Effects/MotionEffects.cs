using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>Fades its image's alpha to 1 over and over whenever shown.</summary>
public class FadeAuto : Component
{
    public Image m_Image;
    public float m_times;
    public Ease ease = Ease.Linear;
    public LoopType m_LoopType = LoopType.Restart;
    public bool m_PlayOnEnable = true;

    protected override void Start()
    {
        if (!m_Image) m_Image = GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        if (m_PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    public void Play()
    {
        if (!m_Image) m_Image = GetComponent<Image>();
        if (!m_Image) return;
        Tweens.Kill(m_Image);
        m_Image.TweenAlpha(1, m_times).SetEase(ease).SetLoops(-1, m_LoopType);
    }

    /// <summary>Kills the image's fades where they are.</summary>
    public void Stop()
    {
        if (m_Image) Tweens.Kill(m_Image);
    }

    public void Hide()
    {
        if (!m_Image) return;
        Tweens.Kill(m_Image);
        m_Image.Alpha = 0;
    }
}

/// <summary>One step of a move path.</summary>
public sealed class MoveInfo
{
    /// <summary>Seconds of the move.</summary>
    public float m_Times;
    /// <summary>Local target position.</summary>
    public Vector3 m_MovePoint;
    /// <summary>Scale applied at the step's start.</summary>
    public Vector3 m_ScaleVect = Vector3.One;
    public BoundCallList m_BeginCallEvent = new();
    public BoundCallList m_EndCallEvent = new();
    /// <summary>Seconds to wait after the move.</summary>
    public float m_WaiteTimes;
}

/// <summary>Moves its rectangle along a path of steps without end; hidden it pauses, shown it goes on.</summary>
public class MoveAuto : Component
{
    /// <summary>The object moved; this one when unset.</summary>
    public Node m_trans;
    public MoveInfo[] m_MoveInfo = [];
    public float m_WaiteTimes;
    public BoundCallList m_BeginCallEvent = new();
    public BoundCallList m_EndCallEvent = new();
    public Sequence m_Sequence;

    protected override void Start()
    {
        if (!m_trans) m_trans = Node;
        var rect = m_trans.Rect;
        var path = Tweens.Sequence().SetTarget(this);
        path.AppendInterval(m_WaiteTimes);
        foreach (var step in m_MoveInfo ?? [])
        {
            if (step == null) continue;
            path.AppendCallback(() =>
            {
                step.m_BeginCallEvent?.Invoke();
                rect.LocalScale = step.m_ScaleVect;
            });
            path.Append(rect.TweenLocalPos(step.m_MovePoint, step.m_Times));
            path.AppendCallback(() => step.m_EndCallEvent?.Invoke());
            path.AppendInterval(step.m_WaiteTimes);
        }
        path.AppendCallback(() => m_EndCallEvent?.Invoke());
        path.SetLoops(-1, LoopType.Restart);
        m_Sequence = path;
        m_BeginCallEvent?.Invoke();
        if (!Node.ActiveInHierarchy) path.Pause();
    }

    protected override void OnEnable() => m_Sequence.Play();
    protected override void OnDisable() => m_Sequence.Pause();
    protected override void OnDestroy() => m_Sequence.Kill();
}

/// <summary>Turns its rectangle without end from its first run.</summary>
public class RotateAuto : Component
{
    public Node m_trans;
    /// <summary>Seconds per turn.</summary>
    public float m_times;
    public float angle = -360;
    public RotateMode m_RotateMode = RotateMode.AddWorld;
    public LoopType m_LoopType = LoopType.Restart;
    Tween rotation;

    protected override void Start() => Player();

    public void Player()
    {
        rotation.Kill();
        if (!m_trans) m_trans = Node;
        rotation = m_trans.Rect.TweenRotation(new Vector3(0, 0, angle), m_times, m_RotateMode)
            .SetEase(Ease.Linear).SetLoops(-1, m_LoopType);
    }

    /// <summary>Kills the rotation where it is.</summary>
    public void Stop() => rotation.Kill();
}

/// <summary>Spins its object about the y axis at 100 degrees a second, in world angles.</summary>
public class Rotate : Component
{
    public Vector3 angle;

    protected override void Start() => angle = UiRect.ToEuler(ParentRotation() * Rect.LocalRotation);

    protected override void Update()
    {
        angle.Y += 100 * World.Time.DeltaTime;
        Rect.LocalRotation = Quaternion.Inverse(ParentRotation()) * UiRect.FromEuler(angle);
    }

    Quaternion ParentRotation()
    {
        var parent = Node.Parent;
        return parent != null && Matrix4x4.Decompose(parent.Rect.LocalToWorldMatrix, out _, out var q, out _) ? q : Quaternion.Identity;
    }
}

public enum CursorDirection { Down = 0, Up = 1, Left = 2, Right = 3, LeftDown = 4, RightDown = 5, None = 6 }

/// <summary>An arrow (pointing down at rotation 0) that nudges 10 units toward where it points and back, without end.</summary>
public class ComponentCursorMove : Component
{
    public CursorDirection m_Direction;
    public Node m_Trans;
    Tween nudge;

    protected override void Awake()
    {
        if (!m_Trans) m_Trans = Node;
        var rect = m_Trans.Rect;
        var p = rect.AnchoredPosition;
        var (turn, offset) = m_Direction switch
        {
            CursorDirection.Down => (0f, new Vector2(0, -10)),
            CursorDirection.Up => (180f, new Vector2(0, 10)),
            CursorDirection.Left => (270f, new Vector2(-10, 0)),
            CursorDirection.Right => (90f, new Vector2(10, 0)),
            CursorDirection.LeftDown => (-45f, new Vector2(-10, -10)),
            CursorDirection.RightDown => (45f, new Vector2(10, -10)),
            _ => (float.NaN, Vector2.Zero),
        };
        if (!float.IsNaN(turn)) rect.LocalEulerAngles = new Vector3(0, 0, turn);
        nudge = rect.TweenAnchorPos(p + offset, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnEnable() => nudge.PlayForward();
    protected override void OnDisable() => nudge.Pause();
    protected override void OnDestroy() => nudge.Kill();
}
