using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>The floating slip: a short text that rises and fades over 3 s from where the template puts it.</summary>
public sealed class FloatingSlip : Component
{
    public Label m_FloatingText;
    public Image m_FloatingBg;

    Tween m_FloatingTween;

    public UiRect m_FloatingRect => m_FloatingBg?.Rect;

    /// <summary>Builds the rise and fade once, from the template's place and colours.</summary>
    public void Init()
    {
        if (m_FloatingBg == null) return;
        var rect = m_FloatingRect;
        var bg = m_FloatingBg;
        var text = m_FloatingText;
        var seq = Tweens.Sequence()
            .Insert(0, rect.TweenLocalPosY(200f, 3f))
            .Insert(0, Tweens.To(() => bg.Alpha, v => bg.Alpha = v, 0f, 3f).SetTarget(bg));
        if (text != null) seq.Insert(0, Tweens.To(() => text.Alpha, v => text.Alpha = v, 0f, 3f).SetTarget(text));
        m_FloatingTween = seq.SetAutoKill(false);
        // Jumping to the end takes the template's values as the start and leaves the slip hidden until it is used.
        m_FloatingTween.Complete(false);
    }

    /// <summary>Replays the rise and fade with this text.</summary>
    public void ShowFloatingText(string Text)
    {
        if (m_FloatingText != null) m_FloatingText.Text = Text;
        m_FloatingTween.Restart();
    }
}
