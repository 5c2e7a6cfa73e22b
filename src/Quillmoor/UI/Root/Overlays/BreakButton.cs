using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>The break button of the novice guide and of a dialogue.</summary>
public sealed class BreakButton : Component
{
    public Node m_breakButton;
    public Label m_breakText;
    public Action m_breakAction;

    public void ShowGuidBreak(Action breakAction) => ShowBreak("A112", breakAction);

    public void ShowChatBreak(Action breakAction) => ShowBreak("A173", breakAction);

    void ShowBreak(string textId, Action action)
    {
        m_breakText.Text = LanguageManager.GetText(textId);
        m_breakButton.SetActive(true);
        m_breakAction = action;
    }

    public void CloseBreakButton()
    {
        m_breakAction = null;
        m_breakButton.SetActive(false);
    }

    /// <summary>Runs the kept action; it stays kept, so every tap runs it again.</summary>
    public void OnClickBreakButton()
    {
        if (m_breakAction == null) return;
        SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
        m_breakAction();
    }
}
