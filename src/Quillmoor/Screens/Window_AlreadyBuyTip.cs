using System.Globalization;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The help window of the chapter: it offers the first chapter hint that fits the player's progress and browses
/// the hints bought so far. Every purchase here is a direct payment, the price tested first and taken before the
/// hint is recorded; in chapter 0 the first hint is bought as the window opens. Rebuilt on every open.
/// </summary>
public sealed class Window_AlreadyBuyTip : WindowBase
{
    public Image m_TipImage;
    public Label m_TipText;
    public Label m_PicName;
    public Image m_SetTips;
    public Image m_BtnPreImage, m_BtnNextImage;
    public Node m_NextBuyImage;
    public Label m_NextTipGold;
    public Node m_CompleteObj;
    public Node tipPanel;
    public Node firstBuyPanel;
    public Label firstCcontentText;
    public Label m_firstBuyBtnText;
    public Node m_firstBuyBtnImage;
    public Node m_NoTipPanel;
    public Label m_TotalGoldText;
    public List<string> nowMisAreadyBuyTipIDs = new();
    public int nowIndex;
    public int m_MissionId;

    static TipManager Tips => TipManager.Instance;

    public static Window_AlreadyBuyTip OpenWindow() =>
        WindowManager.Instance.OpenWindow<Window_AlreadyBuyTip>(WindowName.Window_AlreadyBuyTip);

    public static Window_AlreadyBuyTip GetWindow() =>
        WindowManager.Instance.FindWindow(WindowName.Window_AlreadyBuyTip) as Window_AlreadyBuyTip;

    public override void Open()
    {
        base.Open();
        m_MissionId = (int)MissionManager.Instance.GetNowMissionName();
        Window_Common.GetWindow()?.StopTipsAnimation();
        m_PicName?.Node.SetActive(false);
        m_SetTips?.Node.SetActive(false);
        Layout(autoBuy: true);
    }

    public override void Close()
    {
        base.Close();
        nowMisAreadyBuyTipIDs.Clear();
        nowIndex = 0;
        if (Node.ActiveSelf) Node.SetActive(false);
        Window_Common.GetWindow()?.PlayTipsAnimation();
    }

    /// <summary>The browser when hints are bought, else the offer (bought at once in chapter 0), else the empty page.</summary>
    void Layout(bool autoBuy)
    {
        if (Tips.GetMissionAreadyBuyTips(m_MissionId).Count > 0)
        {
            ShowPanel(tipPanel);
            EnterTip();
            return;
        }
        var offer = FirstCanBuy();
        if (offer == null)
        {
            ShowPanel(m_NoTipPanel);
            return;
        }
        // The purchase lays the window out again; the browser then applies, so it never buys twice.
        if (GameDataManager.NowChapter < 1)
        {
            if (autoBuy) OnBtnBuyPuzzles();
            else ShowPanel(m_NoTipPanel);
            return;
        }
        ShowPanel(firstBuyPanel);
        var price = offer.UseGold;
        if (firstCcontentText != null)
            firstCcontentText.Text = LanguageManager.GetText("105").Replace("[consume]", price.ToString(CultureInfo.InvariantCulture));
        if (m_firstBuyBtnText != null)
            m_firstBuyBtnText.Text = price > 0 ? price.ToString(CultureInfo.InvariantCulture) : LanguageManager.GetText("205");
        m_firstBuyBtnImage?.SetActive(price > 0);
        RefreshGold();
    }

    void ShowPanel(Node shown)
    {
        tipPanel?.SetActive(shown == tipPanel);
        firstBuyPanel?.SetActive(shown == firstBuyPanel);
        m_NoTipPanel?.SetActive(shown == m_NoTipPanel);
    }

    // ---- the offer ----

