namespace Quillmoor.Engine.UI;

/// <summary>A component that shows a text; scripted checks read what it shows through this.</summary>
public interface ITextSource
{
    string Text { get; }
}
