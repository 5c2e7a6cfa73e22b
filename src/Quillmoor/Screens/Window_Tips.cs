/*
 * Builds one card for each role under a scrolling row and swaps that row with a single hint page;
 * both live in the same window and one is shown at a time. Init makes the cards, works out the
 * paging from them and shows the row, while Open redraws gold, locks and solved marks. A card's
 * press stores the role and its place in the chain, then OpenTipsByID draws the page and decides
 * whether the next hint is open or priced. The arrows on the page move that stored index and call
 * OpenTipsByID again, so index and role must be set before it runs.
 */
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>
/// The hint book: a row of ten role cards, paged, each locked until its first hint is bought (through the message
/// box's confirm) and marked once its last hint is solved; a role opens on the hint its chain has reached, and the
/// next hint of the chain is paid directly, without a confirm.
/// </summary>
public sealed class Window_Tips : WindowBase
{
    public Label[] m_GoldText = [];
    public Node m_Close;
    public Image m_RolePanel;
    public Node m_RolePrefab;
    public Node m_Content;
    /// <summary>
    /// Index i holds the card of role FirstRole + i. Entries can be null, so loops over it check
    /// each one.
    /// </summary>
    public Node[] m_Roles = new Node[TipManager.RoleCount];
    public Image m_TipsPanel;
    public Image m_TipsImg;
    public Label m_TipsText;
    public Node m_Complete;
    public Image m_Cost;
    public Label m_CostText;
    public Node m_LastTips, m_NextTips;
    public float m_RoleImgWidth = 160f;
    /// <summary>
    /// Distance one press of a page button moves the row; set by InitPaging and left at 0 when the
    /// view has no width.
    /// </summary>
    public float m_PageOfsset;
    /// <summary>
    /// The row's position is kept between minus and plus this value: plus shows the first cards,
    /// minus the last. It stays 0 when all cards fit.
    /// </summary>
    public float m_MaxOsset;
    /// <summary>
    /// Zero-based place of the shown hint in the chain of m_CurRoleID.
    /// </summary>
    public int m_OpenTipsIndex;
    public string m_CurRoleID = "";
    /// <summary>
    /// Worked out whenever a hint is drawn and read by Btn_NextTips to choose between moving on and
    /// charging gold.
    /// </summary>
    public bool m_CanOpenNext;
    public TipsInfo m_curInfo;

    /// <summary>
    /// The height above which ShowPicture shrinks a picture, not a cap on the result.
    /// </summary>
    const float MaxPictureHeight = 250f;

    static TipManager Tips => TipManager.Instance;

    public static Window_Tips OpenWindow() => WindowManager.Instance.OpenWindow<Window_Tips>(WindowName.Window_Tips);

