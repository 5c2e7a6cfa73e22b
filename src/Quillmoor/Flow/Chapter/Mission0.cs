using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>The one chapter: the opening films, then the resume at the exit panel with the collapse phase's rules.</summary>
public class Mission0 : MissionBase
{
    public Mission0() { m_CloseDestroy = true; }

    public override void Open()
    {
        var game = GameManager.Instance;
        game.LoadTransitionPrefab("CG_Start1", "OPAnime_1", ValueInfo.m_CG_Start1_Duration, () =>
            game.LoadTransitionPrefab("CG_Start2", "OPAnime_2", ValueInfo.m_CG_Start2_Duration, () =>
            {
                // The game ended between a rescue's talk and the deck's opening: the deck scene is still to play.
                if (!CountDownManager.Instance.m_IsCountDown && DeckSceneWaiting()) DataMgr.ExitPanelName = DeckName;
                base.Open();
                ExitRestartGame();
            }));
    }

    const string DeckName = "Deck";

    /// <summary>A rescue sent someone to the deck whose scene has not been seen.</summary>
    static bool DeckSceneWaiting()
    {
        var chat = DataMgr.GetString(DeckName + "UncompleteChat", "");
        return !string.IsNullOrEmpty(chat) && !DataMgr.IsDo(chat);
    }

    /// <summary>Runs right after the exit panel was opened.</summary>
    public void ExitRestartGame()
    {
        var curPanelName = PanelMgr.Instance.GetCurrentPanel()?.Name ?? "";
        var backPanelName = GamePorts.Screens.GetBackPanelName();
        var countDown = CountDownManager.Instance;
        if (countDown.m_IsCountDown)
        {
            if (DataMgr.IsDo(ValueInfo.m_IsTriggerEnd))
            {
                // The game ended during the ending: its key stops every step of the collapse and a second opening
                // of the ending, and nobody is left to rescue, so the ending opens again here.
                DataMgr.SaveDo(ValueInfo.m_IsTriggerEnd, "0");
                countDown.Schedule(0.15f, () => GameManager.Instance?.TriggerEnding());
                return;
            }
            if (GamePorts.Screens.CanOpenCloseThirdMap())
            {
                EngineLog.Info("进入的场景是三等舱");
                countDown.Schedule(0.15f, () => GamePorts.Screens.OpenCloseThirdMap());
                return;
            }
            countDown.Schedule(1f, countDown.DoCameraShake);
            SoundManager.Instance?.PlayBGM("bgm_2");
            return;
        }
        if (GameManager.SaveFourPerson())
        {
            if (curPanelName == "Deck") ExitDeck(curPanelName, backPanelName);
            else countDown.Schedule(0.15f, countDown.StartCountDown);
            return;
        }
        if (curPanelName == "Deck" && DataMgr.IsDo(DataMgr.GetString(curPanelName + "UncompleteChat", "")))
            PanelMgr.Instance.OpenPanelByName(backPanelName);
        SoundManager.Instance?.PlayBGM("bgm_1");
    }

    public void ExitDeck(string curPanelName, string backPanelName)
    {
        if (!DataMgr.IsDo(DataMgr.GetString(curPanelName + "UncompleteChat", ""))) return;
        var countDown = CountDownManager.Instance;
        countDown.Schedule(0.15f, () =>
        {
            if (backPanelName == "ThirdCabin")
            {
                // The deck's own end (its scene was seen) may have asked for the breach already.
                if (GamePorts.Screens.ThirdCabinFlooding) return;
                var ui = UIRoot.Instance;
                ui.ShowBlack(1f, () =>
                {
                    GamePorts.Screens.OpenCloseThirdMap();
                    ui.HideBlack(1f);
                });
                return;
            }
            countDown.StartCountDown();
            PanelMgr.Instance.OpenPanelByName(backPanelName);
        });
    }
}
