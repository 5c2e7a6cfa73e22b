using System.Collections;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>The tip line at the top of the screen: shown for 3 s; a second tip replaces the first and restarts the time.</summary>
public sealed class TopTip : Component
{
    public const string HideTopTextRoutine = "HideTopText";

    public Label m_TopText;
    public Image m_TopMaskBg;

    /// <summary>The tip of a text id in the current language (the id itself when it has no text).</summary>
    public void ShowTop(string Text)
    {
        if (string.IsNullOrEmpty(Text)) return;
        ShowTopText(LanguageManager.GetText(Text));
    }

    /// <summary>A tip with the text as it stands.</summary>
    public void ShowTopText(string Text)
    {
        var host = DelayCallAction.Instance;
        host.RemoveCoroutine(HideTopTextRoutine);
        m_TopText.Text = Text;
        m_TopText.Enabled = true;
        m_TopMaskBg.Enabled = true;
        host.AddCoroutine(HideTopTextRoutine, HideLater());
    }

    IEnumerator HideLater()
    {
        yield return new WaitSeconds(3f);
        SetShown(false);
    }

    public void HideTopText()
    {
        DelayCallAction.Instance.RemoveCoroutine(HideTopTextRoutine);
        SetShown(false);
    }

    void SetShown(bool on)
    {
        if (m_TopText != null) m_TopText.Enabled = on;
        if (m_TopMaskBg != null) m_TopMaskBg.Enabled = on;
    }
}
