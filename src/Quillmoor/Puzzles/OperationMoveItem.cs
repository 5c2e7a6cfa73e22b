using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// An operation completed by dragging a piece into place. The piece follows the pointer within a clamp rectangle;
/// released strictly inside the square of half size <see cref="m_Excursion"/> around the target with the gate
/// passing, it stays there, its position is saved and the success sequence runs. The saved position is restored at
/// every chapter load. A drop counts only after a drag start that was accepted, so a done piece that still catches
/// input cannot run the sequence again.
/// </summary>
public class OperationMoveItem : OperationBase, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The dragged piece.</summary>
    public UiRect m_Trans;
    /// <summary>The target.</summary>
    public UiRect m_MoveTrans;
    /// <summary>Half size of the square drop area around the target, in UI units.</summary>
    public float m_Excursion;
    public int minX, minY, maxX, maxY;
    /// <summary>A drag is under way (not saved).</summary>
    public bool m_IsBeginTouch;
    /// <summary>Played while dragging, only while no other effect plays.</summary>
    [SoundName]
    public string m_SoundName = "";
    public EventTrigger m_TouchBeginCall;
    /// <summary>Fired when a tap is refused by the gate.</summary>
    public EventTrigger m_FailCall;

    string KeyX => m_OperationName + "X";
    string KeyY => m_OperationName + "Y";

    public override void Init()
    {
        base.Init();
        // The drop is saved as the completion begins; a game closed before it ended keeps the piece where it
        // started, to be moved again (left on its mark it may lie under what it was to move).
        if (m_Trans == null || !IsDone) return;
        var at = m_Trans.AnchoredPosition;
        m_Trans.AnchoredPosition = new Vector2(DataMgr.GetFloat(KeyX, at.X), DataMgr.GetFloat(KeyY, at.Y));
    }

    public override IEnumerable<string> DataProblems()
    {
        if (m_Trans == null || m_MoveTrans == null)
        {
            yield return "the piece or its target is not set";
            yield break;
        }
        var target = m_MoveTrans.AnchoredPosition;
        // The piece never leaves the clamp, so a target area wholly outside it can never be reached.
        if (target.X + m_Excursion <= minX || target.X - m_Excursion >= maxX || target.Y + m_Excursion <= minY || target.Y - m_Excursion >= maxY)
            yield return $"the target ({target.X}, {target.Y}) lies outside the clamp x {minX}..{maxX}, y {minY}..{maxY}";
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (m_Value != 0) return;
        SetAsLastSibling();
        m_IsBeginTouch = true;
        m_TouchBeginCall.Fire();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_IsBeginTouch || m_Trans == null) return;
        var p = m_Trans.AnchoredPosition + eventData.Delta / PixelsPerUnit();
        m_Trans.AnchoredPosition = new Vector2(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY));
        if (!string.IsNullOrEmpty(m_SoundName)) PlayEffectNoSuccession(m_SoundName);
    }

    /// <summary>
    /// Screen pixels per anchored unit of the piece: the canvas's, times the scale of what it stands in (a close-up
    /// stands smaller than the room), so that the piece keeps under the pointer.
    /// </summary>
    float PixelsPerUnit()
    {
        var scale = UIRoot.Instance?.m_screenMovescale ?? 1f;
        if (scale <= 0) scale = 1f;
        var parent = m_Trans.Node.Parent?.Rect;
        return parent == null ? scale : scale * UiGeometry.CanvasUnitsPerUnit(parent);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_IsBeginTouch) return;
        m_IsBeginTouch = false;
        if (m_Trans == null || m_MoveTrans == null) return;
        var at = m_Trans.AnchoredPosition;
        var target = m_MoveTrans.AnchoredPosition;
        var inside = target.X - m_Excursion < at.X && at.X < target.X + m_Excursion
                     && target.Y - m_Excursion < at.Y && at.Y < target.Y + m_Excursion;
        if (!inside || !IsItemSelect(true)) return;
        DataMgr.SaveFloat(KeyX, at.X);
        DataMgr.SaveFloat(KeyY, at.Y);
        CompleteTween(() => { });
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_Value == 1)
        {
            LogDone();
            return;
        }
        if (IsItemSelect(true)) CompleteTween(() => { });
        else m_FailCall.Fire();
    }

    public void OnPointerClick(bool isHaveItem)
    {
        if (m_Value == 1) LogDone();
        if (isHaveItem && !IsItemSelect(true))
        {
            m_FailCall.Fire();
            return;
        }
        CompleteTween(() => { });
    }

    public void OnPointerClickSave(bool isHaveItem)
    {
        if (isHaveItem && !IsItemSelect(true))
        {
            m_FailCall.Fire();
            return;
        }
        Mark();
        SaveName();
        CompleteTween(() => { });
    }

    /// <summary>Brings the piece in front of its siblings.</summary>
    public void SetAsLastSibling() => m_Trans?.Node?.SetAsLastSibling();

    /// <summary>The piece's anchored Y.</summary>
    public float GetPointY() => m_Trans?.AnchoredY ?? 0;
}
