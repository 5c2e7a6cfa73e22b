/*
 * Keeps a column of item slots in step with the saved bag and decides what a tap on a slot does.
 * GetItem and RemoveItem do the adding and removing: they write the bag data, adjust m_ItemCount
 * and fill or empty a slot, while ResetBagInfo refills the column without saving. SelectItem
 * routes a tap by item type to the big view, the compound panel or a pop. Several closing methods
 * also deselect, so a new slot is selected as the last step. Init must come first, since it
 * creates the slots and the slide tween.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>A combine or split record of the big view: the items it takes and the items it makes.</summary>
[Serializable]
public sealed class CSInfo
{
    [ItemName] public string m_Part1Name = "";
    /// <summary>
    /// Read only for records with a second part; a one-item record uses up its item regardless.
    /// </summary>
    public bool m_Destroy1 = true;
    /// <summary>
    /// Empty for a record that takes a single item, as a split does.
    /// </summary>
    public string m_Part2Name = "";
    public bool m_Destroy2 = true;
    [ItemName] public string[] m_CombiName = [];
}

/// <summary>
/// The inventory side bar: a scrolling column of at least six slots mirroring the open chapter's bag record, every
/// pick-up and removal written through to it at once; one selected item, which the scene's operations test; the
/// big view of a tip item, the close-up pop of a pop item, the compound panel and the big view's combine or split
/// (Window_Bag.Compound.cs); the bar slides out to the right on its arrow.
/// </summary>
public sealed partial class Window_Bag : WindowBase, IBagWindow
{
    /// <summary>
    /// Both the number of slots made at the start and the item count above which the column
    /// scrolls.
    /// </summary>
    public const int ShownSlots = 6;

    public Node m_VerticalTrans;
    public ScrollView m_ScrollView;
    /// <summary>The slot template; a slot is a copy of it in the column.</summary>
    public BagItem m_ItemTemplate;
    public VerticalLayoutGroup m_ColumnLayout;
    public readonly List<BagItem> m_ItemList = new();
    /// <summary>
    /// Counts held items, not slots: the column keeps empty slots, and slots hidden by RemoveItem
    /// stay in m_ItemList for reuse.
    /// </summary>
    public int m_ItemCount;
    /// <summary>
    /// Height of one slot plus the column's gap, cut to a whole number; it is the scroll distance
    /// per item beyond the sixth.
    /// </summary>
    public int m_ItemSpacing;
    public BagItem m_SelectedItem;
    public BagItem m_LastItemSelect;
    public Image m_CSBg;
    public Image m_CSIcon;
    /// <summary>
    /// Idle fly-in images. One is popped for a flight and pushed back on landing, so flights that
    /// overlap use different images.
    /// </summary>
    public readonly Stack<Image> m_FloatingImageStack = new();
    public Label m_TopText;
    public Image m_TopMaskBg;
    public Node m_RectBgbg;
    public Node m_RectArrow;
    public Button m_ArrowButton;
    public bool isHide;
    public Image m_lightImage;

    /// <summary>
    /// One tween serves both directions, played forward to slide out and backwards to return, so it
    /// must outlive its completion.
    /// </summary>
    Tween m_SlideTween;
    Tween m_ScrollTween;

    /// <summary>
    /// Null while the game data says the bag is hidden, so callers must allow for that.
    /// </summary>
    public static Window_Bag OpenWindow() => GameDataManager.IsBagHidden() ? null : WindowManager.Instance.OpenWindow<Window_Bag>(WindowName.Window_Bag);

    public static Window_Bag GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Bag) as Window_Bag;

    public static void CloseWindow()
    {
        if (GetWindow() != null) WindowManager.Instance.CloseWindow(WindowName.Window_Bag);
    }

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        var spacing = m_ColumnLayout != null ? m_ColumnLayout.Spacing : 0f;
        m_ItemSpacing = m_ItemTemplate != null ? (int)(m_ItemTemplate.Rect.Size.Y + spacing) : 0;
        // The template itself stays inactive; AddItem activates each copy.
        m_ItemTemplate?.Node.SetActive(false);
        for (var i = 0; i < ShownSlots; i++) AddItem();
        ResetBagInfo();
        TurnLight();
        if (m_RectBgbg != null)
            m_SlideTween = m_RectBgbg.Rect.TweenAnchorPosX(m_RectBgbg.Rect.AnchoredX + 120f, 0.5f).SetEase(Ease.Linear)
                .SetAutoKill(false).OnComplete(ArrowTurned).OnRewind(ArrowTurned).Pause();
        InitCompound();
    }

    public override void Open()
    {
        RestLanguage();
        base.Open();
    }

    void TurnLight() => m_lightImage?.Rect.TweenRotation(new Vector3(0, 0, 360), 5f, RotateMode.AddLocal).SetEase(Ease.Linear).SetLoops(-1);

    /// <summary>
    /// Gives null when the template or the column is missing, a case GetItem checks for.
    /// </summary>
    BagItem AddItem()
    {
        if (m_ItemTemplate == null || m_VerticalTrans == null) return null;
        var slot = Instantiator.Instantiate(m_ItemTemplate, m_VerticalTrans);
        slot.Node.SetActive(true);
        slot.Init(this);
        m_ItemList.Add(slot);
        return slot;
    }

    // ---- the bag record ----

    /// <summary>Rebuilds the slots from the bag record, the light turning once more.</summary>
    public void InitBag()
    {
        ResetBagInfo();
        TurnLight();
    }

    /// <summary>Empties every slot, then adds the record's names in order without fly-in and without saving.</summary>
    public void ResetBagInfo()
    {
        Clear();
        var names = GameDataManager.BagData?.GetBagItems();
        if (names == null) return;
        // Loops over a copy of the names, so a change to the bag's list cannot break the loop.
        // Saving stays off because these names come from the record already.
        foreach (var name in names.ToList())
        {
            // A name the table lost stays in the record and is skipped here.
            var info = GameDataManager.GetItemInfo(name);
            if (info != null) GetItem(info, null, false, false);
        }
    }

    /// <summary>Adds an item picked up in the scene, with fly-in, saved.</summary>
    public BagItem GetItem(string name, Vector2? startPoint)
    {
        var info = GameDataManager.GetItemInfo(name);
        return info == null ? null : GetItem(info, startPoint, true, true);
    }

    /// <summary>
    /// Differs from the pick-up overload in logging an unknown name and in letting the caller
    /// choose fly-in and saving. The flight starts at the pointer.
    /// </summary>
    public BagItem GetItemId(string name, bool isFly, bool isSave)
    {
        var info = GameDataManager.GetItemInfo(name);
        if (info == null)
        {
            EngineLog.Info("===没有此道具:" + name);
            return null;
        }
        return GetItem(info, null, isFly, isSave);
    }

    public BagItem GetItem(ItemInfo info, Vector2? startPoint, bool isFly, bool isSave)
    {
        if (isSave) GameDataManager.SaveGetBagData(info.m_ItemName);
        m_ItemCount++;
        // Prefers an empty slot that is showing, then one hidden by an earlier removal, and makes
        // a new one only when none is empty.
        var slot = m_ItemList.FirstOrDefault(s => s.IsEmpty && s.Node.ActiveInHierarchy)
                   ?? m_ItemList.FirstOrDefault(s => s.IsEmpty) ?? AddItem();
        if (slot == null) return null;
        slot.Refresh(info);
        Sort();
        // Brings the newest item into view: with 8 items and a spacing of 110 the column moves to
        // 110 * 2 = 220.
        if (m_ItemCount > ShownSlots) ScrollTo(m_ItemSpacing * (m_ItemCount - ShownSlots));
        if (isFly)
        {
            SoundManager.Instance?.PlayEffect(SoundName.Pickup);
            // The slot's own icon stays off while its copy flies; FloatingImage turns it on at
            // landing.
            if (slot.m_Icon != null) slot.m_Icon.Enabled = false;
            DelayCallAction.Instance.DelayStart(0, () => FloatingImage(slot, startPoint));
            UIRoot.Instance?.ShowTopText(GameDataManager.ConfigBagData?.GetBagName(info.m_ItemName) ?? "");
        }
        else if (slot.m_Icon != null) slot.m_Icon.Enabled = true;
        return slot;
    }

    /// <summary>
    /// Removes the first slot with this name and returns false, changing nothing, when the bag
    /// holds none.
    /// </summary>
    public bool DeleteItem(string name)
    {
        var slot = GetItemByName(name);
        if (slot == null) return false;
        if (slot == m_SelectedItem) UnSelect();
        RemoveItem(slot);
        Sort();
        return true;
    }

    /// <summary>
    /// Expects a filled slot that the caller has already deselected, and leaves sorting to the
    /// caller.
    /// </summary>
    void RemoveItem(BagItem slot)
    {
        // Must precede slot.Clear(), since the name is read from the slot.
        GameDataManager.SaveUseBagData(slot.ItemName);
        m_ItemCount--;
        slot.Clear();
        // Keeps six slots on show. Going from 6 items to 5 leaves the emptied slot visible; going
        // from 7 to 6 hides it and scrolls to 0, and from 8 to 7 scrolls to one spacing.
        if (m_ItemCount <= ShownSlots - 1) return;
        slot.Node.SetActive(false);
        ScrollTo(m_ItemSpacing * Math.Max(0, m_ItemCount - ShownSlots));
    }

    /// <summary>Every empty slot goes to the end of the column.</summary>
    void Sort()
    {
        // Only the order of the nodes changes, not m_ItemList. Filled slots keep their order among
        // themselves, and the items close up without gaps.
        foreach (var slot in m_ItemList.ToList())
            if (slot.IsEmpty) slot.Node.SetAsLastSibling();
    }

    void ScrollTo(float y)
    {
        if (m_VerticalTrans == null) return;
        if (m_ScrollView != null) m_ScrollView.MovementType = MovementType.Clamped;
        var column = m_VerticalTrans.Rect;
        // Ends a move still under way, so that two calls in a row do not both drive the column.
        // The view is clamped for the move and turns elastic again when it completes.
        Tweens.Kill(column);
        column.TweenAnchorPosY(y, 0.1f).OnComplete(() =>
        {
            if (m_ScrollView != null) m_ScrollView.MovementType = MovementType.Elastic;
        });
    }

    void FloatingImage(BagItem slot, Vector2? startPoint)
    {
        if (slot.m_Icon == null) return;
        var image = m_FloatingImageStack.Count > 0 ? m_FloatingImageStack.Pop() : NewFloating();
        image.Sprite = slot.m_Icon.Sprite;
        image.Enabled = true;
        image.Node.SetAsLastSibling();
        var rect = image.Rect;
        rect.SetSize(slot.m_Icon.Rect.Size);
        // startPoint is taken as a position local to this window; only the pointer fallback is
        // converted from screen space.
        rect.AnchoredPosition = startPoint ?? LocalOf(World.Input.PointerPosition);
        rect.TweenAnchorPos(LocalOf(UiGeometry.ScreenCenter(slot.m_Icon.Node)), 0.4f).OnComplete(() =>
        {
            // The item may have been used during the 0.4 s flight, so an emptied slot keeps its
            // icon off.
            if (slot.m_Icon != null && !slot.IsEmpty) slot.m_Icon.Enabled = true;
            image.Enabled = false;
            m_FloatingImageStack.Push(image);
        });
    }

    Image NewFloating()
    {
        var node = new Node("Floating");
        node.SetParent(Node, false);
        var image = node.AddComponent<Image>();
        // Keeps the flying picture from catching taps meant for what lies under it.
        image.RaycastTarget = false;
        return image;
    }

    Vector2 LocalOf(Vector2 screen) => UiGeometry.ScreenToLocal(Rect, screen, out var local) ? local : Vector2.Zero;

    /// <summary>Closes the big view, deselects, empties every slot and leaves compound mode; shown slots stay shown.</summary>
    public void Clear()
    {
        // Runs first because a combination in progress blocks input and would otherwise go on to
        // show its result over a cleared bag.
        StopCombineAnimation();
        CloseBig();
        UnSelect();
        // Empties the slots directly and not through RemoveItem, which would also record each item
        // as used in the saved bag.
        foreach (var slot in m_ItemList)
            if (!slot.IsEmpty) slot.Clear();
        m_ItemCount = 0;
        CloseCompound();
        if (m_compoundCompleteObject != null) m_compoundCompleteObject.Rect.LocalScale = Vector3.Zero;
        m_compoundOverMaskImage?.Node.SetActive(false);
    }

    // ---- selection ----

    public bool IsSelectItem() => m_SelectedItem != null;

    public bool IsSelect(string name) => m_SelectedItem != null && m_SelectedItem.ItemName == name;

    /// <summary>Deselects; a big view left open would go on covering the scene over an item no longer chosen.</summary>
    public void CancelUnSelect()
    {
        if (IsBigShown) CloseBig();
        UnSelect();
    }

    /// <summary>
    /// Does nothing if another item has been selected meanwhile: closing the pop of A leaves a
    /// selected B alone.
    /// </summary>
    public void CloseBagPop(string name)
    {
        if (IsSelect(name)) UnSelect();
    }

    /// <summary>
    /// Touches the selection alone; the big view, the compound panel and m_LastItemSelect stay as
    /// they are.
    /// </summary>
    void UnSelect()
    {
        m_SelectedItem?.UnSelect();
        m_SelectedItem = null;
    }

    /// <summary>
    /// Does not release an earlier selection, so callers run UnSelect first.
    /// </summary>
    void Select(BagItem slot)
    {
        slot.Select();
        m_SelectedItem = slot;
    }

    /// <summary>A tap on a slot holding an item, by the selection state and the item's kind.</summary>
    public void SelectItem(BagItem slot)
    {
        var type = slot.m_Info.m_ItemType;
        // A second tap on the selected slot undoes the first: it closes the panel, takes out the
        // part, or closes the big view or pop, then deselects.
        if (slot == m_SelectedItem)
        {
            if (m_isCompound)
            {
                if (type == ItemType.Combi) { CloseCompound(); return; }
                var index = m_AddCompound.IndexOf(slot.ItemName);
                if (index >= 0) DeleteCompoundItem(index);
                UnSelect();
                return;
            }
            if (IsBigShown) CloseBig();
            else if (type == ItemType.BagPop) PopMgr.Instance.ClosePop();
            UnSelect();
            return;
        }
        if (m_isCompound)
        {
            // Tapping another Combi item while the panel is open makes it the new host, and the
            // parts placed so far are cleared.
            if (type == ItemType.Combi)
            {
                UnSelect();
                OpenCompound(slot);
                Select(slot);
                return;
            }
            // True means the tap took a part back out or was refused, so the item must not be
            // marked or selected.
            if (IsFullAddSecondaryCompound(slot.m_Info)) return;
            UnSelect();
            slot.ShowChooseMark(true);
            Select(slot);
            return;
        }
        // Read before UnSelect, which clears the field.
        var hadSelection = m_SelectedItem != null;
        UnSelect();
        switch (type)
        {
            case ItemType.Tip:
            case ItemType.Split:
                // A split item, alone or after another, shows its big view: its picture makes the split.
                OpenBig(slot.m_Info);
                break;
            case ItemType.Combi:
                OpenCompound(slot);
                break;
            case ItemType.BagPop:
                OpenBagPop(slot.m_Info);
                break;
            default:
                if (hadSelection && IsBigShown) CloseBig();
                break;
        }
        // Has to follow the switch: OpenBig closes the compound panel and OpenBagPop may close the
        // big view, and both deselect on the way.
        Select(slot);
    }

    void OpenCompound(BagItem host)
    {
        OpenCompound(host.m_Info);
        // Remembers the host as the earlier item, which FindRecord pairs with the next selected
        // Combi item.
        m_LastItemSelect = host;
    }

    void OpenBagPop(ItemInfo info)
    {
        if (IsBigShown) CloseBig();
        PopMgr.Instance.OpenBagPop(info.m_ItemName);
    }

    // ---- big view ----

    public bool IsBigShown => m_CSIcon != null && m_CSIcon.Enabled;

    public void OpenBig(ItemInfo info)
    {
        m_LastItemSelect = null;
        if (m_CSIcon != null)
        {
            // Falls back from the big picture to the slot picture, then to a transparent one.
            m_CSIcon.Sprite = info.m_BigSprite ?? info.m_Sprite ?? Image.TransparentSprite;
            m_CSIcon.SetNativeSize();
            m_CSIcon.Enabled = true;
        }
        if (m_CSBg != null) m_CSBg.Enabled = true;
        CloseCompound();
    }

    /// <summary>
    /// Also drops the selection and the remembered earlier item, so callers needing either must set
    /// it again afterwards.
    /// </summary>
    public void CloseBig()
    {
        UnSelect();
        m_LastItemSelect = null;
        if (m_CSIcon != null)
        {
            m_CSIcon.Sprite = null;
            m_CSIcon.Enabled = false;
        }
        if (m_CSBg != null) m_CSBg.Enabled = false;
    }

    public void Btn_CloseBig()
    {
        PlayTouchButton();
        CloseBig();
        CloseCompound();
    }

    // ---- lookups ----

    public bool HasItem(string name) => GetItemByName(name) != null;
    public bool IsContain(string name) => HasItem(name);
    public BagItem GetItemByName(string name) => m_ItemList.FirstOrDefault(s => !s.IsEmpty && s.ItemName == name);
    public BagItem GetChooseItemForName(string name) => GetItemByName(name);

    /// <summary>
    /// Takes the same path as a tap, so naming the item already selected deselects it.
    /// </summary>
    public void SetChooseItem(string name)
    {
        var slot = GetItemByName(name);
        if (slot != null) SelectItem(slot);
    }

    public void RemoveItemForName(string name)
    {
        if (IsSelect(name))
        {
            // Held in a local because UnSelect clears the field. Using the selected slot matters
            // with duplicates: if two slots share the name, the chosen one goes, not the first in
            // the list.
            var slot = m_SelectedItem;
            UnSelect();
            RemoveItem(slot);
        }
        else if (GetItemByName(name) is { } slot) RemoveItem(slot);
        Sort();
    }

    // ---- bar ----

    public void OnClickSetting()
    {
        PlayTouchButton();
        Window_Setting.OpenInPlay();
    }

    /// <summary>The arrow slides the bar out or back; it takes no taps while the bar moves.</summary>
    public void Btn_Arrow()
    {
        if (!m_SlideTween.IsActive) return;
        // ArrowTurned makes the arrow usable again when the tween reaches either end.
        if (m_ArrowButton != null) m_ArrowButton.Interactable = false;
        if (isHide) m_SlideTween.PlayBackwards();
        else m_SlideTween.PlayForward();
        // Flips as the move starts, so it names the side the bar is heading for.
        isHide = !isHide;
    }

    /// <summary>
    /// Adds half a turn at each end of the slide, so going out and back makes 360 degrees and the
    /// arrow points as before.
    /// </summary>
    void ArrowTurned()
    {
        if (m_RectArrow != null)
        {
            var e = m_RectArrow.Rect.LocalEulerAngles;
            m_RectArrow.Rect.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + 180f);
        }
        if (m_ArrowButton != null) m_ArrowButton.Interactable = true;
    }

    // ---- message line ----

    public void ShowTop(string id)
    {
        if (m_TopText != null) m_TopText.Text = LanguageManager.GetText(id);
        m_TopText?.Node.SetActive(true);
        m_TopMaskBg?.Node.SetActive(true);
        AddCoroutine("BagFloatingText", HideTopLater());
    }

    /// <summary>
    /// Hides the text and its mask together, 3 s after ShowTop showed them.
    /// </summary>
    IEnumerator HideTopLater()
    {
        yield return new WaitSeconds(3f);
        m_TopText?.Node.SetActive(false);
        m_TopMaskBg?.Node.SetActive(false);
    }

    static void PlayTouchButton() => SoundManager.Instance?.PlayEffect(SoundName.TouchButton);
}
