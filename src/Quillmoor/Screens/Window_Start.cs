using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>The title screen, plain for now: the game's name and a start button into the chapter.</summary>
public sealed class Window_Start : WindowBase
{
    /// <summary>The start button's caption: "A167" (continue) once a panel was reached, else "A100" (new game).</summary>
    public Label m_StartText;

    public override void Open()
    {
        base.Open();
        if (m_StartText != null)
            m_StartText.Text = LanguageManager.GetText(DataMgr.GetSettingInt("CurrentPanel", 0) != 0 ? "A167" : "A100");
    }

    public void Btn_Start() => GameManager.Instance?.StartMission(MissionName.Mission0, null);
}
