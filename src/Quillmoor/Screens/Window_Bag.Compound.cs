/*
 * Turns items into other items in two ways, the compound panel and the picture of the big view.
 * Opening a host sizes m_AddCompound to its part count; taps fill or free those places, and the
 * combine button starts a timed sequence once the names match. The bag changes only when the
 * result view is closed, so m_HostInfo must last until then. The big view skips the panel and
 * finds a CSInfo record from the selected item and m_LastItemSelect. Both ways add and remove
 * through the window's shared slot methods, which also write the saved bag.
 */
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

/// <summary>
/// Combine and split. The compound panel: a host with one or two parts placed in part slots; the combine button
/// checks them, plays 1.6 s with all input blocked, and the result view's close button makes the combination:
/// the key "Combine " + product, the host's dialogue, the chapter's hook, the parts removed, the product added,
/// the host removed. The big view's picture: the designer records exchange the items they name.
/// </summary>
public sealed partial class Window_Bag
{
    public bool m_isCompound;
    /// <summary>
    /// One entry per part the host needs, with "" for a free place; index 0 is the upper slot, 1
    /// the lower. Freeing a place writes "" instead of removing the entry, because the length tells
    /// how many parts fit.
    /// </summary>
    public readonly List<string> m_AddCompound = new();
    public CSInfo[] m_CombiInfos = [];
    public CSInfo[] m_SplitInfos = [];
    public Node m_compoundObject;
    public Image m_maskImage;
    public Node m_hostCompoundIcon;
    public Node m_secondaryCompoundUpIcon;
    public Node m_secondaryCompoundDownIcon;
    public Button m_compoundButton;
    public Label m_compoundBtnText;
    public Label m_CompoundInstructions;
    public Image m_compoundLightImage;
    public Node m_compoundCompleteObject;
    public Image m_compoundCompleteIcon;
    public Button m_compoundCompleteCloseButton;
    public Label m_CCompleteText;
    public Label m_CCompleteInstruct;
    public Image m_compoundOverMaskImage;

    /// <summary>
    /// Stays set after the panel closes, because the result view still reads the product, chat and
    /// parts from it.
    /// </summary>
    ItemInfo m_HostInfo;
    Tween m_LightSpin;
    Sequence m_CombineSequence;

    /// <summary>
    /// The result view and the light are hidden by a zero scale, not by deactivation, because the
    /// combine animation brings them up with scale tweens alone.
    /// </summary>
    void InitCompound()
    {
        m_compoundObject?.SetActive(false);
        m_maskImage?.Node.SetActive(false);
        if (m_compoundCompleteObject != null) m_compoundCompleteObject.Rect.LocalScale = Vector3.Zero;
        m_compoundOverMaskImage?.Node.SetActive(false);
        if (m_compoundLightImage != null) m_compoundLightImage.Rect.LocalScale = Vector3.Zero;
    }

    /// <summary>The compound panel's fixed texts, on every open and language change.</summary>
    public void RestLanguage()
    {
        SetId(m_compoundBtnText, "A148");
        SetId(m_CCompleteText, "A110");
        SetId(m_CCompleteInstruct, "A152");
        SetId(m_CompoundInstructions, "A149");
    }

    static void SetId(Label label, string id)
    {
        if (label != null) label.Text = LanguageManager.GetText(id);
    }

    int PartCount => m_HostInfo?.m_SecondaryCompound?.Length ?? 0;

    /// <summary>
    /// The slot helpers find children by name and give null when the slot or child is missing, so
    /// callers test the result.
    /// </summary>
    static Image Icon(Node slot) => slot?.Find("icon")?.GetComponent<Image>();
    static Image DeleteIcon(Node slot) => slot?.Find("deleteIcon")?.GetComponent<Image>();
    static Image DeleteButton(Node slot) => slot?.Find("deleteButton")?.GetComponent<Image>();
    Node PartSlot(int index) => index == 0 ? m_secondaryCompoundUpIcon : m_secondaryCompoundDownIcon;

