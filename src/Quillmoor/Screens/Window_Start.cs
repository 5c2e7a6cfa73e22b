using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>The title screen, plain for now: the game's name and a start button into the chapter.</summary>
public sealed class Window_Start : WindowBase
{
    /// <summary>The hidden test mode of the title, for this run only: the HUD shows its developer button.</summary>
    public static bool m_isTestMode { get => testMode.Value; set => testMode.Value = value; }
    static readonly RunLocal<bool> testMode = new();

    /// <summary>The start button's caption: "A167" (continue) once a panel was reached, else "A100" (new game).</summary>
    public Label m_StartText;

    public override void Open()
    {
        base.Open();
        if (m_StartText != null)
            m_StartText.Text = LanguageManager.GetText(DataMgr.GetSettingInt("CurrentPanel", 0) != 0 ? "A167" : "A100");
    }

    public static Window_Start GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Start) as Window_Start;

    /// <summary>Called by the dossier as it closes: input comes back (the title's paper has no slide yet).</summary>
    public void PlayBackTween() => CanUITouch = true;

    public void Btn_Start() => GameManager.Instance?.StartMission(MissionName.Mission0, null);

    /// <summary>The new-game reset the message box's clear-data confirm runs: game keys, chapter 0's saves and the loaded chapter.</summary>
    public void ClearAllData()
    {
        GameManager.Instance?.ClearGameData();
        GameDataManager.ClearMissionDatas(0);
        GameDataManager.LastMission = 0;
        MissionManager.Instance.ClearAll();
        GameDataManager.SaveSetting("CurrentPanel", "0");
        UIRoot.Instance?.HideSubtitleText();
        CoroutineManager.Instance.StopAllRoutines();
    }
}
