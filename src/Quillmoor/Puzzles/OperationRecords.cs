using Quillmoor.Engine.Scene;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>The item an operation needs selected, and what becomes of it.</summary>
public sealed class OperSelectItem
{
    /// <summary>Empty: no item is needed.</summary>
    [ItemName]
    public string m_ItemName = "";
    /// <summary>The item is used up at completion.</summary>
    public bool m_IsUseDelete = true;
    /// <summary>Tip when nothing is selected.</summary>
    [TextId]
    public string m_NoSelectItemTextID = "";
    /// <summary>Tip when another item is selected.</summary>
    [TextId]
    public string m_FailedTopTextId = "A603";
    /// <summary>Chat in place of the tips.</summary>
    [ChatId]
    public string m_FailedChatID = "";
    public bool m_FailedChatIsSave = true;
    /// <summary>When not used up, the item is deselected at completion.</summary>
    public bool m_IsCancelChoosItem = true;
}

/// <summary>A wrong item and the reaction when it is selected.</summary>
public sealed class SelectErrorTips
{
    [ItemName]
    public string m_ItemName = "";
    [TextId]
    public string m_FailedTopTextId = "";
    [ChatId]
    public string m_FailedChatID = "";
    public bool m_FailedChatIsSave = true;
}

/// <summary>A prerequisite key and the reaction while it is not done.</summary>
public sealed class LastCompleteItem
{
    [NeedsKey]
    public string m_LastCompletesName = "";
    [TextId]
    public string m_LastCompletesFailedTopTextId = "";
    [ChatId]
    public string m_LastCompletesFailedChatID = "";
    public bool m_LastCompletesFailedChatIsSave = true;
    public EventTrigger m_LastCompletesFailCall;
}

/// <summary>An item removed at completion only when all its conditions hold.</summary>
public sealed class DeleteItem
{
    [ItemName]
    public string m_ItemName = "";
    public OperationBase[] m_OperationCompletes = [];
    /// <summary>Locks that must be solved.</summary>
    public LockBase[] m_LockCompletes = [];
    [NeedsKey]
    public string[] m_KeyCompletes = [];
}

/// <summary>Extra key writes and a hook, at a completion that finds every named key done.</summary>
public sealed class CompleteConditionItem
{
    [NeedsKey]
    public string[] m_NeedCompletesName = [];
    public EventTrigger m_CompleteCall;
    [WritesKey]
    public string[] m_SaveOperationName = [];
    public string[] m_DeleteOperationName = [];
}
