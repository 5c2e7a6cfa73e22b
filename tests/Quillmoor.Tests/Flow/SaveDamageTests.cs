/*
 * Writes a full set of save files, damages one on disk, runs the game's start-up over them and
 * compares the keys each save still holds. Saves and Damages are crossed into theory cases that
 * carry only names, which the test looks up again. Write leaves each save one key ahead of its
 * backup, so the damaged one may fall back to Before while the others must hold Last. NewGame has
 * to come before the saves are written, and RunStartup after the damage.
 */
using System.Text;
using Quillmoor.Flow;
using Quillmoor.Model;

namespace Quillmoor.Tests.Flow;

/// <summary>
/// Damaged save files met by the real start-up: no damage of one file costs progress held in another, and the
/// damaged one goes back at most one write (to its backup).
/// </summary>
public class SaveDamageTests : IDisposable
{
    readonly List<FlowWorld> made = new();
    HeldBundles bundles;

    public void Dispose()
    {
        foreach (var f in made) f.Dispose();
    }

    /// <summary>
    /// The hook registers the held loader before the root is made, so the start-up's bundle request
    /// meets it. The field keeps only the latest world's loader, and that is the one RunStartup
    /// answers.
    /// </summary>
    FlowWorld NewGame()
    {
        var flow = new FlowWorld(runStartup: true, beforeRoot: w =>
        {
            bundles = new HeldBundles(w);
            w.SetService<IAssetLoader>(bundles);
        });
        made.Add(flow);
        FileManager.InitPath();
        return flow;
    }

    void RunStartup(FlowWorld flow)
    {
        // Two steps bring the start-up to its bundle request, which Arrive then answers; running
        // past the logo supplies the second arrival, hence a count of 2.
        flow.Step(2);
        bundles.Arrive();
        flow.Seconds(FlowWorld.LogoSeconds + 0.2);
        Assert.Equal(2, flow.Manager.InitCount);
    }

    static string Base64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    /// <summary>A save file with what its last write and the write before it hold.</summary>
    sealed record Save(string File, string[] Before, string[] Last, bool List = false, bool Bag = false);

    /// <summary>
    /// In each entry Last is Before plus exactly one key, because Write takes the difference with
    /// Single. A save without a flag is written as a Save_GameData record, the mission file
    /// included.
    /// </summary>
    static readonly Save[] Saves =
    [
        new("Quillmoor_Setting", ["SaveInstallTime", "S1"], ["SaveInstallTime", "S1", "S2"]),
        // The guide's key came with the last write, so the backup predates it.
        new("Quillmoor_Game", ["CG_Start1", "G1"], ["CG_Start1", "G1", GameDataManager.NoviceGuide]),
        new("Quillmoor_Analysis", ["A1"], ["A1", "A2"]),
        new("Quillmoor_Negotiate", ["N1"], ["N1", "N2"]),
        new("Quillmoor_Mission0", ["BeginGame", "M1"], ["BeginGame", "M1", "M2"]),
        new("Quillmoor_Bag0", ["M1Matches"], ["M1Matches", "M1OilLamp"], Bag: true),
        new("Quillmoor_TipsInfo", ["0_01"], ["0_01", "0_02"], List: true),
        new("Quillmoor_ClueInfo", ["c1"], ["c1", "c2"], List: true),
        new("Quillmoor_ReportInfo", ["r1"], ["r1", "r2"], List: true),
    ];

    /// <summary>Writes the keys of <see cref="Save.Before"/>, then the one key more of <see cref="Save.Last"/> in one write.</summary>
    static void Write(Save save)
    {
        var extra = save.Last.Except(save.Before).Single();
        if (save.Bag)
        {
            var bag = Save_BagData.Create(save.File);
            foreach (var k in save.Before) bag.AddBagData(k);
            bag.AddBagData(extra);
        }
        else if (save.List)
        {
            // A list is written whole each time, so it takes two writes: the second leaves the
            // shorter list as the backup.
            Assert.True(UnlockList.Write(save.File, save.Before.Select(k => new AlreadyUnlockClue { ID = k }).ToList()));
            Assert.True(UnlockList.Write(save.File, save.Last.Select(k => new AlreadyUnlockClue { ID = k }).ToList()));
        }
        else
        {
            var record = TemplateData.Create<Save_GameData>(save.File);
            foreach (var k in save.Before) record.SaveData(k, "1");
            Assert.True(record.SaveData(extra, "1"));
        }
    }

