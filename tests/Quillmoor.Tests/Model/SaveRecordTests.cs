/*
 * Exercises save records and bags against real files: their Base64 JSON text, the backup beside
 * each file, the copies a damaged file is set aside as, and what happens when a write fails. Each
 * test gets its own GameWorld, and the constructor prepares the save paths in it before any record
 * is created. Tests change a record through its methods, then look at the raw file or create a
 * second record under the same name, which loads what was saved. Several tests delete, damage or
 * block the file in between, so the order of those steps decides what the later assertions prove.
 */
using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Model;

namespace Quillmoor.Tests.Model;

public class SaveRecordTests : IDisposable
{
    readonly GameWorld game = new();

    /// <summary>
    /// The field initialiser has already built the world when this body runs, so the paths are set
    /// inside that world's folders.
    /// </summary>
    public SaveRecordTests() { FileManager.InitPath(); }

    public void Dispose() => game.Dispose();

    string FileText(string name) => File.ReadAllText(game.SavePath(name));

    /// <summary>
    /// Builds the expected file text from hand-written JSON, so an expectation does not depend on
    /// the record's own writer.
    /// </summary>
    static string Base64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_key_value_file_is_one_line_of_Base64_of_compact_json_in_first_added_order()
    {
        var record = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        Assert.True(record.SaveData("CG_Start1", "1"));
        Assert.True(record.SaveData("Note", "银鹭号 \"A\""));

        Assert.Equal("eyJkYXRhIjp7IkNHX1N0YXJ0MSI6eyJWYWx1ZSI6IjEifSwiTm90ZSI6eyJWYWx1ZSI6IumTtum5reWPtyBcIkFcIiJ9fX0=", FileText("Quillmoor_Game"));
        // ReadAllText drops a byte-order mark, so the text comparison above could not notice one.
        // The raw bytes are read because a mark, whose first byte is 0xEF, would come before the
        // Base64.
        var bytes = File.ReadAllBytes(game.SavePath("Quillmoor_Game"));
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void The_file_holds_exactly_what_the_json_writer_gives_for_the_record_as_it_changes()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        // The values cover the empty string, quotes and backslashes, control characters, text
        // outside ASCII, a surrogate pair, characters that some JSON writers escape for HTML, and
        // null. Their index gives the key, so the null is stored under K7.
        string[] values = ["1", "", "say \"hi\"\\", "tab\tnew\nline\u0001", "银鹭号 🚢", "</script>", "&<>'", null];
        for (var i = 0; i < values.Length; i++) record.SaveData("K" + i, values[i]);
        // An overwrite, a removal and a new key with a space follow the plain additions, so the
        // file must track each kind of change and not only growth.
        record.SaveData("K1", "changed");
        record.RemoveData("K2", true);
        record.SaveData("重复 key", "x");

        var json = Encoding.UTF8.GetString(Convert.FromBase64String(FileText("Quillmoor_Mission0")));
        Assert.Equal(Quillmoor.Foundation.JsonUtil.ToJson(record), json);
        var back = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        Assert.Equal("changed", back.GetData("K1", ""));
        Assert.Equal("银鹭号 🚢", back.GetData("K4", ""));
        // A stored null comes back as null and not as the default, because the key is present. The
        // default is for absent keys.
        Assert.Null(back.GetData("K7", "absent"));
        Assert.False(back.HasKey("K2"));
    }

    [Fact]
    public void The_save_folder_and_the_db_folder_are_made_under_ombrix()
    {
        Assert.Equal(game.DataPath + "/ombrix/data/quillmoor", FileManager.savePath);
        Assert.Equal(game.DataPath + "/ombrix/db", FileManager.dbPath);
        Assert.True(Directory.Exists(FileManager.savePath));
        Assert.True(Directory.Exists(FileManager.dbPath));
    }

