
namespace Quillmoor.UI;

/// <summary>The window layers of the UI root, bottom to top.</summary>
public enum Depth
{
    Star = 0,
    Down = 1,
    Negotiate = 2,
    Mid = 3,
    Chat = 4,
    Top = 5,
}