    static string[] Read(Save save)
    {
        if (save.Bag) return Save_BagData.Create(save.File).GetBagItems().ToArray();
        if (save.List) return UnlockList.Read<AlreadyUnlockClue>(save.File).Select(c => c.ID).ToArray();
        return TemplateData.Create<Save_GameData>(save.File).Keys.ToArray();
    }

    /// <summary>
    /// Each function turns the file's bytes into the damaged ones; null stands for deleting the
    /// file. The flip sets the top bit of the middle byte, so a Base64 'A' (0x41) would become
    /// 0xC1, outside the alphabet.
    /// </summary>
    public static readonly (string Name, Func<byte[], byte[]> Damage)[] Damages =
    [
        ("empty", _ => []),
        ("half", b => b[..(b.Length / 2)]),
        // A byte that no longer reads as text; a flip that still gives a well-formed record cannot be told apart.
        ("one flipped byte", b => { var c = b.ToArray(); c[c.Length / 2] ^= 0x80; return c; }),
        ("not Base64", _ => "this is not a save!"u8.ToArray()),
        ("wrong JSON shape", _ => Encoding.ASCII.GetBytes(Base64("{\"data\":\"text\"}"))),
        ("no records", _ => Encoding.ASCII.GetBytes(Base64("{}"))),
        ("BOM only", _ => [0xEF, 0xBB, 0xBF]),
        ("missing", null),
    ];

    /// <summary>
    /// Nine saves times eight damages give 72 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var save in Saves)
            foreach (var (name, _) in Damages)
                data.Add(save.File, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_save_costs_no_other_file_and_at_most_its_own_last_write(string file, string damage)
    {
        var flow = NewGame();
        foreach (var save in Saves) Write(save);
        var path = flow.Game.SavePath(file);
        var hurt = Damages.Single(d => d.Name == damage).Damage;
        // Only the main file is touched, so the backup left by Write is still there to fall back
        // on.
        if (hurt == null) File.Delete(path);
        else File.WriteAllBytes(path, hurt(File.ReadAllBytes(path)));

        RunStartup(flow);

        // The start-up may add keys of its own (the language); it must lose none.
        foreach (var save in Saves)
        {
            var now = Read(save);
            // Damaging Quillmoor_Bag0, for example, may cost M1OilLamp but not M1Matches, and the
            // other eight saves must keep their last write.
            var kept = save.File == file ? save.Before : save.Last;
            Assert.True(!kept.Except(now).Any(), save.File + " holds only " + string.Join(",", now));
        }
        if (damage != "missing")
            Assert.True(flow.Game.Logged(Quillmoor.Engine.Runtime.LogLevel.Error, file), "the damage of " + file + " was not logged");
    }

    /// <summary>
    /// The value kept says whether the chapter's BeginGame and the bag's M1Matches outlive the
    /// start-up. They go only in the first case, where the game save is readable without the guide
    /// key and the chapter save has no GuideEndKey.
    /// </summary>
    [Theory]
    [InlineData("read whole, guide not finished", false)]
    [InlineData("read whole, guide not finished, the chapter left the warehouse", true)]
    [InlineData("unreadable, its backup from before the guide", true)]
    [InlineData("missing, no backup", true)]
    public void The_first_chapter_starts_afresh_only_when_a_whole_game_save_says_the_guide_is_unfinished(string game, bool kept)
    {
        var flow = NewGame();
        var chapter = TemplateData.Create<Save_MissionData>("Quillmoor_Mission0");
        chapter.SaveData("BeginGame", "1");
        if (game.Contains("left the warehouse")) chapter.SaveData(GameDataManager.GuideEndKey, "1");
        var bag = Save_BagData.Create("Quillmoor_Bag0");
        bag.AddBagData("M1Matches");
        var record = TemplateData.Create<Save_GameData>("Quillmoor_Game");
        record.SaveData("CG_Start1", "1");
        if (game.StartsWith("unreadable"))
        {
            // The guide key goes in with the last write, so the backup lacks it. Progress must be
            // kept all the same: an old backup without the key does not prove the guide
            // unfinished.
            record.SaveData(GameDataManager.NoviceGuide, "1");
            File.WriteAllText(flow.Game.SavePath("Quillmoor_Game"), "garbage!");
        }
        if (game.StartsWith("missing")) FileManager.DeleteFile("Quillmoor_Game");

        RunStartup(flow);

        Assert.Equal(kept, TemplateData.Create<Save_MissionData>("Quillmoor_Mission0").HasKey("BeginGame"));
        Assert.Equal(kept, Save_BagData.Create("Quillmoor_Bag0").HaveBagData("M1Matches"));
        if (game.Contains("left the warehouse")) Assert.True(DataMgr.IsGuide());
    }
}