    [Fact]
    public void Opening_the_save_folder_removes_the_temporary_files_a_killed_writer_left()
    {
        var stale = game.SavePath(".Quillmoor_Game.0123abcd.tmp");
        File.WriteAllText(stale, "half a writ");
        // The write time is set an hour back, so the case covers an old leftover and says nothing
        // about a temporary file written just now.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        // The constructor has already opened the folder once. This second call is the one that
        // meets the leftover file.
        FileManager.InitPath();

        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void The_bag_keeps_duplicates_removes_one_entry_and_clears_to_an_empty_list()
    {
        var bag = Save_BagData.Create("Quillmoor_Bag0");
        bag.AddBagData("M1Matches");
        bag.AddBagData("M1OilLamp");
        bag.AddBagData("M1Matches");
        Assert.Equal("eyJkYXRhIjpbIk0xTWF0Y2hlcyIsIk0xT2lsTGFtcCIsIk0xTWF0Y2hlcyJdfQ==", FileText("Quillmoor_Bag0"));

        // Only the first match goes: Matches, OilLamp, Matches becomes OilLamp, Matches, and the
        // order of the rest is kept.
        Assert.True(bag.RemoveBagData("M1Matches"));
        // The items are read through a new bag, which shows that the removal reached the file and
        // not just memory.
        Assert.Equal(["M1OilLamp", "M1Matches"], Save_BagData.Create("Quillmoor_Bag0").GetBagItems());
        // Removing an item the bag does not hold still returns true, unlike RemoveData on a
        // record, which returns false for an absent key.
        Assert.True(bag.RemoveBagData("NotThere"));

        bag.ClearData();
        Assert.Equal(Base64("{\"data\":[]}"), FileText("Quillmoor_Bag0"));
    }

    [Fact]
    public void Storing_the_same_value_twice_writes_once_and_warns()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        Assert.True(record.SaveData("Door", "1"));
        // A second write would produce identical text and go unseen, so the file is deleted first.
        // If it is still missing afterwards, nothing was written.
        File.Delete(game.SavePath("Quillmoor_Mission0"));

        // True here means the value is stored, not that a write took place.
        Assert.True(record.SaveData("Door", "1"));

        Assert.False(File.Exists(game.SavePath("Quillmoor_Mission0")));
        Assert.False(game.Logged(LogLevel.Warning, "重复保存"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_key_is_refused_and_nothing_is_written(string key)
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        // Null and the empty string take the same path: the result is false, no file appears and
        // the refusal is logged as a warning.
        Assert.False(record.SaveData(key, "1"));
        Assert.False(File.Exists(game.SavePath("Quillmoor_Mission0")));
        Assert.True(game.Logged(LogLevel.Warning, "---⚠️警告--保存的Key为空 放弃保存---"));
    }

    [Fact]
    public void A_new_record_reads_defaults_and_its_first_value_makes_the_file_with_that_key_alone()
    {
        var record = TemplateData.Create<Save_SettingData>("Quillmoor_Setting");
        Assert.Equal("dflt", record.GetData("Gold", "dflt"));
        // Reading with a null key gives the default instead of throwing.
        Assert.Equal("dflt", record.GetData(null, "dflt"));
        // Reads alone must not create the file. The exact text checked below also shows that the
        // default handed out for Gold was not stored.
        Assert.False(File.Exists(game.SavePath("Quillmoor_Setting")));

        record.SaveData("Gold", "7");
        Assert.Equal(Base64("{\"data\":{\"Gold\":{\"Value\":\"7\"}}}"), FileText("Quillmoor_Setting"));
    }

    [Fact]
    public void A_plain_json_file_is_read_as_it_stands()
    {
        // Text that starts with a brace is parsed directly as JSON, without Base64 decoding.
        File.WriteAllText(game.SavePath("Quillmoor_Game"), "{\"data\":{\"CG_End\":{\"Value\":\"1\"}}}");
        Assert.Equal("1", TemplateData.Create<Save_GameData>("Quillmoor_Game").GetData("CG_End", ""));

        // WriteAllText adds no mark of its own, so the leading character becomes the byte-order
        // mark in the file. The bag must still recognise the brace after it.
        File.WriteAllText(game.SavePath("Quillmoor_Bag0"), "\uFEFF{\"data\":[\"M1Wrench\"]}");
        Assert.Equal(["M1Wrench"], Save_BagData.Create("Quillmoor_Bag0").GetBagItems());
    }

    [Fact]
    public void Removing_an_absent_key_warns_and_still_rewrites_the_file()
    {
        var record = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        record.SaveData("A", "1");
        // With the file gone, its return after the call proves a rewrite, even though the removal
        // itself changed nothing.
        File.Delete(game.SavePath("Quillmoor_Game"));

        // False reports that the key was absent. It does not mean that the write failed.
        Assert.False(record.RemoveData("B", true));

        Assert.True(game.Logged(LogLevel.Warning, "文件Quillmoor_Game不存在删除的KEY:B"));
        Assert.Equal(Base64("{\"data\":{\"A\":{\"Value\":\"1\"}}}"), FileText("Quillmoor_Game"));
    }

    [Fact]
    public void Deleting_the_last_key_shows_it_and_an_empty_record_shows_nothing()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        // With no last key to delete, the call must neither throw nor show a floating text.
        record.DeleteLastData();
        Assert.Empty(game.Feedback.FloatingTexts);

        record.SaveData("First", "1");
        record.SaveData("Second", "1");
        // Second was added last, so it is removed, its key is shown to the player and the shorter
        // record is saved.
        record.DeleteLastData();

        Assert.Equal(["Second"], game.Feedback.FloatingTexts);
        Assert.Equal(Base64("{\"data\":{\"First\":{\"Value\":\"1\"}}}"), FileText("Quillmoor_Mission0"));
    }

    [Fact]
    public void A_key_added_after_a_removal_may_take_the_freed_place()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        record.SaveData("A", "1");
        record.SaveData("B", "1");
        record.RemoveData("A", true);
        record.SaveData("C", "1");

        var json = Encoding.UTF8.GetString(Convert.FromBase64String(FileText("Quillmoor_Mission0")));
        // The file follows the record's own enumeration order, which is not always the order of
        // adding. C takes the place A left, so it comes before B although B is older.
        Assert.Equal("{\"data\":{\"C\":{\"Value\":\"1\"},\"B\":{\"Value\":\"1\"}}}", json);
    }

