
namespace Quillmoor.Flow;

/// <summary>The chapters: the value's name is the chapter template's name, its number the chapter number.</summary>
public enum MissionName
{
    Mission0 = 0,
}
