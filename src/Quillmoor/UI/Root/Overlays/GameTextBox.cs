using Quillmoor.Engine;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>The centred game text: it fades in over 1 s and only then can a tap close it.</summary>
public sealed class GameTextBox : Component
{
    public Node m_GameTextObj;
    public Label m_GameText;
    /// <summary>A tap may close the game text (false while it fades in).</summary>
    public bool canClose;

    public void ShowGameText(string str)
    {
        canClose = false;
        m_GameTextObj.SetActive(true);
        // The new text goes in before the fade, so the old one never shows again.
        m_GameText.Text = str;
        m_GameText.Color = new Color(0, 0, 0, 0);
        var text = m_GameText;
        Tweens.Complete(text, false);
        Tweens.To(() => text.Alpha, v => text.Alpha = v, 1f, 1f).SetTarget(text).OnComplete(() => canClose = true);
    }

    public void Btn_HideGameText()
    {
        if (canClose) m_GameTextObj.SetActive(false);
    }
}