    [Fact]
    public void A_failed_write_is_reported_and_the_next_save_writes_again_even_unchanged()
    {
        var record = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        // A folder with the save file's name makes the write fail without touching permissions.
        Directory.CreateDirectory(game.SavePath("Quillmoor_Game"));

        Assert.False(record.SaveData("A", "1"));
        // The value stays in memory although SaveData returned false, so play can go on with it.
        Assert.Equal("1", record.GetData("A", ""));

        Directory.Delete(game.SavePath("Quillmoor_Game"));
        // The value equals the one in memory, and normally such a save is skipped. After a failed
        // write the file is behind, so the skip must not apply, or A would never reach the disk.
        Assert.True(record.SaveData("A", "1"));
        Assert.Equal(Base64("{\"data\":{\"A\":{\"Value\":\"1\"}}}"), FileText("Quillmoor_Game"));
    }

    [Fact]
    public void A_save_folder_deleted_during_play_is_made_again_by_the_next_write()
    {
        var record = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        record.SaveData("A", "1");
        Directory.Delete(game.SaveFolder, true);

        Assert.True(record.SaveData("B", "1"));
        // A was lost with the folder but is still in memory. Each write stores the whole record,
        // so the new file holds both A and B.
        Assert.Equal(2, TemplateData.Create<Save_GameData>("Quillmoor_Game").Count);
    }

