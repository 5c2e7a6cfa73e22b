using Quillmoor.Engine.Scene;

namespace Quillmoor.Flow;

/// <summary>A chapter's operations; nothing fills or reads it.</summary>
public sealed class ChapterOperationDatas
{
    /// <summary>The operations (<c>OperationBase</c> components).</summary>
    public Component[] m_ChapterOperationDatas = [];
}
