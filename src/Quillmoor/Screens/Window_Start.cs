using Quillmoor.UI;
using Quillmoor.Flow;

namespace Quillmoor.Screens;

/// <summary>The title screen, plain for now: the game's name and a start button into the chapter.</summary>
public sealed class Window_Start : WindowBase
{
    public void Btn_Start() => GameManager.Instance?.StartMission(MissionName.Mission0, null);
}
