using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

/// <summary>
/// The writing side of the save-store crash test: a game that stores chapter, game and bag changes through the
/// real records as fast as it can, until it is killed. Runs in a child process started by <see cref="SaveCrashTests"/>.
/// </summary>
static class SaveCrashWriter
{
    public const string FolderVariable = "QUILLMOOR_SAVE_CRASH_FOLDER";
    public const int Keys = 300;

    public static void Run(string dataPath)
    {
        _ = new World(new DeviceInfo { PersistentDataPath = dataPath, ReadOnlyDataPath = dataPath }, new ManualClock());
        FileManager.InitPath();
        var mission = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        var gameStore = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        var bag = Save_BagData.Create("Quillmoor_Bag0");
        var version = StoreText.ToInt(mission.GetData("v", "0"), 0);
        var stop = DateTime.UtcNow.AddSeconds(30);
        var announced = false;
        while (DateTime.UtcNow < stop)
        {
            version++;
            var v = StoreText.Of(version);
            if (!mission.SaveData("k" + version % Keys, v) || !mission.SaveData("v", v)) Environment.Exit(2);
            if (!gameStore.SaveData("g" + version % Keys, v)) Environment.Exit(2);
            if (bag.Count() > 50) bag.ClearData();
            bag.AddBagData("item" + v);
            if (announced) continue;
            Console.Out.WriteLine("writing");
            Console.Out.Flush();
            announced = true;
        }
        Environment.Exit(0);
    }
}
