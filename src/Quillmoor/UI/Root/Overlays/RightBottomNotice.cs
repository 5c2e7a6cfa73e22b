/*
 * Pulses one label's alpha from show to hide, keeping the tween in a field so hiding can end it.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>The "tap anywhere" notice at the bottom right, pulsing until hidden.</summary>
public sealed class RightBottomNotice : Component
{
    public Label m_RightBottomText;

    Tween m_RightBottomPulse;

    public void ShowRightBottomText()
    {
        if (m_RightBottomPulse.IsActive) m_RightBottomPulse.Complete();
        var text = m_RightBottomText;
        text.Node.SetActive(true);
        text.Text = LanguageManager.GetText("SYS1074");
        // The tween starts from the label's current alpha, so zero here makes the pulse begin
        // invisible.
        text.Color = new Color(1, 1, 1, 0);
        // Yoyo with -1 loops runs endlessly: 0.8 s up, 0.8 s down, 1.6 s a pulse.
        m_RightBottomPulse = Tweens.To(() => text.Alpha, v => text.Alpha = v, 1f, 0.8f).SetTarget(text).SetLoops(-1, LoopType.Yoyo);
    }

    public void HideRightBottomText()
    {
        m_RightBottomPulse.Kill();
        m_RightBottomPulse = default;
        m_RightBottomText.Node.SetActive(false);
        EngineLog.Info("============HideRightBottomText===============");
    }
}
