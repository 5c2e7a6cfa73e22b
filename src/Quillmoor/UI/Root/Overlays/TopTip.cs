using System.Collections;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>
/// The tip line at the top of the screen: shown for 3 s; a second tip replaces the first and restarts the time. A
/// room's name, shown on entering, goes when a close-up opens over the room: it would cover the close-up's top.
/// </summary>
public sealed class TopTip : Component
{
    public const string HideTopTextRoutine = "HideTopText";

    public Label m_TopText;
    public Image m_TopMaskBg;
    bool showsRoomName;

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
        showsRoomName = false;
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

    /// <summary>The room's name as the tip of its text id, until the time is up or a close-up opens.</summary>
    public void ShowRoomName(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        ShowTop(id);
        showsRoomName = true;
    }

    /// <summary>Hides the tip when it is a room's name; any other tip stays.</summary>
    public void HideRoomName()
    {
        if (showsRoomName) HideTopText();
    }

    public void HideTopText()
    {
        DelayCallAction.Instance.RemoveCoroutine(HideTopTextRoutine);
        SetShown(false);
    }

    void SetShown(bool on)
    {
        if (!on) showsRoomName = false;
        if (m_TopText != null) m_TopText.Enabled = on;
        if (m_TopMaskBg != null) m_TopMaskBg.Enabled = on;
    }
}