    public void OpenCompound(ItemInfo host)
    {
        m_HostInfo = host;
        m_AddCompound.Clear();
        for (var i = 0; i < PartCount; i++) m_AddCompound.Add("");
        m_maskImage?.Node.SetActive(true);
        m_isCompound = true;
        if (m_compoundObject != null)
        {
            m_compoundObject.SetActive(true);
            // A combination shrinks the panel to scale 0, so an opening has to bring it back to 1.
            m_compoundObject.Rect.TweenScale(1f, 0.1f);
        }
        if (Icon(m_hostCompoundIcon) is { } hostIcon)
        {
            hostIcon.Sprite = host.m_Sprite ?? Image.TransparentSprite;
            hostIcon.SetAlpha(1f);
        }
        // Both part slots are reset first, as the previous host may have used two; the lower one
        // returns only for a second part.
        foreach (var slot in new[] { m_secondaryCompoundUpIcon, m_secondaryCompoundDownIcon })
        {
            slot?.SetActive(false);
            Icon(slot)?.Hide(1f);
        }
        ClearPartMarks();
        m_secondaryCompoundUpIcon?.SetActive(true);
        if (PartCount > 1) m_secondaryCompoundDownIcon?.SetActive(true);
    }

    void ClearPartMarks()
    {
        // The names lead to the marked slots, so they are read before being blanked. The last loop
        // also unmarks filled slots whose name is not in the list.
        foreach (var name in m_AddCompound)
            if (!string.IsNullOrEmpty(name)) GetItemByName(name)?.ShowChooseMark(false);
        for (var i = 0; i < 2; i++) EmptyPartSlot(PartSlot(i));
        for (var i = 0; i < m_AddCompound.Count; i++) m_AddCompound[i] = "";
        foreach (var slot in m_ItemList)
            if (!slot.IsEmpty) slot.ShowChooseMark(false);
    }

    static void EmptyPartSlot(Node slot)
    {
        Icon(slot)?.Hide(0.5f);
        DeleteIcon(slot)?.Hide(0.5f);
        if (DeleteButton(slot) is { } button) button.RaycastTarget = false;
    }

    /// <summary>Offers an item as a part; true when the offer was handled here (taken back out, or refused as full).</summary>
    public bool IsFullAddSecondaryCompound(ItemInfo info)
    {
        // False covers a fresh placement and a host without parts; SelectItem then marks and
        // selects the item. True makes it stop there.
        var n = PartCount;
        if (n == 0) return false;
        if (n > 1)
        {
            // Tested before the full check, or a full panel would refuse to release a part that is
            // tapped again.
            var placed = m_AddCompound.IndexOf(info.m_ItemName);
            if (placed >= 0)
            {
                DeleteCompoundItem(placed);
                return true;
            }
            if (!m_AddCompound.Contains(""))
            {
                ShowTop("A150");
                return true;
            }
            // At least one place is free here: with "", "B" the item goes to 0, with "A", "" to 1.
            Place(m_AddCompound[0] == "" ? 0 : 1, info);
            return false;
        }
        if (m_AddCompound[0] != "")
        {
            ShowTop("A150");
            return true;
        }
        Place(0, info);
        return false;
    }

    void Place(int index, ItemInfo info)
    {
        m_AddCompound[index] = info.m_ItemName;
        var slot = PartSlot(index);
        if (Icon(slot) is { } icon)
        {
            icon.Sprite = info.m_Sprite ?? Image.TransparentSprite;
            icon.Show(0.5f);
        }
        DeleteIcon(slot)?.Show(0.5f);
        if (DeleteButton(slot) is { } button) button.RaycastTarget = true;
    }

    public void DeleteCompoundItem(int index)
    {
        PlayTouchButton();
        if (index < 0 || index >= m_AddCompound.Count) return;
        // The name is the only link from a place to its bag slot, so the holder is looked up
        // before the name is blanked. Without a holder nothing changes.
        var holder = GetItemByName(m_AddCompound[index]);
        if (holder == null) return;
        holder.ShowChooseMark(false);
        EmptyPartSlot(PartSlot(index));
        m_AddCompound[index] = "";
        UnSelect();
    }

    /// <summary>
    /// Drops the selection too, so a caller that wants a slot selected must do it afterwards.
    /// </summary>
    public void CloseCompound()
    {
        m_maskImage?.Node.SetActive(false);
        m_isCompound = false;
        m_compoundObject?.SetActive(false);
        ClearPartMarks();
        UnSelect();
    }

    /// <summary>
    /// Order does not matter: a host needing A and B accepts B above and A below. An empty part
    /// list does not match, so such a host cannot be combined.
    /// </summary>
    bool PartsMatch()
    {
        var parts = m_HostInfo?.m_SecondaryCompound;
        if (parts == null || parts.Length == 0) return false;
        foreach (var part in parts)
            if (!m_AddCompound.Contains(part)) return false;
        return true;
    }

