using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>The answers after a paragraph's last line, the answers bought with gold, and the portrait's faces.</summary>
public sealed partial class Window_Chat
{
    /// <summary>Shows one button per answer entry of the paragraph, each with its answer row and first paragraph.</summary>
    public void ShowAnswerBtns()
    {
        var row = Row(m_ParagraphId);
        if (row != null && row == m_ChatDataItem && m_AnswerObj != null && m_AnswerObj.ActiveSelf) return;
        m_ChatDataItem = row;
        if (row?.OverChoose is not { Length: > 0 } answers) return;
        m_AnswerObj?.SetActive(true);
        answerMask?.SetActive(true);
        foreach (var button in m_AnswerBtns)
            button?.Node.SetActive(false);
        for (var i = 0; i < answers.Length && i < m_AnswerBtns.Length; i++)
        {
            var entry = answers[i] ?? "";
            if (i < m_AnswerTexts.Length && m_AnswerTexts[i] != null) m_AnswerTexts[i].Text = LanguageManager.GetText(entry.Split(':')[0]);
            var button = m_AnswerBtns[i];
            if (button == null) continue;
            var answer = GameDataManager.ConfigAnswerData?.GetAnswerDataInfoById(entry);
            if (answer == null) Log.w("=====没有回答ID=====:" + entry);
            // An answer without a row leads nowhere; the other buttons are set up all the same.
            button.answerInfo = answer;
            button.m_FirstChatId = answer?.ChatID ?? "";
            button.Node.SetActive(true);
        }
        UIRoot.Instance?.CloseBreakButton();
    }

    void HideAnswers()
    {
        m_AnswerObj?.SetActive(false);
        answerMask?.SetActive(false);
    }

    /// <summary>An answer tap: acts only on a bought answer; it leads on to its paragraph, or ends the dialogue on "0".</summary>
    public void Btn_Answer(int index)
    {
        PlayTouchButton();
        if (index < 0 || index >= m_IsUnlockBtns.Length || !m_IsUnlockBtns[index]) return;
        var row = m_ChatDataItem;
        if (row?.OverChoose == null || index >= row.OverChoose.Length) return;
        var parts = (row.OverChoose[index] ?? "").Split(':');
        var answerId = parts[0];
        // A bare answer id leads nowhere: it ends the dialogue.
        var nextId = parts.Length > 1 && parts[1].Length > 0 ? parts[1] : "0";
        if (row.ChooseLeftTipText != null && index < row.ChooseLeftTipText.Length && !string.IsNullOrEmpty(row.ChooseLeftTipText[index])
            && m_LeftTopText != null)
        {
            m_LeftTopText.Text = LanguageManager.GetText(row.ChooseLeftTipText[index]);
            m_LeftTopText.Node.SetActive(true);
        }
        m_SaveChatIDs.Add(m_ParagraphId);
        m_SaveChatIDs.Add(answerId);
        if (nextId != "0")
        {
            if (row.ChooseGetSetItem != null && index < row.ChooseGetSetItem.Length) SetBagItems(row.ChooseGetSetItem[index]);
            SetBagItems(row.EndGetSetBagItem);
            var callback = m_FinishedCallBack;
            callback?.Invoke(Record(answerId, nextId));
            m_ParagraphId = "";
            StartChat(nextId, callback, false, m_IsSave, false);
            HideAnswers();
            return;
        }
        HideAnswers();
        CloseChat(Record(answerId, nextId));
    }

    ChatEndItem Record(string answerId, string nextId)
    {
        m_EndItem.Clear();
        m_EndItem.ChatId = m_ParagraphId;
        m_EndItem.AnswerID = answerId;
        m_EndItem.AnswerChatID = nextId;
        return m_EndItem;
    }

    /// <summary>The answer button's slot asks for gold (a price above 0) and has not been bought yet.</summary>
    public bool IsAnswerLocked(ComponentChat button)
    {
        var index = Array.IndexOf(m_AnswerBtns, button);
        var conditions = m_ChatDataItem?.UnlockCondition;
        if (index < 0 || conditions == null || index >= conditions.Length) return false;
        var parts = (conditions[index] ?? "").Split(':');
        return parts.Length > 1 && int.TryParse(parts[1], out var price) && price > 0
            && !(index < m_IsUnlockBtns.Length && m_IsUnlockBtns[index]);
    }

    /// <summary>Buys a gold-unlocked answer: the price is taken at once, then the unlock plays for 1.5 s with game touches blocked.</summary>
    public void BuyUnlockBtn(int index)
    {
        var row = m_ChatDataItem;
        if (row?.UnlockCondition == null || index < 0 || index >= row.UnlockCondition.Length) return;
        var parts = (row.UnlockCondition[index] ?? "").Split(':');
        if (parts.Length < 2) return;
        if (!int.TryParse(parts[1], out var price))
        {
            Log.w("=====回答价格不是数字=====:" + row.ID + " " + row.UnlockCondition[index]);
            return;
        }
        if (GameDataManager.Gold < price)
        {
            Window_CW.OpenWindow()?.ShowGoldNotEnough();
            WindowManager.Instance.CloseWindow(WindowName.Window_Chat);
            return;
        }
        GameDataManager.Gold -= price;
        if (index < m_BuyUnlockBtns.Length) m_BuyUnlockBtns[index]?.SetActive(false);
        var unlock = index < m_AnswerUnlockBtns.Length ? m_AnswerUnlockBtns[index] : null;
        var image = unlock?.Find("bg/bgImage");
        unlock?.SetActive(true);
        CanTouch = false;
        Tweens.Sequence().SetTarget(this)
            .InsertCallback(0.5f, () => image?.SetActive(false))
            .InsertCallback(1.0f, () => image?.SetActive(true))
            .InsertCallback(1.5f, () =>
            {
                unlock?.SetActive(false);
                CanTouch = true;
                if (index < m_IsUnlockBtns.Length) m_IsUnlockBtns[index] = true;
            });
    }

    /// <summary>A gold-unlock condition that counts as met: empty, not an "S_" key, or its key done.</summary>
    public static bool IsShowAnswerBtn(string condition) =>
        string.IsNullOrEmpty(condition) || !condition.StartsWith("S_", StringComparison.Ordinal) || DataMgr.IsDo(condition[2..]);

    /// <summary>Face 1 shocks; any other talks, then idles 2 s later.</summary>
    public void PlayFace(int face, Node portrait)
    {
        var role = portrait?.Find("Role")?.GetComponent<StillPortrait>();
        if (role == null) return;
        if (face == 1)
        {
            role.SetAnimation("Shock", true);
            return;
        }
        role.SetAnimation("Talk", true);
        role.AddAnimation("Idle", true, 2f);
    }
}
