namespace Quillmoor.Ports;

/// <summary>A scene operation of the puzzles (<c>OperationBase</c>): what the pops and panels ask of it.</summary>
public interface IOperation
{
    void Init();
    /// <summary>1 when done.</summary>
    int m_Value { get; }
}

/// <summary>The hand item of a scrolling panel (<c>OperationItem.OnPointerClickSave</c>).</summary>
public interface IHandItem : IOperation
{
    void OnPointerClickSave(bool isSave);
}
