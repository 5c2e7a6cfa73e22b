using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The tap that rescues a character: it plays the rescue paragraph and, at its end, counts the rescue, keeps the
/// answer, and either sends the character to the deck (a deck scene, then back to the room) or lets play go on.
/// The fourth rescue starts the collapse; the chapter's maximum ends the game. The dialogue window's answer
/// buttons carry one each, with their answer row filled in.
/// </summary>
public class ComponentChat : GameBase, IPointerClickHandler
{
    public const int EdwinRole = 30004;

    /// <summary>The paragraph the tap plays (an answer button: its answer row's <c>ChatID</c>).</summary>
    [ChatId]
    public string m_FirstChatId = "";
    /// <summary>The answer row of an answer button; set only by the dialogue window.</summary>
    public Config_AnswerData.AnswerDataInfo answerInfo;
    /// <summary>The rescue paragraph is recorded as seen and not played again.</summary>
    public bool m_IsSave = true;
    [TextId]
    public string m_NextTopTipId = "";
    /// <summary>Once this key is done the character is already rescued.</summary>
    [NeedsKey]
    public string m_lastOperationName = "";
    /// <summary>An operation that must be done before the tap acts.</summary>
    public Component m_LastOperation;
    [SoundName]
    public string m_SoundName = "TouchButton";
    /// <summary>Hidden when the rescue paragraph starts (the answer panel).</summary>
    public Node AnswerObj;
    /// <summary>Nothing reads it.</summary>
    public int m_OpenType;
    /// <summary>Nothing fires it.</summary>
    public EventTrigger m_EndChatCall;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!string.IsNullOrEmpty(m_lastOperationName) && DataMgr.IsAllDo(m_lastOperationName))
        {
            EngineLog.Info("已经救过该人物");
            return;
        }
        if (m_LastOperation is IOperation before && before.m_Value != 1)
        {
            EngineLog.Info("未完成前置条件");
            return;
        }
        // A gold answer not yet bought is the buy button's to open.
        if (Window_Chat.GetWindow() is { } chat && chat.IsAnswerLocked(this)) return;
        var sound = SoundManager.Instance;
        if (sound != null && !sound.EffectIsPlay()) sound.PlayEffect(m_SoundName);
        OpenSelectionChat();
        if (WindowManager.Instance.FindWindow(WindowName.Window_SavePerson) is { IsOpen: true } test) test.Close();
    }

    public void OpenSelectionChat()
    {
        AnswerObj?.SetActive(false);
        if (string.IsNullOrEmpty(m_FirstChatId))
        {
            EngineLog.Error("选择后的对话为空！！！");
            SelectionChatEnd(null);
            return;
        }
        var started = Window_Chat.StartChat(m_FirstChatId, SelectionChatEnd, false, m_IsSave, false);
        if (started != null || !m_IsSave || !string.IsNullOrEmpty(m_NextTopTipId))
        {
            if (!string.IsNullOrEmpty(m_NextTopTipId)) UIRoot.Instance?.ShowTop(m_NextTopTipId);
            return;
        }
        // Seen before: the target goes quiet and nothing counts again.
        if (GetComponent<Image>() is { } image) image.RaycastTarget = false;
    }

    /// <summary>The rescue paragraph ended: the answer kept, the count, then the deck or the story's next turn.</summary>
    public void SelectionChatEnd(ChatEndItem item)
    {
        var answer = answerInfo;
        if (answer == null)
        {
            // A target with no answer row rescues only through the answers its paragraph offers.
            EngineLog.Warning("救援对话没有回答: " + m_FirstChatId);
            return;
        }
        GameDataManager.SaveDoAnalysis(answer.ID);
        if (answer.RoleID == EdwinRole) GameDataManager.SaveDoAnalysis(ValueInfo.m_FristCabinKey);
        var data = GameDataManager.Instance;
        data.m_SaveCount += 1;
        var count = data.m_SaveCount;

        var deckChat = !string.IsNullOrEmpty(answer.CompleteAnswerID) && DataMgr.IsAllDo(answer.CompleteAnswerID)
            ? answer.DeckYesChatID
            : answer.DeckNoChatID;
        if (string.IsNullOrEmpty(deckChat))
        {
            if (count == ValueInfo.m_SecondSaveCount)
            {
                var ui = UIRoot.Instance;
                ui.ShowBlack(1f, () =>
                {
                    ui.HideBlack(1f);
                    CountDownManager.Instance.StartCountDown();
                });
            }
            else if (count == ValueInfo.m_MaxSaveCount) GameManager.Instance?.TriggerEnding();
            return;
        }

        MPanelDeck.SaveBackPanel(answer.BackChatID);
        var deck = PanelMgr.Instance.OpenPanelByName2(MPanelDeck.PanelName);
        if (deck != null)
        {
            MPanelDeck.SetFirstChat(deck, deckChat);
            MPanelBase.SaveUnCompleteChat(deck, deckChat);
        }
        PopMgr.Instance.CloseAllPop();
        if (answer.RoleID == 0)
        {
            EngineLog.Error("角色ID为空！！！");
            return;
        }
        var role = answer.RoleID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        data.SavePersonToDeck(role);
        MPanelDeck.roleID = role;
    }
}
