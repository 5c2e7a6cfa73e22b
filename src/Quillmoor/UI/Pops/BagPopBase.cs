using Quillmoor.Engine.Scene;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.UI;

/// <summary>
/// A pop that belongs to a bag item or holds operations (every lock derives from it). Closing an item's close-up
/// uses the item up when every operation inside is done, else deselects it, and destroys the copy.
/// </summary>
public class BagPopBase : PopBase
{
    public string m_BagItemName { get; set; } = "";
    /// <summary>The operations inside the pop (<c>OperationBase</c>).</summary>
    public List<Component> m_Operations = new();
    /// <summary>Decide at close whether the item is used up.</summary>
    public bool isCheckDelete = true;
    /// <summary>The item leaves the bag when the pop closes; once set it stays set.</summary>
    public bool m_IsDelete;
    /// <summary>Opening the pop counts as an operation: its operation name is marked done.</summary>
    public bool m_IsItemPop;
    [WritesKey(OrNodeName = true)]
    public string m_operationName = "";

    public override void Init(string[] paramter)
    {
        base.Init(paramter);
        if (paramter is { Length: > 0 }) m_BagItemName = paramter[0];
        foreach (var op in m_Operations) (op as IOperation)?.Init();
        if (string.IsNullOrEmpty(m_operationName)) m_operationName = Name.Replace("(Clone)", "");
    }

    public override void Open()
    {
        base.Open();
        if (m_IsItemPop && !DataMgr.IsDo(m_operationName)) DataMgr.SaveDo(m_operationName);
    }

    public override void Close()
    {
        base.Close();
        if (isCheckDelete) ChargeDelete();
        if (string.IsNullOrEmpty(m_BagItemName)) return;
        if (m_IsDelete) GamePorts.Screens.DeleteBagItem(m_BagItemName);
        else GamePorts.Screens.CloseBagPop(m_BagItemName);
        PopMgr.Instance.DestroyBagPop(m_BagItemName);
    }

    /// <summary>Every operation inside is done (value 1): the item will be used up.</summary>
    public virtual void ChargeDelete()
    {
        if (m_Operations.Count > 0 && m_Operations.All(op => op is IOperation o && o.m_Value == 1)) m_IsDelete = true;
    }
}