    public void CompoundButton()
    {
        if (!PartsMatch())
        {
            PlayTouchButton();
            // A free place repeats the panel's instruction text; a full set of wrong parts gets
            // A151.
            ShowTop(m_AddCompound.Contains("") ? "A149" : "A151");
            return;
        }
        SoundManager.Instance?.PlayEffect("Combine0");
        BlockInput(true);
        var host = Icon(m_hostCompoundIcon);
        var up = Icon(m_secondaryCompoundUpIcon);
        var down = Icon(m_secondaryCompoundDownIcon);
        host?.Rect.TweenLocalPos(new Vector3(135, -20, 0), 1f);
        up?.Rect.TweenLocalPos(new Vector3(-190, -105, 0), 1f);
        down?.Rect.TweenLocalPos(new Vector3(-120, 48, 0), 1f);
        // The times hang together: icons move until 1.0, the panel shrinks until 1.3, the result
        // grows until 1.6, when input returns. Changing one length means moving the later
        // callbacks. The field lets StopCombineAnimation cancel callbacks that have not run.
        var seq = m_CombineSequence = Tweens.Sequence().SetTarget(this);
        seq.InsertCallback(0.5f, () =>
        {
            if (m_compoundLightImage == null) return;
            m_compoundLightImage.Rect.TweenScale(2f, 0.5f);
            // Loops without end and needs an explicit kill: ShowResult does it once the light has
            // shrunk, StopCombineAnimation at once.
            m_LightSpin = m_compoundLightImage.Rect.TweenRotation(new Vector3(0, 0, 360), 5f, RotateMode.AddLocal)
                .SetEase(Ease.Linear).SetLoops(-1);
        });
        seq.InsertCallback(1.0f, () => m_compoundObject?.Rect.TweenScale(0f, 0.3f));
        seq.InsertCallback(1.3f, () => ShowResult(host, up, down));
        seq.InsertCallback(1.6f, () => BlockInput(false));
    }

    void ShowResult(Image host, Image up, Image down)
    {
        // The sequence moved the icons, so they go back to their resting places while the panel is
        // shrunk, ready for the next opening.
        if (down != null) down.Rect.AnchoredPosition = new Vector2(72, 8);
        if (host != null) host.Rect.AnchoredPosition = Vector2.Zero;
        if (up != null) up.Rect.AnchoredPosition = Vector2.Zero;
        SoundManager.Instance?.PlayEffect("Combine");
        m_compoundObject?.SetActive(false);
        if (m_compoundCompleteIcon != null)
        {
            // The product's item name doubles as the asset name of its picture in the current
            // texture bundle.
            var product = m_HostInfo?.m_compoundName ?? "";
            var bundle = AssetBundleLoad.GetNowTexturesName();
            m_compoundCompleteIcon.SetSpriteOrFallback(AssetBundleManager.LoadAsset<Engine.Rendering.Sprite>(bundle, product), bundle, product);
            m_compoundCompleteIcon.SetNativeSize();
        }
        m_maskImage?.Node.SetActive(false);
        m_compoundOverMaskImage?.Node.SetActive(true);
        m_compoundCompleteObject?.Rect.TweenScale(1f, 0.3f);
        if (m_compoundLightImage != null)
            m_compoundLightImage.Rect.TweenScale(0f, 0.1f).OnComplete(() => m_LightSpin.Kill());
    }

    /// <summary>A rebuild of the bag (a chapter opening) ends a running combine animation without its result.</summary>
    void StopCombineAnimation()
    {
        if (!m_CombineSequence.IsActive) return;
        m_CombineSequence.Kill();
        m_CombineSequence = default;
        m_LightSpin.Kill();
        if (m_compoundLightImage != null) m_compoundLightImage.Rect.LocalScale = Vector3.Zero;
        // The killed sequence can no longer reach its own unblocking callback, so the block is
        // lifted here.
        BlockInput(false);
    }

    /// <summary>
    /// Uses the loading background as a shield. Release only stops it catching raycasts; its node
    /// stays active.
    /// </summary>
    static void BlockInput(bool block)
    {
        var black = UIRoot.Instance?.m_LoadingBg;
        if (black == null) return;
        if (block) black.Node.SetActive(true);
        black.RaycastTarget = block;
    }

