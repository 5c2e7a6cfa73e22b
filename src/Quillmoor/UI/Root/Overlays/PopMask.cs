using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>The dark mask behind the pops: a tap on it, or on the frame's close button, closes the top pop.</summary>
public sealed class PopMask : Component
{
    public Image m_PopCloseMask;
    /// <summary>The pops' scale layer, popped in and rewound with the mask.</summary>
    public Node m_PopScaleTrans;

    Tween m_PopScaleTween;

    /// <summary>Builds the pop-in of the scale layer once.</summary>
    public void Init()
    {
        if (m_PopScaleTrans != null)
            m_PopScaleTween = m_PopScaleTrans.Rect.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetAutoKill(false).Pause();
    }

    public void Btn_ClosePop()
    {
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        PopMgr.Instance.ClosePop();
    }

    public void ShowPops()
    {
        m_PopScaleTween.Restart();
        m_PopCloseMask.Enabled = true;
        var mask = m_PopCloseMask;
        Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 200f / 255f, 0.3f).SetTarget(mask);
    }

    public void HidePops()
    {
        m_PopScaleTween.Rewind();
        var mask = m_PopCloseMask;
        Tweens.To(() => mask.Alpha, v => mask.Alpha = v, 0f, 0.3f).SetTarget(mask).OnComplete(() => mask.Enabled = false);
    }
}
