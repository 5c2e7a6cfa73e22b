using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.UI;

/// <summary>The paid skip button with its price; the skip runs only when the player pays.</summary>
public sealed class SkipButton : Component
{
    public Image m_SkipImage;
    public Label m_SkipText;
    public Action m_SkipCallBack;
    public int m_SkipNum;

    /// <summary>Shows the button with the label "X" and the price, keeping what a paid skip runs.</summary>
    public void ShowSkipBtn(int SkipNum, Action SkipCallBack)
    {
        m_SkipImage.Node.SetActive(true);
        m_SkipImage.Enabled = true;
        m_SkipText.Enabled = true;
        m_SkipCallBack = SkipCallBack;
        m_SkipNum = SkipNum;
        m_SkipText.Text = "X" + SkipNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void HideSkipBtn()
    {
        m_SkipImage.Node.SetActive(false);
        m_SkipImage.Enabled = false;
        m_SkipText.Enabled = false;
        m_SkipCallBack = null;
    }

    /// <summary>Asks the message box to confirm the price.</summary>
    public void Btn_Skip()
    {
        SoundManager.Instance?.PlayButtonEffect();
        if (m_SkipCallBack == null) return;
        GamePorts.Screens.ShowBuySkipGame(m_SkipNum, () =>
        {
            if (GameDataManager.Gold >= m_SkipNum) m_SkipCallBack?.Invoke();
        });
    }
}
