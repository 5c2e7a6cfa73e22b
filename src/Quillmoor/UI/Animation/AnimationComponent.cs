using System.Numerics;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.UI;

/// <summary>
/// The designed step animation of an operation or lock: its steps built into one paused sequence, appended one
/// after another (<see cref="m_SequenceType"/> 0) or each placed at its own delay (any other value), played with
/// UI input blocked. Step hooks fire only while the owning operation is not done.
/// </summary>
public class AnimationComponent : GameBase
{
    public int m_SequenceType = 1;
    public List<AnimComInfo> m_AnimInfos = new();
    public EventTrigger m_CompleteCall;
    /// <summary>The owner's continuation, run when the sequence ends.</summary>
    public Action OnEndCall;
    public Sequence m_Tweener;
    /// <summary>Rebuild the sequence before every play.</summary>
    public bool m_repetitionAnim;
    public string m_m_OperationName;

    public virtual AnimationComponent InitSequence(string name)
    {
        m_m_OperationName = name;
        m_Tweener.Kill();
        var sequence = Tweens.Sequence().SetAutoKill(false).SetTarget(this).Pause();
        if (m_SequenceType == 0) BuildAppended(sequence); else BuildTimed(sequence);
        sequence.OnComplete(CompleteTween);
        m_Tweener = sequence;
        return this;
    }

    void BuildAppended(Sequence sequence)
    {
        foreach (var info in m_AnimInfos ?? [])
        {
            if (info == null) continue;
            if (info.m_AnimType == AnimType.Interval) sequence.AppendInterval(info.m_Time);
            else
            {
                var step = StepTween(info);
                if (!step.IsActive) continue;
                sequence.Append(step.SetEase(info.m_Ease));
            }
            // Decided once, at build: a sequence built for a done operation carries no hooks.
            if (info.m_CallBack != null && !IsComplete())
            {
                var hook = info.m_CallBack;
                sequence.AppendCallback(hook.Fire);
            }
        }
    }

    void BuildTimed(Sequence sequence)
    {
        foreach (var info in m_AnimInfos ?? [])
        {
            if (info == null) continue;
            var hook = info.m_CallBack;
            if (info.m_AnimType == AnimType.Interval)
            {
                sequence.InsertCallback(info.m_Delay, () => StepEnded(hook));
                continue;
            }
            var step = StepTween(info);
            if (!step.IsActive) continue;
            sequence.Insert(info.m_Delay, step.SetEase(info.m_Ease).OnComplete(() => StepEnded(hook)));
        }
    }

    // Asked each time, so a step that ends after the operation was done fires nothing.
    void StepEnded(EventTrigger hook)
    {
        if (hook != null && !IsComplete()) hook.Fire();
    }

    /// <summary>The step's tween; none when its target is missing or its kind is unknown.</summary>
    static Tween StepTween(AnimComInfo info)
    {
        var image = info.m_Image;
        var v = info.m_Value;
        var time = info.m_Time;
        if (info.m_AnimType == AnimType.TextFade) return info.m_Text ? info.m_Text.TweenAlpha(v.Z, time) : default;
        if (!image) return default;
        var rect = image.Rect;
        switch (info.m_AnimType)
        {
            case AnimType.Move: return rect.TweenAnchorPos(new Vector2(v.X, v.Y), time);
            case AnimType.Rotate: return rect.TweenRotation(v, time, RotateMode.Shortest);
            case AnimType.Jump: return rect.TweenJump(new Vector2(v.X, v.Y), info.m_jumpHeight, 1, time);
            case AnimType.Fade: return image.TweenAlpha(v.Z, time);
            case AnimType.FadeCanvasGroup:
                var group = image.GetComponent<GroupAlpha>();
                return group ? group.TweenAlpha(v.Z, time) : default;
            case AnimType.Scale: return rect.TweenScale(v, time);
            case AnimType.RotateAdd: return rect.TweenRotation(v, time, RotateMode.AddLocal);
            case AnimType.Size: return rect.TweenSize(new Vector2(v.X, v.Y), time);
            case AnimType.Color: return image.TweenColor(new Color(v.X / 255f, v.Y / 255f, v.Z / 255f, 1f), time);
            case AnimType.FillAmount: return image.TweenFill(v.Z, time);
            default: return default;
        }
    }

    /// <summary>Plays the sequence with UI input blocked; its end unblocks it and runs the hooks.</summary>
    public virtual void PlayTweener()
    {
        if (m_AnimInfos == null || m_AnimInfos.Count == 0)
        {
            CompleteTween();
            return;
        }
        // A played or completed sequence would not end again and leave the UI blocked: it ends at once.
        if (!m_repetitionAnim && m_Tweener.IsActive && m_Tweener.IsComplete)
        {
            CompleteTween();
            return;
        }
        CanUITouch = false;
        if (m_repetitionAnim || !m_Tweener.IsActive) InitSequence(m_m_OperationName);
        m_Tweener.PlayForward();
    }

    /// <summary>Every step jumps to its end (hooks inside the sequence are not forced); the end then runs.</summary>
    public virtual void SetComplete()
    {
        if (!m_Tweener.IsActive) InitSequence(m_m_OperationName);
        m_Tweener.Complete();
    }

    public void CompleteTween()
    {
        CanUITouch = true;
        m_CompleteCall.Fire();
        OnEndCall?.Invoke();
    }

    /// <summary>The owning operation's key is set and done.</summary>
    public bool IsComplete() => !string.IsNullOrEmpty(m_m_OperationName) && DataMgr.IsDo(m_m_OperationName);

    protected override void OnDestroy() => m_Tweener.Kill();
}
