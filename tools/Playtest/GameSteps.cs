using Quillmoor.Engine.Host.Play;
using Quillmoor.Engine.Scene;
using Quillmoor.Model;

namespace Quillmoor.Playtest;

/// <summary>The game's own script steps: expect-key STORE KEY VALUE, STORE one of setting, game, chapter.</summary>
static class GameSteps
{
    public static readonly PlayExtension[] All = [new("expect-key", 3, 3, "expect-key setting|game|chapter KEY VALUE")];

    public static string Run(PlayStep step, World world)
    {
        if (step.Word != "expect-key") return $"unknown step \"{step.Word}\"";
        var (store, key, expected) = (step.Args[0], step.Args[1], step.Args[2]);
        string actual;
        switch (store)
        {
            case "setting":
                if (GameDataManager.SettingData == null) return "the setting store is not open yet";
                actual = GameDataManager.GetSetttingData(key, "");
                break;
            case "game":
                if (GameDataManager.GameData == null) return "the game store is not open yet";
                actual = GameDataManager.GetGameData(key, "");
                break;
            case "chapter":
                if (GameDataManager.MissionData == null) return "no chapter store is open";
                actual = GameDataManager.GetData(key, "");
                break;
            default:
                return $"the store is setting, game or chapter, not \"{store}\"";
        }
        return actual == expected ? null : $"{store} key \"{key}\" is \"{actual}\", expected \"{expected}\"";
    }
}