    public static Window_Tips GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Tips) as Window_Tips;

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        m_RolePrefab?.SetActive(false);
        if (m_RolePrefab != null && m_Content != null)
        {
            m_Roles = new Node[TipManager.RoleCount];
            for (var i = 0; i < TipManager.RoleCount; i++) m_Roles[i] = MakeCard(TipManager.FirstRole + i);
        }
        // Must follow the making of the cards, because the paging range counts the entries that
        // are not null.
        InitPaging();
        ShowRolePanel();
    }

    /// <summary>
    /// Relies on the prefab's child order: 0 is the portrait, 1 the lock, 2 the solved mark. The
    /// role number serves as the card's name, the portrait's sprite name and the text id of the
    /// caption.
    /// </summary>
    Node MakeCard(int role)
    {
        var card = Instantiator.Instantiate(m_RolePrefab, m_Content);
        card.Name = role.ToString(CultureInfo.InvariantCulture);
        card.SetActive(true);
        // The width is forced to m_RoleImgWidth because InitPaging takes that width plus the
        // spacing as the step from card to card.
        card.Rect.SetSize(new Vector2(m_RoleImgWidth, card.Rect.Size.Y));
        var roleID = card.Name;
        var portrait = card.ChildCount > 0 ? card.GetChild(0) : null;
        if (portrait != null)
        {
            var image = portrait.GetComponent<Image>();
            var sprite = AssetBundleManager.LoadAsset<Sprite>(AssetBundleLoad.GetNowTexturesName(), roleID);
            if (image != null && sprite != null)
            {
                image.Sprite = sprite;
                image.SetNativeSize();
                var rect = portrait.Rect;
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = Vector2.Zero;
                var native = rect.Size;
                var height = card.Rect.Size.Y;
                // Scales the portrait to the card's height and keeps its proportions: a 200 by 400
                // sprite in a card 300 high becomes 150 by 300. The check above avoids dividing by
                // zero.
                if (native.Y > 0) rect.SetSize(new Vector2(native.X * height / native.Y, height));
            }
            else if (image != null) EngineLog.Warning("角色头像缺失: " + roleID);
            portrait.GetComponent<Button>()?.OnClick.AddListener(() => Btn_Role(roleID));
            var name = portrait.GetComponentInChildren<Label>(true);
            if (name != null) name.Text = LanguageManager.GetText(roleID);
        }
        var lockNode = card.ChildCount > 1 ? card.GetChild(1) : null;
        lockNode?.GetComponent<Button>()?.OnClick.AddListener(() => Btn_UnLock(lockNode));
        return card;
    }

    void InitPaging()
    {
        // The visible window is the grandparent of the content node; its width decides how many
        // cards fit.
        var view = m_Content?.Parent?.Parent;
        if (view == null) return;
        var width = view.Rect.Size.X;
        if (width <= 0)
        {
            EngineLog.Error(view.Name + " 的RectTransform的宽度Width为0！！！");
            return;
        }
        var spacing = m_Content.GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0f;
        var a = m_RoleImgWidth + spacing;
        var perPage = width / a;
        // Rounded up to whole cards: a view 600 wide with a step of 160 fits 3.75 cards, so a page
        // moves 4 steps, or 640.
        m_PageOfsset = a * MathF.Ceiling(perPage);
        var cards = m_Roles.Count(r => r != null);
        if (perPage < cards)
        {
            // Half of what does not fit, since the row moves equally far to both sides of 0. With
            // 10 cards, a step of 160 and 3.75 fitting, that is 160 * 6.25 / 2 = 500, and the row
            // starts there.
            m_MaxOsset = a * (cards - perPage) * 0.5f;
            m_Content.Rect.AnchoredX = m_MaxOsset;
        }
    }

    public override void Open()
    {
        base.Open();
        RefreshGold();
        RefreshRoles();
    }

    public override void Close()
    {
        base.Close();
        // Open does not choose a page, so the switch back to the role row happens here for the
        // next opening.
        ShowRolePanel();
    }

    /// <summary>The locks and solved marks from the bought list and the progress keys.</summary>
    void RefreshRoles()
    {
        for (var i = 0; i < m_Roles.Length; i++)
        {
            var card = m_Roles[i];
            if (card == null) continue;
            var roleID = (TipManager.FirstRole + i).ToString(CultureInfo.InvariantCulture);
            var first = Tips.GetFirstTipsByRoleID(roleID);
            // A role is open when its first hint is bought, free or already solved; a role without
            // hints stays locked. OpenTipsByID applies the same three tests to the next hint, so
            // change both together.
            var open = first != null && (Tips.IsUnLock(first.ID) || Tips.IsFreeTips(first) || Tips.IsDoCondition(first.Condition));
            var lockNode = card.ChildCount > 1 ? card.GetChild(1) : null;
            if (lockNode != null)
            {
                // Ends a fade still running on the lock's image from a purchase, so that it does
                // not go on changing the alpha set on the next step.
                Tweens.Complete(lockNode.GetComponent<Image>(), false);
                SetLockAlpha(lockNode, 1f);
                lockNode.SetActive(!open);
            }
            var last = Tips.GetLastTipsByRoleID(roleID);
            if (card.ChildCount > 2) card.GetChild(2).SetActive(open && last != null && Tips.IsDoCondition(last.Condition));
        }
    }

    static void SetLockAlpha(Node lockNode, float alpha)
    {
        var image = lockNode.GetComponent<Image>();
        if (image != null) image.Alpha = alpha;
        var icon = lockNode.ChildCount > 0 ? lockNode.GetChild(0).GetComponent<Image>() : null;
        if (icon != null) icon.Alpha = alpha;
    }

    /// <summary>Four digits in the book, then the HUD's counter.</summary>
    public void RefreshGold()
    {
        Window_Common.ShowGold(m_GoldText, GameDataManager.Gold);
        Window_Common.GetWindow()?.RefreshTotalGold();
    }

    // ---- the role list ----

    /// <summary>A lock's press: the confirm of the role's first hint; on Yes the lock fades out and the box takes the price.</summary>
    public void Btn_UnLock(Node btn)
    {
        PlayTouchButton();
        var card = btn?.Parent;
        if (card == null) return;
        // The role comes from the card's place among its siblings, so the cards must stay in role
        // order from sibling 0 under the content node.
        var roleID = (TipManager.FirstRole + card.SiblingIndex).ToString(CultureInfo.InvariantCulture);
        var first = Tips.GetFirstTipsByRoleID(roleID);
        if (first == null)
        {
            EngineLog.Error("角色 " + roleID + " 提示为空！！！");
            return;
        }
        // The lock stays active while it fades, so a press during that second must not open the
        // confirm for a hint already bought.
        if (Tips.IsUnLock(first.ID)) return;
        Window_CW.OpenWindow()?.ShowBuyTips(first.UseGold, () =>
        {
            Tips.AddUnLockTip(first.ID, 0);
            FadeLock(btn);
        });
    }

    static void FadeLock(Node lockNode)
    {
        var image = lockNode.GetComponent<Image>();
        var icon = lockNode.ChildCount > 0 ? lockNode.GetChild(0).GetComponent<Image>() : null;
        icon?.TweenAlpha(0f, 1f).SetTarget(icon);
        // Without an image there is no tween whose end could hide the lock, so it is hidden at
        // once.
        if (image == null)
        {
            lockNode.SetActive(false);
            return;
        }
        image.TweenAlpha(0f, 1f).SetTarget(image).OnComplete(() => lockNode.SetActive(false));
    }

    public void Btn_NextRolePage()
    {
        PlayTouchButton();
        // Moving forward lowers the position, stopped at the far end: with a page of 640 and a
        // limit of 500 the row goes 500, -140, -500.
        if (m_Content != null) m_Content.Rect.AnchoredX = Math.Max(m_Content.Rect.AnchoredX - m_PageOfsset, -m_MaxOsset);
    }

    public void Btn_LastRolePage()
    {
        PlayTouchButton();
        if (m_Content != null) m_Content.Rect.AnchoredX = Math.Min(m_Content.Rect.AnchoredX + m_PageOfsset, m_MaxOsset);
    }

    /// <summary>A role opens on the hint its chain has reached; a role with nothing to show only logs.</summary>
    public void Btn_Role(string roleID)
    {
        PlayTouchButton();
        var info = Tips.GetOpenTipsInfo(roleID);
        if (info == null)
        {
            EngineLog.Error("角色 " + roleID + " 提示为空！！！");
            return;
        }
        m_CurRoleID = roleID;
        m_OpenTipsIndex = Tips.GetOpenTipsIndex(roleID);
        OpenTipsByID(info.ID);
    }

    // ---- the hint page ----

    public void OpenTipsByID(string id)
    {
        ShowTipsPanel();
        var info = Tips.GetTipInfoByID(id);
        var word = info == null ? "" : Tips.GetTipWord(id);
        if (info == null || string.IsNullOrEmpty(word))
        {
            EngineLog.Error("提示信息或提示内容为空！！！");
            return;
        }
        m_curInfo = info;
        ShowPicture(info);
        if (m_TipsText != null)
        {
            m_TipsText.Text = word;
            GamePorts.DevTools.SetTextRed(m_TipsText, word);
        }
        m_Complete?.SetActive(Tips.IsDoCondition(info.Condition));
        var count = Tips.GetTipsCountByRoleID(m_CurRoleID);
        m_LastTips?.SetActive(m_OpenTipsIndex != 0);
        // In a chain of four hints, index 0 hides the back arrow and index 3 the forward arrow.
        m_NextTips?.SetActive(m_OpenTipsIndex != count - 1);

        // After the chain's last hint nothing is found; next is then null, and the price is
        // hidden.
        var next = Tips.GetTipInfoByID(Tips.GetRoleTipsIDByIndex(m_CurRoleID, m_OpenTipsIndex + 1));
        m_CanOpenNext = next != null && (Tips.IsFreeTips(next) || Tips.IsUnLock(next.ID) || Tips.IsDoCondition(next.Condition));
        var priced = next != null && !m_CanOpenNext;
        m_Cost?.Node.SetActive(priced);
        if (priced && m_CostText != null) m_CostText.Text = "X" + next.UseGold.ToString(CultureInfo.InvariantCulture);
    }

    void ShowPicture(TipsInfo info)
    {
        if (m_TipsImg == null) return;
        var sprite = AssetBundleManager.LoadAsset<Sprite>(AssetBundleLoad.GetNowTexturesName(), info.PicName);
        m_TipsImg.Node.SetActive(sprite != null);
        if (sprite == null)
        {
            EngineLog.Warning("提示图片缺失: " + info.ID + " " + info.PicName);
            return;
        }
        m_TipsImg.Sprite = sprite;
        m_TipsImg.SetNativeSize();
        var size = m_TipsImg.Rect.Size;
        // One fixed reduction, with proportions kept: a height of 300 becomes 240 and 400 becomes
        // 320, while 250 or less keeps its native size.
        if (size.Y > MaxPictureHeight) m_TipsImg.Rect.SetSize(size / 1.25f);
    }

    /// <summary>The next hint: at once when it is open to the player, else paid directly with no confirm.</summary>
    public void Btn_NextTips()
    {
        PlayTouchButton();
        var next = Tips.GetTipInfoByID(Tips.GetRoleTipsIDByIndex(m_CurRoleID, m_OpenTipsIndex + 1));
        if (next == null) return;
        if (!m_CanOpenNext)
        {
            // Gold equal to the price is enough and leaves 0. With less, the index and the shown
            // hint stay as they are.
            if (GameDataManager.Gold < next.UseGold)
            {
                Window_CW.OpenWindow()?.ShowGoldNotEnough();
                return;
            }
            Tips.AddUnLockTip(next.ID, 0);
            GameDataManager.Gold = GameDataManager.Gold - next.UseGold;
            RefreshGold();
        }
        m_OpenTipsIndex++;
        // Drawing the new hint also works out m_CanOpenNext afresh for the one after it.
        OpenTipsByID(next.ID);
    }

    public void Btn_LastTips()
    {
        PlayTouchButton();
        if (m_OpenTipsIndex <= 0) return;
        m_OpenTipsIndex--;
        // Going back costs nothing and checks no lock.
        OpenTipsByID(Tips.GetRoleTipsIDByIndex(m_CurRoleID, m_OpenTipsIndex));
    }

    public void Btn_CloseTips()
    {
        PlayTouchButton();
        ShowRolePanel();
    }

    /// <summary>Developer aid: the shown hint's condition keys that are not done, to the log.</summary>
    public void Btn_CheckCondition()
    {
        PlayTouchButton();
        foreach (var key in (m_curInfo?.Condition ?? "").Split(','))
            if (!DataMgr.IsAllDo(key)) EngineLog.Info("未完成条件: " + key);
    }

    void ShowRolePanel() => SwitchPage(m_TipsPanel, m_RolePanel);

    void ShowTipsPanel() => SwitchPage(m_RolePanel, m_TipsPanel);

    static void SwitchPage(Image hide, Image show)
    {
        // Stepping from hint to hint asks for the page already shown, and this leaves it
        // untouched. Both the active flag and the alpha must be right, because the switch below
        // sets both.
        if (show != null && show.Node.ActiveSelf && show.Alpha >= 1f) return;
        if (hide != null)
        {
            hide.Alpha = 0f;
            hide.Node.SetActive(false);
        }
        if (show != null)
        {
            show.Node.SetActive(true);
            show.Alpha = 1f;
        }
    }
}