    /// <summary>The result view's close button: the combination is made, in this order.</summary>
    public void CloseCompoundComplete()
    {
        m_compoundCompleteObject?.Rect.TweenScale(0f, 0.1f);
        m_maskImage?.Node.SetActive(false);
        PlayTouchButton();
        var host = m_HostInfo;
        var product = host?.m_compoundName ?? "";
        DataMgr.SaveDo("Combine " + product);
        if (!string.IsNullOrEmpty(host?.m_ChatId)) GamePorts.Screens.StartChat(host.m_ChatId, null, false, true, false);
        MissionManager.Instance.m_MissionNow?.BagItemCompound(product);
        CloseCompound();
        // Removing the parts first frees slots for the product, and the host goes last. With six
        // items, two of them parts, the count runs 6, 4, 5, 4.
        foreach (var part in host?.m_SecondaryCompound ?? []) DeleteItem(part);
        GetItemId(product, true, true);
        if (host != null) DeleteItem(host.m_ItemName);
        UnSelect();
        if (m_compoundCompleteObject != null)
        {
            // Stops the shrink begun above, so it cannot write over the zero scale set next.
            Tweens.Kill(m_compoundCompleteObject.Rect);
            m_compoundCompleteObject.Rect.LocalScale = Vector3.Zero;
        }
        m_compoundOverMaskImage?.Node.SetActive(false);
        NotificationCenter.Instance.Do(NotificationName.Combi, null);
    }

    /// <summary>The big view's picture: combine or split the selected item by the designer records.</summary>
    public void Btn_BigIconClick()
    {
        var selected = m_SelectedItem;
        if (selected == null || selected.m_Info.m_ItemType == ItemType.Tip) return;
        // With no earlier item the selected one fills both roles; the second != first test below
        // keeps it from being deleted twice.
        m_LastItemSelect ??= selected;
        var record = FindRecord(selected);
        if (record == null)
        {
            EngineLog.Warning("不存在组合／拆解道具：" + selected.ItemName);
            return;
        }
        // An empty second part marks a one-item record, and the item is used up without reading
        // the destroy flags.
        if (string.IsNullOrEmpty(record.m_Part2Name)) DeleteSlot(selected);
        else
        {
            // The two items may be chosen in either order, so part 1 is found by name. For a
            // record A, B with B selected, first is the A slot and each destroy flag meets its own
            // item.
            var first = selected.ItemName == record.m_Part1Name ? selected : m_LastItemSelect;
            var second = first == selected ? m_LastItemSelect : selected;
            if (record.m_Destroy1) DeleteSlot(first);
            if (record.m_Destroy2 && second != first) DeleteSlot(second);
        }
        // DeleteSlot does not sort, so the emptied slots move to the end here, before the products
        // fill them.
        Sort();
        BagItem firstProduct = null;
        foreach (var name in record.m_CombiName ?? [])
        {
            var info = GameDataManager.GetItemInfo(name);
            if (info == null) continue;
            var slot = GetItem(info, null, true, true);
            firstProduct ??= slot;
        }
        var firstName = record.m_CombiName is { Length: > 0 } names ? names[0] : "";
        // The underscore sets this key apart from the compound panel's, which has a space. The
        // first listed name is used even if the item table lacks it.
        DataMgr.SaveDo("Combine_" + firstName);
        CloseBig();
        m_LastItemSelect = null;
        // Comes after CloseBig, which would deselect it.
        if (firstProduct != null) Select(firstProduct);
    }

    /// <summary>
    /// A Combi item is matched together with m_LastItemSelect, in both orders; a Split item by its
    /// own name alone. The first hit wins and other types give null.
    /// </summary>
    CSInfo FindRecord(BagItem selected)
    {
        var name = selected.ItemName;
        switch (selected.m_Info.m_ItemType)
        {
            case ItemType.Combi:
                var other = m_LastItemSelect?.ItemName;
                return m_CombiInfos?.FirstOrDefault(r => r != null &&
                    ((r.m_Part1Name == other && r.m_Part2Name == name) || (r.m_Part1Name == name && r.m_Part2Name == other)));
            case ItemType.Split:
                return m_SplitInfos?.FirstOrDefault(r => r != null && r.m_Part1Name == name);
            default:
                return null;
        }
    }

    /// <summary>
    /// Deselects first, or m_SelectedItem would keep pointing at an emptied slot. Sorting is left
    /// to the caller.
    /// </summary>
    void DeleteSlot(BagItem slot)
    {
        if (slot == null || slot.IsEmpty) return;
        if (slot == m_SelectedItem) UnSelect();
        RemoveItem(slot);
    }
}