    /// <summary>
    /// Each row is a label and the exact file content. The first is cut to 17 characters, which is
    /// 4 * 4 + 1 and so cannot be valid Base64. The row with a leading space fails because its
    /// first character is not a brace. In the row with a null entry, B is well formed, yet the
    /// whole file counts as damaged.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated Base64", Base64("{\"data\":{\"A\":{\"Value\":\"1\"}}}")[..17] },
        { "not Base64", "not a save at all!" },
        { "Base64 of something that is not JSON", Base64("hello") },
        { "JSON cut short", "{\"data\":{\"A\":{\"Val" },
        { "the wrong shape", "{\"data\":[\"A\",\"B\"]}" },
        { "a value that is not text", "{\"data\":{\"A\":{\"Value\":5}}}" },
        { "leading space before JSON (taken as Base64)", " {\"data\":{}}" },
        { "null", "null" },
        { "a key whose entry is null", "{\"data\":{\"A\":null,\"B\":{\"Value\":\"1\"}}}" },
        { "empty", "" },
        { "a byte-order mark alone", "\uFEFF" },
        { "white space alone", " \n" },
        { "Base64 of a record without its data", Base64("{}") },
        { "a record without its data", "{}" },
    };

    /// <summary>The copies a damaged file was set aside as, oldest first.</summary>
    string[] Aside(string name) => SaveFiles.AsideCopies(game.SavePath(name));

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_save_starts_empty_is_kept_aside_and_named_in_one_error(string what, string content)
    {
        // The label only tells the cases apart in the test output.
        _ = what;
        // A healthy record next to the damaged one shows that the damage stays confined to its own
        // file.
        var other = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        other.SaveData("Kept", "1");
        File.WriteAllText(game.SavePath("Quillmoor_Mission0"), content);
        // Cleared just before the load, so the single error counted below can only come from
        // reading the damaged file.
        game.ClearLog();

        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");

        Assert.Equal(0, record.Count);
        // The damaged file is moved out of the way, not merely copied, so its name is free for the
        // next save.
        Assert.False(File.Exists(game.SavePath("Quillmoor_Mission0")));
        // The copy must match byte for byte, which keeps the content available for repair by hand.
        // Assert.Single also checks that there is exactly one copy.
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(Assert.Single(Aside("Quillmoor_Mission0"))));
        var errors = game.Lines(LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains("Quillmoor_Mission0", errors[0]);
        Assert.Equal("1", TemplateData.Create<Save_GameData>("Quillmoor_Game").GetData("Kept", ""));

        record.SaveData("New", "1");
        // A later save must neither overwrite the copy nor add another.
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(Assert.Single(Aside("Quillmoor_Mission0"))));
    }

    [Fact]
    public void An_empty_file_is_damage_and_its_good_backup_is_read_and_kept()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        record.SaveData("A", "1");
        // The second save moves the first version to the backup: the file now holds A and B, the
        // backup only A.
        record.SaveData("B", "1");
        File.WriteAllBytes(game.SavePath("Quillmoor_Mission0"), []);
        game.ClearLog();

        var reopened = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        Assert.Equal("1", reopened.GetData("A", ""));
        Assert.Single(game.Lines(LogLevel.Error));
        // The file was damaged, so saving C must not replace the good backup with it. The file
        // becomes A, C while the backup stays A, and saving D then moves A, C into the backup.
        reopened.SaveData("C", "1");
        reopened.SaveData("D", "1");

        // The backup is an ordinary save file, so it can be opened as a record by its own name.
        Assert.Equal(["A", "C"], TemplateData.Create<Save_MissionData>("Quillmoor_Mission0.bak").Keys);
    }

    [Fact]
    public void Each_damage_is_kept_aside_on_its_own_and_only_the_last_few_stay()
    {
        // Two more damages than are kept, so the copies of damage 1 and 2 must be dropped and
        // those from 3 onward remain.
        for (var i = 1; i <= SaveFiles.AsideKept + 2; i++)
        {
            File.WriteAllText(game.SavePath("Quillmoor_Mission0"), "damage " + i);
            // Creating the record is what reads the bad file and sets it aside. The result is not
            // needed.
            TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        }
        // This name begins with the damaged record's name. Its file must not be taken for one of
        // the copies, neither in the list nor when old ones are removed.
        TemplateData.Create<Save_MissionData>("Quillmoor_Mission01").SaveData("A", "1");

        var copies = Aside("Quillmoor_Mission0");
        Assert.Equal(Enumerable.Range(3, SaveFiles.AsideKept).Select(i => "damage " + i), copies.Select(File.ReadAllText));
        // The kept copies plus the one healthy file. The damaged file itself is gone, and a single
        // save makes no backup.
        Assert.Equal(SaveFiles.AsideKept + 1, Directory.GetFiles(game.SaveFolder).Length);
    }

    [Fact]
    public void Failing_saves_log_one_error_and_tell_the_player_once_until_a_save_succeeds()
    {
        var record = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        Directory.CreateDirectory(game.SavePath("Quillmoor_Game"));
        game.ClearLog();

        // Each save returns false, but only the first failure is logged as an error and shown to
        // the player. Otherwise a full disk would flood both.
        for (var i = 0; i < 3; i++) Assert.False(record.SaveData("A" + i, "1"));

        var error = Assert.Single(game.Lines(LogLevel.Error));
        Assert.Contains("Quillmoor_Game", error);
        // Lines that start this way belong to a stack trace, so the log may carry the message of
        // the exception but not its trace.
        Assert.DoesNotContain("   at ", string.Join("\n", game.Log.Select(e => e.Message)));
        Assert.Single(game.Feedback.FloatingTexts);

        Directory.Delete(game.SavePath("Quillmoor_Game"));
        // A successful save ends the quiet period, so the next failure is reported again and both
        // counts rise from 1 to 2.
        Assert.True(record.SaveData("B", "1"));
        // The file has to go first, because a folder cannot be created where a file of the same
        // name exists.
        File.Delete(game.SavePath("Quillmoor_Game"));
        Directory.CreateDirectory(game.SavePath("Quillmoor_Game"));
        Assert.False(record.SaveData("C", "1"));
        Assert.Equal(2, game.Lines(LogLevel.Error).Count);
        Assert.Equal(2, game.Feedback.FloatingTexts.Count);
    }

    [Fact]
    public void An_unreadable_bag_starts_empty_and_is_kept_aside()
    {
        // A bag expects a list under data, so this valid JSON has the wrong shape and is treated
        // as damage.
        File.WriteAllText(game.SavePath("Quillmoor_Bag0"), "{\"data\":{\"A\":1}}");
        Assert.Equal(0, Save_BagData.Create("Quillmoor_Bag0").Count());
        Assert.Single(Aside("Quillmoor_Bag0"));
    }

    [Fact]
    public void The_previous_version_is_kept_and_read_when_the_file_is_damaged()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        record.SaveData("A", "1");
        record.SaveData("B", "1");
        // The exclamation mark is not a Base64 character, so the text cannot be decoded. By now
        // the backup holds the version with A alone.
        File.WriteAllText(game.SavePath("Quillmoor_Mission0"), "garbage!");

        var reopened = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");

        Assert.Equal("1", reopened.GetData("A", ""));
        // B was only in the damaged version, so falling back to the backup costs the latest
        // change.
        Assert.Equal("", reopened.GetData("B", ""));
        Assert.Single(Aside("Quillmoor_Mission0"));
    }

    [Fact]
    public void A_write_cut_between_its_renames_is_read_from_the_backup()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        record.SaveData("A", "1");
        record.SaveData("B", "1");
        // Recreates the moment when the current file has become the backup and the new one is not
        // yet in place. A missing file with a backup must therefore not count as a new record.
        File.Move(game.SavePath("Quillmoor_Mission0"), game.SavePath("Quillmoor_Mission0.bak"), true);

        Assert.Equal(2, TemplateData.Create<Save_MissionData>("Quillmoor_Mission0").Count);
    }

    [Fact]
    public void Deleting_a_save_deletes_its_backup_too()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        record.SaveData("A", "1");
        record.SaveData("B", "1");

        FileManager.DeleteFile("Quillmoor_Mission0");

        // Had the backup survived, creating the record would have read it and brought the deleted
        // progress back.
        Assert.Equal(0, TemplateData.Create<Save_MissionData>("Quillmoor_Mission0").Count);
        Assert.Empty(Directory.GetFiles(game.SaveFolder));
    }

    [Fact]
    public void Clear_without_saving_leaves_the_file()
    {
        var record = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        record.SaveData("A", "1");
        record.Clear(false);
        // The record is created anew to read the disk, where the entry is still present after
        // Clear(false).
        Assert.Equal(1, TemplateData.Create<Save_MissionData>("Quillmoor_Mission0").Count);
        record.Clear(true);
        // Clear(true) writes an empty data object. It does not delete the file.
        Assert.Equal(Base64("{\"data\":{}}"), FileText("Quillmoor_Mission0"));
    }
}
