using Quillmoor.Engine.Runtime;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The boat deck: each rescued character brought here plays a closing paragraph, then the player goes back to the
/// room remembered under "BackPanel". With four rescued the collapse starts on the way back (in the third cabin
/// through the breach and the forced map); during the collapse a finished deck scene ends the game.
/// </summary>
public class MPanelDeck : MPanelBase
{
    public const string PanelName = "Deck";
    public const string ThirdCabin = "ThirdCabin";

    static readonly RunLocal<string> lastRole = new(() => "");

    /// <summary>The role id sent to the deck last; memory only.</summary>
    public static string roleID { get => lastRole.Value; set => lastRole.Value = value ?? ""; }

    public MPanelDeck()
    {
        isSaveChat = true;
        isExitSave = true;
        m_EnterSound = EnterSoundName.EnterSoundIndoor;
    }

    public override void Open()
    {
        // A game ended during a deck scene plays the scene again at the next start (its paragraph is kept as the
        // deck's unfinished chat); the person it is for is the last on the deck list, as the run before knew.
        if (string.IsNullOrEmpty(roleID) && SceneLeftUnfinished() && LastOnDeck() is { } role) roleID = role;
        base.Open();
    }

    bool SceneLeftUnfinished()
    {
        var chat = DataMgr.GetString(Name + "UncompleteChat", "");
        return !string.IsNullOrEmpty(chat) && !DataMgr.IsAllDo(chat);
    }

    static string LastOnDeck()
    {
        var roles = GameDataManager.Instance.m_SaveDeckPerson.Split(',', StringSplitOptions.RemoveEmptyEntries);
        return roles.Length > 0 ? roles[^1] : null;
    }

    public override void ChatEnd()
    {
        if (!string.IsNullOrEmpty(roleID)) DataMgr.SaveDoGame("SaveDeck" + roleID);
        var countDown = CountDownManager.Instance;
        if (countDown.m_IsCountDown)
        {
            GameManager.Instance?.TriggerEnding();
            return;
        }
        if (GameManager.SaveFourPerson())
        {
            if (GetBackPanelName() == ThirdCabin)
            {
                // Asked for once (a start on the deck asks as the deck opens and as the chapter does).
                if (!Flooding)
                {
                    Flooding = true;
                    var ui = UIRoot.Instance;
                    ui.ShowBlack(1f, () =>
                    {
                        Flood();
                        ui.HideBlack(1f);
                    });
                }
            }
            else BackPanel(() =>
            {
                countDown.StartCountDown();
                ClearBackPanel();
            });
        }
        else BackPanel(ClearBackPanel);
        base.ChatEnd();
    }

    static void ClearBackPanel() => DataMgr.SaveString(ValueInfo.m_BackPanelKey, "");

    /// <summary>The room to go back to, "" when none.</summary>
    public static string GetBackPanelName() => DataMgr.GetString(ValueInfo.m_BackPanelKey, "");

    /// <summary>Remembers the current room; a given paragraph becomes the one it opens with next, also after a restart.</summary>
    [ChatId]
    public static void SaveBackPanel(string backChatID)
    {
        var current = PanelMgr.Instance.GetCurrentPanel();
        DataMgr.SaveString(ValueInfo.m_BackPanelKey, current?.Name ?? "");
        if (string.IsNullOrEmpty(backChatID) || current is not MPanelBase room) return;
        SetFirstChat(room, backChatID);
        SaveUnCompleteChat(room, backChatID);
    }

    /// <summary>Entry 0 of a panel's opening chat; an empty list gets it as its first entry.</summary>
    public static void SetFirstChat(MPanelBase panel, string chatID)
    {
        if (panel.m_OpenChatID.Count == 0) panel.m_OpenChatID.Add(chatID);
        else panel.m_OpenChatID[0] = chatID;
    }

    /// <summary>Opens the remembered room, then runs the action.</summary>
    public static void BackPanel(Action action)
    {
        var name = GetBackPanelName();
        if (!string.IsNullOrEmpty(name)) PanelMgr.Instance.OpenPanelByName3(name, action);
    }

    /// <summary>Four rescued, and the player is in the third cabin or comes back to it.</summary>
    public static bool CanOpenCloseThirdMap() =>
        GameManager.SaveFourPerson() && (PanelMgr.Instance.GetCurrentPanel()?.Name == ThirdCabin || GetBackPanelName() == ThirdCabin);

    static readonly RunLocal<bool> flooding = new(() => false);

    /// <summary>The breach was asked for in this run and no room was picked from its map yet.</summary>
    public static bool Flooding { get => flooding.Value; set => flooding.Value = value; }

    /// <summary>
    /// The third cabin floods: the breach film, then the map without its close button and the breach chat; once a
    /// run until a room is picked.
    /// </summary>
    public static void OpenCloseThirdMap()
    {
        if (!CanOpenCloseThirdMap() || Flooding) return;
        Flooding = true;
        Flood();
    }

    static void Flood()
    {
        SoundManager.Instance?.PlayBGM("bgm_2");
        GameManager.Instance.LoadTransitionPrefab("CG_Broken", "", ValueInfo.m_CG_Broken_Duration, () =>
        {
            var map = Window_Map.OpenWindow();
            map?.Node.SetAsLastSibling();
            Window_Chat.StartChat("C0066", null, false, false, false);
            map?.HideCloseButton();
        });
    }
}
