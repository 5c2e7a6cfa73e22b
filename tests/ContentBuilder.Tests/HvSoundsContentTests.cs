/*
 * Checks the repository's real sound recipes instead of made-up content. The three name lists are
 * the shared yardstick: the first test compares them with the recipe files on disk, and the second
 * copies those files into a ContentFolder, builds them and measures the resulting WAV entries. A
 * new clip has to be added to one of the lists to be covered, and the list decides which length
 * limits apply to it.
 */
using System.Security.Cryptography;

namespace Quillmoor.ContentBuilder.Tests;

/// <summary>The game's own sound bundle: every clip the game asks for is there, builds, and sounds like itself.</summary>
public class HvSoundsContentTests
{
    // In the order of the game's SoundName values.
    public static readonly string[] SoundNames =
    {
        "TouchButton", "Pickup", "ElectricBrakeSwitch", "Electrify", "IronGateMove", "OpenBox", "OpenBox2", "OpenDoor",
        "OpenDrawer", "Unlocking", "OpenIronDoor", "OpenCabinet", "P1_2", "P1_1", "Fire", "Match", "FlowingWater",
        "PourWater", "Put", "Terror1", "Terror2", "Spray", "Crowbar", "Pry", "Whiz", "Bee", "Pushbranch", "Earthquake",
        "Knock", "Saw", "Ballon", "Electric",
    };

    public static readonly string[] NamedEffects =
    {
        "Error", "Di", "Correct", "Swap Book", "Puzzlewood", "LineLink", "Woodslide", "Du", "Clock", "PhonePickUp",
        "PhoneHangUp", "Combine0", "Combine", "BuildFalldown", "IndoorStep", "OutdoorStep", "SnowStep", "Upstairs",
    };

    public static readonly string[] Music = { "OPAnime_1", "OPAnime_2", "bgm_1", "bgm_2", "OP_1", "OP_3", "OP_4", "ED_1", "ed_2(1)" };

    /// <summary>
    /// Resolved when the class is initialised, so a run from outside the repository fails with a
    /// TypeInitializationException around the message from RepositoryRoot.
    /// </summary>
    private static readonly string SourceDir = Path.Combine(RepositoryRoot(), "content", "hv_sounds");

    [Fact]
    public void Every_clip_the_game_plays_has_a_recipe_under_its_exact_name()
    {
        Assert.Equal(32, SoundNames.Length);
        // Cuts the recipe ending off the file names and keeps their case, so "ed_2(1)" would not
        // be satisfied by a recipe named "ED_2(1)".
        var recipes = Directory.GetFiles(SourceDir, "*" + AssetKinds.SoundRecipeEnding)
            .Select(f => Path.GetFileName(f)[..^AssetKinds.SoundRecipeEnding.Length])
            .ToHashSet(StringComparer.Ordinal);

        // Works one way only: a listed name without a recipe fails, while a recipe that no list
        // names is tolerated.
        var missing = SoundNames.Concat(NamedEffects).Concat(Music).Except(recipes).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Bundle_builds_with_short_effects_loops_of_music_and_no_two_clips_alike()
    {
        using var folder = new ContentFolder();
        foreach (var file in Directory.GetFiles(SourceDir))
        {
            folder.Write(Path.Combine("hv_sounds", Path.GetFileName(file)), File.ReadAllText(file));
        }

        var result = folder.Build();

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var hashes = new Dictionary<string, string>();
        foreach (var name in SoundNames.Concat(NamedEffects).Concat(Music))
        {
            var bytes = WavFile.ReadEntry(folder.BundlePath("hv_sounds"), name + ".wav");
            var wav = WavFile.Parse(bytes);
            // Limits in seconds: 12 to 24 for music, 0.03 to 2 for effects.
            var (min, max) = Music.Contains(name) ? (12.0, 24.0) : (0.03, 2.0);
            Assert.True(wav.Seconds >= min && wav.Seconds <= max, $"{name} lasts {wav.Seconds:0.###} s");
            Assert.Equal(22050, wav.Rate);
            // Hashes from byte 44 on, past a plain PCM WAV header, so that only the samples are
            // compared. Add throws on a repeated key, so a name may stand in the lists only once.
            hashes.Add(name, Convert.ToHexString(SHA256.HashData(bytes.AsSpan(44))));
        }

        // Clips with equal samples are joined into one entry: if Di and Du matched, the failure
        // would show "Di = Du".
        var alike = hashes.GroupBy(h => h.Value).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(h => h.Key))).ToList();
        Assert.Empty(alike);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Quillmoor.slnx not found above " + AppContext.BaseDirectory);
    }
}
