
namespace Quillmoor.UI;

/// <summary>Every window; a value's name is also its template's name in "hv_prefabs".</summary>
public enum WindowName
{
    Window_AlreadyBuyTip = 0,
    Window_Chat = 1,
    Window_CW = 2,
    Window_Test = 3,
    Window_Collect = 4,
    Window_Lucky = 5,
    Window_GamesPlayed = 8,
    Window_GetBagItem = 9,
    Window_MoreGame = 10,
    Window_End = 12,
    Window_Follow = 13,
    Window_Bag = 14,
    Window_Start = 15,
    Window_Map = 16,
    Window_Common = 17,
    Window_Setting = 18,
    Window_Tips = 20,
    Window_Achievement = 21,
    Window_Report = 22,
    Window_ReportGuide = 23,
    Window_SavePerson = 24,
}
