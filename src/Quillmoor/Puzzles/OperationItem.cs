using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// An operation completed by a tap. The tap is refused on a done operation (with the developer's cheat switch it
/// runs again without any test); a refusal by the gate fires <see cref="m_FailCall"/>. The bool entry points are for
/// buttons and other operations: they ignore the cheat switch, and some let a done operation run again.
/// </summary>
public class OperationItem : OperationBase, IPointerClickHandler, IHandItem
{
    /// <summary>Fired when the gate refuses.</summary>
    public EventTrigger m_FailCall;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (GamePorts.DevTools.CheatMode)
        {
            CompleteTween(() => { });
            return;
        }
        if (IsDone)
        {
            LogDone();
            return;
        }
        if (!IsItemSelect(true))
        {
            m_FailCall.Fire();
            return;
        }
        CompleteTween(() => { });
    }

    /// <summary>A done operation is logged and runs again; with <paramref name="isHaveItem"/> the gate is asked first.</summary>
    public void OnPointerClick(bool isHaveItem)
    {
        if (IsDone) LogDone();
        if (isHaveItem && !IsItemSelect(true))
        {
            m_FailCall.Fire();
            return;
        }
        CompleteTween(() => { });
    }

    /// <summary>As <see cref="OnPointerClick(bool)"/>, but a done operation stops.</summary>
    public void OnPointerClickOne(bool isHaveItem)
    {
        if (IsDone)
        {
            LogDone();
            return;
        }
        OnPointerClick(isHaveItem);
    }

    /// <summary>The sequence runs and the keys are written at once, before it ends.</summary>
    public void OnPointerClickSave(bool isHaveItem)
    {
        if (isHaveItem && !IsItemSelect(true))
        {
            m_FailCall.Fire();
            return;
        }
        // Marked before the keys: a restart before the sequence ends still makes its bag changes.
        Mark();
        CompleteTween(() => { });
        SaveName();
    }
}

/// <summary>
/// An operation that takes several items, one child operation each: a tap applies the child whose item is selected;
/// once every child is done, the next tap runs this operation's own gate and sequence.
/// </summary>
public class OperationMoreSame : OperationBase, IPointerClickHandler
{
    public OperationItem[] m_UseItemAnim = [];
    public EventTrigger m_FailCall;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsDone)
        {
            LogDone();
            return;
        }
        var screens = GamePorts.Screens;
        var used = "";
        OperationItem report = null;
        foreach (var child in m_UseItemAnim ?? [])
        {
            if (child == null || child.IsDone) continue;
            var item = child.m_SelectItem?.m_ItemName ?? "";
            if (item.Length > 0 && screens.BagIsSelect(item))
            {
                child.OnPointerClickSave(true);
                used = item;
            }
            else report = child;
        }
        if (report == null)
        {
            if (IsItemSelect(true)) CompleteTween(() => { });
            else m_FailCall.Fire();
            return;
        }
        foreach (var child in m_UseItemAnim ?? [])
            if (child != null && (child.m_SelectItem?.m_ItemName ?? "") == used) return;
        report.OnPointerClick(true);
    }
}

/// <summary>An operation that completes itself at chapter load once every named key is done.</summary>
public class OperationMeltConditions : OperationBase
{
    [NeedsKey] public string[] m_NeedCompleteOperation = [];

    public override void Init()
    {
        MeltOperation();
        base.Init();
    }

    public void MeltOperation()
    {
        if (IsDone) return;
        foreach (var key in m_NeedCompleteOperation ?? []) if (!DataMgr.IsDo(key)) return;
        Mark();
        DataMgr.SaveDo(m_OperationName);
        CompleteTween(null);
    }
}
