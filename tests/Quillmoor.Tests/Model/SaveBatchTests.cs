using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

/// <summary>The saves of one frame reach the disk together: read back meanwhile, found all or nothing after a kill.</summary>
public class SaveBatchTests : IDisposable
{
    readonly GameWorld game = new();

    public SaveBatchTests()
    {
        game.OpenRecords();
        GameDataManager.GetMissionDatas(0);
    }

    public void Dispose() => game.Dispose();

    /// <summary>Runs <paramref name="moment"/> inside one frame, as a tap's handler runs.</summary>
    void InOneFrame(Action moment)
    {
        game.World.Dispatcher.Enqueue(moment);
        game.Step();
    }

    [Fact]
    public void Inside_a_frame_a_save_is_read_back_before_it_reaches_the_disk_and_a_deleted_one_reads_as_new()
    {
        GameDataManager.SaveGame("Kept", "1");
        GameDataManager.SaveData("Room", "Lounge1");
        GameDataManager.SaveData("Room", "Kitchen1");
        string read = null, onDisk = null;
        SaveState deletedAs = SaveState.Whole;
        int deletedKeys = -1;
        InOneFrame(() =>
        {
            GameDataManager.SaveGame("Kept", "2");
            read = TemplateData.Create<Save_GameData>(GameDataManager.m_GameName).GetData("Kept", "");
            onDisk = SaveFiles.ReadText(game.SavePath(GameDataManager.m_GameName) + SaveFiles.BackupSuffix) + " | " +
                     System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(game.SavePath(GameDataManager.m_GameName))));
            // The file and its backup are still on disk, but the frame deleted them.
            GameDataManager.ClearMissionDatas(0);
            var reopened = TemplateData.Create<Save_MissionData>(GameDataManager.m_MissionFileName);
            deletedAs = reopened.OpenedAs;
            deletedKeys = reopened.Count;
        });

        Assert.Equal("2", read);
        Assert.DoesNotContain("\"2\"", onDisk);
        Assert.Equal(SaveState.New, deletedAs);
        Assert.Equal(0, deletedKeys);
        Assert.Equal("2", TemplateData.Create<Save_GameData>(GameDataManager.m_GameName).GetData("Kept", ""));
        Assert.False(File.Exists(game.SavePath(GameDataManager.m_MissionFileName)));
        Assert.False(File.Exists(game.SavePath(GameDataManager.m_MissionFileName) + SaveFiles.BackupSuffix));
    }

    /// <summary>
    /// The third rescue's last tap: its answer's key, the count (game store), the room to come back to and the deck
    /// (chapter store) and the bag, and the analytics level in the preferences. A kill after any of its files is on
    /// disk leaves the count, the deck and the level agreeing once the game starts again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_rescue_killed_between_its_files_starts_again_with_the_count_and_the_deck_agreeing(int filesWritten)
    {
        var people = GameDataManager.Instance;
        people.m_SaveCount = 2;
        people.SavePersonToDeck("30002");
        people.SavePersonToDeck("30005");
        GameDataManager.SaveGetBagData("M1Rope");
        var killed = Path.Combine(game.Folder, "killed");
        var writes = 0;
        game.World.FileWritten = (_, _) => { if (++writes == filesWritten) Quillmoor.Foundation.FileUtil.CopyFolder(game.DataPath, Path.Combine(killed, "data"), true); };

        InOneFrame(() =>
        {
            DataMgr.SaveDo("Answer_30007");
            people.m_SaveCount += 1;
            DataMgr.SaveString(ValueInfo.m_BackPanelKey, "Kitchen1");
            people.SavePersonToDeck("30007");
            GameDataManager.SaveUseBagData("M1Rope");
            game.World.Prefs.SetInt(Quillmoor.Platform.AnalyticsGA.LevelKey, 4);
        });
        Assert.Equal(4, writes);

        using var restarted = new GameWorld(folder: killed);
        restarted.OpenRecords();
        GameDataManager.GetMissionDatas(0);
        Assert.Equal(3, GameDataManager.Instance.m_SaveCount);
        Assert.Equal("30002,30005,30007,", GameDataManager.Instance.m_SaveDeckPerson);
        Assert.True(DataMgr.IsDo("Answer_30007"));
        Assert.False(GameDataManager.HaveBagItem("M1Rope"));
        Assert.Equal(4, restarted.World.Prefs.GetInt(Quillmoor.Platform.AnalyticsGA.LevelKey));
        Assert.False(File.Exists(Path.Combine(restarted.DataPath, FileBatch.JournalName)));
    }

    [Fact]
    public void A_frame_whose_save_fails_reports_once_keeps_it_readable_and_writes_it_with_the_next_save()
    {
        var blocked = game.SavePath(GameDataManager.m_GameName);
        Directory.CreateDirectory(blocked);
        game.ClearLog();

        InOneFrame(() =>
        {
            GameDataManager.SaveGame("A", "1");
            GameDataManager.SaveData("B", "1");
        });
        Assert.Single(game.Lines(LogLevel.Error));
        Assert.Single(game.Feedback.FloatingTexts);
        InOneFrame(() => GameDataManager.SaveGame("A", "2"));

        Assert.Equal("1", TemplateData.Create<Save_MissionData>(GameDataManager.m_MissionFileName).GetData("B", ""));
        Assert.Equal("2", TemplateData.Create<Save_GameData>(GameDataManager.m_GameName).GetData("A", ""));

        Directory.Delete(blocked);
        InOneFrame(() => GameDataManager.SaveData("C", "1"));
        var reopened = TemplateData.Create<Save_GameData>(GameDataManager.m_GameName);
        Assert.Equal(SaveState.Whole, reopened.OpenedAs);
        Assert.Equal("2", reopened.GetData("A", ""));
    }
}
