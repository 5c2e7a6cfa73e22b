/*
 * Shows one inventory slot, with m_Info alone deciding whether it counts as filled. Init ties the
 * slot to its bag and puts it in the empty, unselected state; Refresh fills it and Clear empties
 * it. A click on a filled slot goes to the bag's SelectItem, while Select and UnSelectAt change
 * only what is displayed and keep no selected flag here.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>One slot of the inventory column; empty exactly while it holds no item record. Slots are never destroyed.</summary>
public sealed class BagItem : GameBase
{
    public Image m_Trigger;
    public Image m_Icon;
    public Outline m_OutLine;
    public Image m_compoundIcon;
    public Image m_chooseCompoundItem;
    public Image m_ChooseCursorImage;
    public ItemInfo m_Info;
    public Window_Bag m_Bag;

    public UiRect m_IconTrans => m_Icon?.Rect;
    public bool IsEmpty => m_Info == null;
    public string ItemName => m_Info?.m_ItemName;

    public void Init(Window_Bag bag)
    {
        base.Init();
        m_Bag = bag;
        Clear();
        UnSelectAt(instant: true);
    }

    /// <summary>
    /// The record must not be null, as its type is read on every call.
    /// </summary>
    public void Refresh(ItemInfo info)
    {
        m_Info = info;
        if (m_Icon != null) m_Icon.Sprite = info.m_Sprite ?? Image.TransparentSprite;
        if (m_Trigger != null) m_Trigger.RaycastTarget = true;
        if (!Node.ActiveSelf) Node.SetActive(true);
        if (info.m_ItemType == ItemType.Combi) m_compoundIcon?.Node.SetActive(true);
    }

    public void Clear()
    {
        m_Info = null;
        if (m_Icon != null) m_Icon.Enabled = false;
        if (m_Trigger != null) m_Trigger.RaycastTarget = false;
        m_compoundIcon?.Node.SetActive(false);
        ShowChooseMark(false);
    }

    public void ShowChooseMark(bool show)
    {
        if (m_chooseCompoundItem == null) return;
        // A fade still running is ended first, so it cannot go on changing the alpha set below.
        Tweens.Complete(m_chooseCompoundItem, false);
        if (show)
        {
            m_chooseCompoundItem.Node.SetActive(true);
            m_chooseCompoundItem.Alpha = 0f;
            m_chooseCompoundItem.RaycastTarget = true;
            m_chooseCompoundItem.TweenAlpha(1f, 1f);
            return;
        }
        m_chooseCompoundItem.RaycastTarget = false;
        m_chooseCompoundItem.Node.SetActive(false);
    }

    public void Btn_ItemClick()
    {
        PlayTouchButton();
        // An empty slot still gives the touch sound but selects nothing.
        if (!IsEmpty) m_Bag?.SelectItem(this);
    }

    static void PlayTouchButton() => SoundManager.Instance?.PlayEffect(SoundName.TouchButton);

    public void Select()
    {
        m_Trigger?.Rect.TweenLocalPosX(-20f, 0.2f);
        if (m_OutLine != null) m_OutLine.Enabled = true;
        if (m_Info != null) UIRoot.Instance?.ShowTopText(GameDataManager.ConfigBagData?.GetBagName(m_Info.m_ItemName) ?? "");
        var cursor = m_ChooseCursorImage;
        if (cursor == null) return;
        Tweens.Complete(cursor.Rect, false);
        cursor.Node.GetComponent<Blink>()?.Stop();
        cursor.Alpha = 0f;
        // The cursor slides to x 0 unseen, its alpha being 0, and turns visible and blinks only on
        // arrival.
        cursor.Rect.TweenLocalPosX(0f, 0.2f).OnComplete(() =>
        {
            cursor.Alpha = 1f;
            cursor.RunBlink(0.5f, 3);
        });
    }

    public void UnSelect() => UnSelectAt(instant: false);

    void UnSelectAt(bool instant)
    {
        var cursor = m_ChooseCursorImage;
        if (cursor != null)
        {
            // The slide from Select must end before the position is set, or it would pull the
            // cursor back towards 0. From 110 the next Select can slide it in again.
            Tweens.Complete(cursor.Rect, false);
            cursor.Node.GetComponent<Blink>()?.Stop();
            var p = cursor.Rect.LocalPosition;
            cursor.Rect.LocalPosition = new System.Numerics.Vector3(110f, p.Y, p.Z);
            cursor.Alpha = 0f;
        }
        if (m_Trigger != null)
        {
            // Init places the trigger at x 0 at once; a later deselection slides it there, from
            // -20 if Select's move had finished.
            if (instant)
            {
                var p = m_Trigger.Rect.LocalPosition;
                m_Trigger.Rect.LocalPosition = new System.Numerics.Vector3(0f, p.Y, p.Z);
            }
            else m_Trigger.Rect.TweenLocalPosX(0f, 0.2f);
        }
        if (m_OutLine != null) m_OutLine.Enabled = false;
        ShowChooseMark(false);
    }
}
