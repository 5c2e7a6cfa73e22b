/*
 * Keeps one reset action while the button is shown: showing replaces the earlier action, and
 * hiding drops it, so a later tap runs nothing.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>The reset button of a puzzle: a tap runs the kept reset.</summary>
public sealed class ResetButton : Component
{
    public Image m_ResetImage;
    public Action m_ResetCallBack;

    public void ShowResetBtn(Action resetCallBack)
    {
        m_ResetImage.Node.SetActive(true);
        m_ResetImage.Enabled = true;
        m_ResetCallBack = resetCallBack;
    }

    public void HideReset()
    {
        m_ResetImage.Node.SetActive(false);
        m_ResetImage.Enabled = false;
        m_ResetCallBack = null;
    }

    public void Btn_Reset()
    {
        SoundManager.Instance?.PlayButtonEffect();
        // The action stays kept, so a second tap runs it again.
        m_ResetCallBack?.Invoke();
    }
}
