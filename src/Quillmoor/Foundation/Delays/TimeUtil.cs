namespace Quillmoor.Foundation;

/// <summary>Kept for the layout of the time helpers; it has no members.</summary>
public class TimeUtil
{
    public TimeUtil() { }
}