    /// <summary>
    /// A chapter hint is offered while it is unsolved, no solved hint closes it (table "NeedSkipTip"), and its
    /// <c>InScene</c> "a,b" has a done and b not (or names fewer than two keys).
    /// </summary>
    public bool IsCanBuy(string ID)
    {
        var row = Tips.GetTipInfoByID(ID);
        if (row == null || !Unsolved(row.Condition)) return false;
        foreach (var closing in Tips.m_NeedSkipTip?.needSkipTip ?? [])
        {
            if (closing == null || string.IsNullOrEmpty(closing.CloseTips)) continue;
            if (!closing.CloseTips.Split(',').Contains(ID)) continue;
            var closer = Tips.GetTipInfoByID(closing.ID);
            if (closer != null && AllSaved(closer.Condition)) return false;
        }
        var scene = (row.InScene ?? "").Split(',');
        return scene.Length < 2 || (DataMgr.IsDo(scene[0]) && !DataMgr.IsDo(scene[1]));
    }

    // Some key is not done; an empty key ends the test as not solved.
    static bool Unsolved(string condition)
    {
        foreach (var key in (condition ?? "").Split(','))
        {
            if (key.Length == 0) return true;
            if (!DataMgr.IsDo(key)) return true;
        }
        return false;
    }

    static bool AllSaved(string condition) => (condition ?? "").Split(',').All(k => k.Length > 0 && DataMgr.IsDo(k));

    IEnumerable<TipsInfo> Offerable() => (Tips.GetNowMissionAllTipsInfo(m_MissionId) ?? []).Where(t => IsCanBuy(t.ID));

    TipsInfo FirstCanBuy() => Offerable().FirstOrDefault();

    /// <summary>The first offerable hint not bought yet, or none.</summary>
    public TipsInfo NextToBuy() => Offerable().FirstOrDefault(t => !Tips.IsUnLock(t.ID));

    /// <summary>The offer's purchase, then the window laid out again (the browser now).</summary>
    public void OnBtnBuyPuzzles()
    {
        var offer = FirstCanBuy();
        if (offer == null || !Buy(offer)) return;
        Layout(autoBuy: false);
        RefreshGold();
    }

    /// <summary>The direct payment: with gold short the gold-not-enough box and the window closes; else paid, then recorded.</summary>
    bool Buy(TipsInfo hint)
    {
        if (GameDataManager.Gold < hint.UseGold)
        {
            Window_CW.OpenWindow()?.ShowGoldNotEnough();
            Close();
            return false;
        }
        GameDataManager.Gold = GameDataManager.Gold - hint.UseGold;
        Tips.AddUnLockTip(hint.ID, m_MissionId);
        return true;
    }

    public void Btn_FirstPanelBuyTip()
    {
        PlayTouchButton();
        if (GameDataManager.Gold > 0)
        {
            OnBtnBuyPuzzles();
            return;
        }
        Window_CW.OpenWindow()?.ShowGoldNotEnough();
        Close();
    }

    public void Btn_FirstPanelClose()
    {
        PlayTouchButton();
        Close();
    }

    // ---- the browser ----

    public void EnterTip()
    {
        m_NextBuyImage?.SetActive(false);
        nowMisAreadyBuyTipIDs = Tips.GetMissionAreadyBuyTips(m_MissionId);
        if (nowMisAreadyBuyTipIDs.Count == 0)
        {
            Close();
            return;
        }
        SetButton(m_BtnPreImage, false);
        var count = nowMisAreadyBuyTipIDs.Count;
        var index = nowMisAreadyBuyTipIDs.FindIndex(id => !IsCompleted(id));
        if (index < 0) index = count - 1;
        nowIndex = index;
        ShowImage(nowMisAreadyBuyTipIDs[index]);
        if (index == count - 1)
        {
            ShowBuyBadge();
            SetButton(m_BtnPreImage, count > 1);
        }
        else
        {
            SetButton(m_BtnPreImage, index != 0);
            SetButton(m_BtnNextImage, true);
        }
        RefreshGold();
    }

    /// <summary>At the last bought hint: the next button and the badge show only when a next hint can be bought.</summary>
    void ShowBuyBadge()
    {
        var next = NextToBuy();
        SetButton(m_BtnNextImage, next != null);
        m_NextBuyImage?.SetActive(next != null);
        if (next != null && m_NextTipGold != null) m_NextTipGold.Text = BadgeText(next.UseGold);
    }

