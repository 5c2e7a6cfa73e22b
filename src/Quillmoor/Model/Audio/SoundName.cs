
namespace Quillmoor.Model;

/// <summary>Effect clips of "hv_sounds"; the value's name is the clip's name.</summary>
public enum SoundName
{
    TouchButton, Pickup, ElectricBrakeSwitch, Electrify, IronGateMove, OpenBox, OpenBox2, OpenDoor, OpenDrawer, Unlocking,
    OpenIronDoor, OpenCabinet, P1_2, P1_1, Fire, Match, FlowingWater, PourWater, Put, Terror1, Terror2, Spray, Crowbar, Pry,
    Whiz, Bee, Pushbranch, Earthquake, Knock, Saw, Ballon, Electric,
}