    static string BadgeText(int price) =>
        price <= 0 ? LanguageManager.GetText("205") : "x " + price.ToString(CultureInfo.InvariantCulture);

    /// <summary>Completed once every condition key is saved as done (then marked so, in memory), or when marked before.</summary>
    bool IsCompleted(string id)
    {
        var entry = Tips.GetAlreadyBuyTip(id);
        if (entry == null) return false;
        var row = Tips.GetTipInfoByID(id);
        if (row != null && AllSaved(row.Condition)) entry.IsComplete = true;
        return entry.IsComplete;
    }

    void ShowImage(string id)
    {
        var row = Tips.GetTipInfoByID(id);
        if (row == null) return;
        if (m_TipImage != null)
        {
            var sprite = AssetBundleManager.LoadAsset<Sprite>(AssetBundleLoad.GetNowPrefabName(), row.PicName);
            m_TipImage.Node.SetActive(sprite != null);
            if (sprite != null)
            {
                m_TipImage.Sprite = sprite;
                m_TipImage.SetNativeSize();
            }
            else EngineLog.Warning("提示图片缺失: " + row.ID + " " + row.PicName);
        }
        if (m_PicName != null) m_PicName.Text = id;
        if (m_TipText != null)
        {
            m_TipText.Text = Tips.GetTipWord(id);
            GamePorts.DevTools.SetTextRed(m_TipText, m_TipText.Text);
        }
        m_CompleteObj?.SetActive(IsCompleted(id));
    }

    public void OnBtnPreTouch()
    {
        PlayTouchButton();
        if (nowIndex <= 0) return;
        nowIndex--;
        ShowImage(nowMisAreadyBuyTipIDs[nowIndex]);
        SetButton(m_BtnNextImage, true);
        m_NextBuyImage?.SetActive(false);
        SetButton(m_BtnPreImage, nowIndex > 0);
    }

    /// <summary>Steps forward; past the last bought hint it buys the next one, paid directly.</summary>
    public void OnBtnNextTouch()
    {
        PlayTouchButton();
        nowIndex++;
        if (nowMisAreadyBuyTipIDs.Count > 1) SetButton(m_BtnPreImage, true);
        if (nowIndex < nowMisAreadyBuyTipIDs.Count)
        {
            ShowImage(nowMisAreadyBuyTipIDs[nowIndex]);
            if (nowIndex == nowMisAreadyBuyTipIDs.Count - 1) ShowBuyBadge();
            return;
        }
        var next = NextToBuy();
        if (next == null)
        {
            nowIndex--;
            SetButton(m_BtnNextImage, false);
            m_NextBuyImage?.SetActive(false);
            firstBuyPanel?.SetActive(false);
            SetButton(m_BtnPreImage, true);
            return;
        }
        if (!Buy(next)) return;
        nowMisAreadyBuyTipIDs.Insert(nowIndex, next.ID);
        ShowImage(next.ID);
        RefreshGold();
        ShowBuyBadge();
        if (NextToBuy() == null && m_NextTipGold != null) m_NextTipGold.Text = "";
    }

    /// <summary>Marks the shown hint completed (saved with the bought list when it is next written) and rebuilds the browser.</summary>
    public void Btn_CompleteTips()
    {
        if (nowIndex < 0 || nowIndex >= nowMisAreadyBuyTipIDs.Count) return;
        var entry = Tips.GetAlreadyBuyTip(nowMisAreadyBuyTipIDs[nowIndex]);
        if (entry != null) entry.IsComplete = true;
        EnterTip();
    }

    void RefreshGold()
    {
        if (m_TotalGoldText != null) m_TotalGoldText.Text = GameDataManager.Gold.ToString(CultureInfo.InvariantCulture);
        Window_Common.GetWindow()?.RefreshTotalGold();
    }

    static void SetButton(Image button, bool shown) => button?.Node.SetActive(shown);
}
