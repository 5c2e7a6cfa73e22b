/*
 * Checks how sound recipes in YAML become WAV clips, and how bad ones are refused. Nearly all
 * tests write a recipe into a fresh ContentFolder, run a whole build, and then read the clip back
 * from the bundle or look at the reported errors; only the note-name test calls NoteLine directly.
 * Expected lengths, pitches and error positions are worked out from the recipe text, so a change
 * to a default such as the rate, release or peak shows up here.
 */
using System.Text.Json;
using Quillmoor.ContentBuilder.Sound;

namespace Quillmoor.ContentBuilder.Tests;

public class SoundRecipeTests
{
    /// <summary>
    /// 0.8 × 32767 = 26213.6, which rounds to 26214.
    /// </summary>
    private const int DefaultPeak = 26214; // 0.8 of full scale

    /// <summary>
    /// The expected seconds follow from each recipe. A top-level length wins over its layers, so
    /// the 2 s sine is cut to 0.5 s. In the second case the last of three repeats starts at 0.1 + 2
    /// × 0.3 = 0.7 s, then sounds for 0.2 s and releases for 0.05 s. Notes count beats: 1 + 0.5 +
    /// 1.5 + 2 = 5, at 0.5 s each for tempo 120. The fourth case repeats without "every", so the
    /// line follows itself, and its extra 0.01 s is the release used when no envelope is given.
    /// </summary>
    [Theory]
    [InlineData("rate: 16000\nlength: 0.5\nlayers:\n  - {wave: sine, freq: 440, length: 2}\n", 16000, 0.5)]
    [InlineData("layers:\n  - {wave: square, freq: A4, start: 0.1, length: 0.2, envelope: {release: 0.05}, repeat: {count: 3, every: 0.3}}\n",
        22050, 0.1 + 2 * 0.3 + 0.2 + 0.05)]
    [InlineData("tempo: 120\nlayers:\n  - {wave: triangle, notes: \"C4 E4:0.5 | r:1.5 C4+G4:2\", envelope: {release: 0.1}}\n", 22050, 5 * 0.5 + 0.1)]
    [InlineData("tempo: 60\nlayers:\n  - {wave: saw, notes: \"A3 B3\", repeat: {count: 2}}\n  - {wave: noise, length: 0.1}\n", 22050, 4 + 0.01)]
    [InlineData("rate: 8000\nlength: 3\nloop: true\nlayers:\n  - {wave: sine, freq: 110, start: 2.5, length: 1}\n", 8000, 3)]
    public void Recipe_becomes_a_mono_16_bit_wav_of_its_length_and_rate(string recipe, int rate, double seconds)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/clip.sound.yaml", recipe);

        var result = folder.Build();

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        var wav = WavFile.Parse(WavFile.ReadEntry(folder.BundlePath("hv_test"), "clip.wav"));
        Assert.Equal((1, 16, 1, rate), (wav.Format, wav.Bits, wav.Channels, wav.Rate));
        // One sample either way allows for rounding: 0.95 s at 22050 Hz is 20947.5 samples.
        Assert.InRange(wav.Samples.Length, seconds * rate - 1, seconds * rate + 1);
        // Different waves and layer counts must all reach the same peak, so this holds only while
        // the finished clip is scaled to it.
        Assert.Equal(DefaultPeak, wav.Peak);
    }

    [Fact]
    public void Recipe_is_packed_as_a_sound_under_its_clip_name_beside_its_source()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/Swap Book.sound.yaml", "layers:\n  - {wave: noise, length: 0.1}\n");
        folder.Write("hv_test/music/ed_2(1).sound.yaml", "layers:\n  - {wave: sine, freq: 440, length: 0.1}\n");

        Assert.True(folder.Build().Succeeded);

        using var zip = System.IO.Compression.ZipFile.OpenRead(folder.BundlePath("hv_test"));
        using var manifest = JsonDocument.Parse(zip.GetEntry("manifest.json").Open());
        var assets = manifest.RootElement.GetProperty("assets").EnumerateArray()
            .Select(a => (a.GetProperty("name").GetString(), a.GetProperty("type").GetString(), a.GetProperty("path").GetString()));
        // The comparison is ordered, so assets must come sorted by name. The name is lower-cased
        // and drops the folder, while the path keeps both folder and case and ends in .wav.
        Assert.Equal(new[] { ("ed_2(1)", "sound", "music/ed_2(1).wav"), ("swap book", "sound", "Swap Book.wav") }, assets);
    }

    [Fact]
    public void Same_recipe_gives_the_same_bytes_and_another_seed_other_noise()
    {
        const string recipe =
            "layers:\n" +
            "  - {wave: noise, freq: 3000, length: 0.05, lowpass: 4000, highpass: 300, repeat: {count: 5, every: 0.1, jitter: 0.05, fade: 0.8}}\n" +
            "  - {wave: saw, freq: 200, to: 400, length: 0.3, tremolo: {rate: 20, depth: 0.5}, envelope: {attack: 0.01, decay: 0.1, sustain: 0.5, release: 0.1}}\n";
        using var first = new ContentFolder();
        using var second = new ContentFolder();
        first.Write("hv_test/clip.sound.yaml", recipe);
        // The replaced text closes the repeat mapping, so the seed lands in the noise layer itself
        // and not inside "repeat".
        second.Write("hv_test/clip.sound.yaml", recipe.Replace("fade: 0.8}", "fade: 0.8}, seed: 9"));
        first.Build();
        second.Build();
        var once = WavFile.ReadEntry(first.BundlePath("hv_test"), "clip.wav");

        // Dropping the data folder removes the cached clip; otherwise the second build could
        // return the stored bytes and prove nothing about synthesis.
        Directory.Delete(first.Data, recursive: true);
        first.Build();

        Assert.Equal(once, WavFile.ReadEntry(first.BundlePath("hv_test"), "clip.wav"));
        var reseeded = WavFile.ReadEntry(second.BundlePath("hv_test"), "clip.wav");
        Assert.Equal(once.Length, reseeded.Length);
        Assert.NotEqual(once, reseeded);
    }

    /// <summary>
    /// The tone runs from 0.8 to 1.2 s in a 1 s clip. When looping, the 0.2 s past the end is mixed
    /// in at the start; otherwise it is cut off.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Looping_clip_wraps_its_tail_to_the_start(bool loop, int soundAtStart)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/clip.sound.yaml",
            $"length: 1\nloop: {(loop ? "true" : "false")}\nlayers:\n  - {{wave: sine, freq: 220, start: 0.8, length: 0.4}}\n");

        Assert.True(folder.Build().Succeeded);

        var wav = WavFile.Parse(WavFile.ReadEntry(folder.BundlePath("hv_test"), "clip.wav"));
        // The window stays inside the wrapped 0 to 0.2 s, clear of its edges, and Sign reduces any
        // peak to 1 so that only sound or silence matters.
        Assert.Equal(soundAtStart, Math.Sign(wav.PeakBetween(0.02, 0.18)));
        Assert.Equal(0, wav.PeakBetween(0.25, 0.75));
    }

    [Theory]
    [InlineData("layers:\n  - {wave: sine, freq: A4, length: 1}\n", 440)]
    [InlineData("tempo: 60\nlayers:\n  - {wave: sine, notes: \"A5\"}\n", 880)]
    [InlineData("layers:\n  - {wave: triangle, freq: 150, length: 1}\n", 150)]
    [InlineData("layers:\n  - {wave: square, freq: Bb2, length: 1}\n", 116.54)]
    public void Tone_sounds_at_its_pitch(string recipe, double hz)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/clip.sound.yaml", recipe);
        Assert.True(folder.Build().Succeeded);

        var wav = WavFile.Parse(WavFile.ReadEntry(folder.BundlePath("hv_test"), "clip.wav"));
        // Skips the first 0.1 s and keeps the next 0.5 s, which lies within the 1 s that every
        // recipe here sounds.
        var middle = wav.Samples.Skip(wav.Rate / 10).Take(wav.Rate / 2).ToArray();
        // Counts the steps from below zero to zero or above, so each cycle counts once even when a
        // sample lands exactly on zero.
        var upward = middle.Zip(middle.Skip(1)).Count(p => p.First < 0 && p.Second >= 0);

        // 440 Hz gives about 220 rises in 0.5 s. One rise more or less shifts the result by 2 Hz,
        // hence the margin of 3.
        Assert.InRange(upward / 0.5, hz - 3, hz + 3);
    }

    /// <summary>
    /// Pitches are counted in semitones from A4 = 440 Hz: C4 is nine below, 440 × 2^(-9/12) =
    /// 261.626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#3", 184.997)]
    [InlineData("Bb2", 116.541)]
    [InlineData("C0", 16.352)]
    public void Note_names_give_equal_tempered_pitches(string name, double hz)
    {
        Assert.True(NoteLine.TryFrequency(name, out var freq));
        Assert.Equal(hz, freq, 3);
    }

    /// <summary>
    /// Lines and columns count from 1. A bad value is reported where the value starts, an unknown
    /// key at the key, and a missing key at the start of the mapping that lacks it. A bad note is
    /// reported at the start of the whole "notes" value, not at the note. The 11025 Hz limit is
    /// half the default rate of 22050. The 100.01 s comes from 99 × 1 s to the last repeat, 1 s of
    /// noise and the 0.01 s default release.
    /// </summary>
    [Theory]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n    length: 0.1\n    volum: 1\n", 5, 5, "unknown key \"volum\" in a layer")]
    [InlineData("layers:\n  - wave: sinus\n    freq: 440\n    length: 0.1\n", 2, 11, "unknown wave \"sinus\"")]
    [InlineData("tempo: 120\nlayers:\n  - wave: sine\n    notes: \"C4 H4 E4\"\n", 4, 12, "\"H4\" is not a note")]
    [InlineData("layers:\n  - wave: sine\n    notes: \"C4:0\"\n", 3, 12, "needs a length in beats above 0")]
    [InlineData("tempo: 0\nlayers:\n  - {wave: sine, freq: 440, length: 0.1}\n", 1, 8, "\"tempo\" must be a number from 1 to 1000; it is \"0\"")]
    [InlineData("rate: 22050.5\nlayers:\n  - {wave: sine, freq: 440, length: 0.1}\n", 1, 7, "\"rate\" must be a whole number")]
    [InlineData("layers:\n  - wave: sine\n    freq: 440\n", 2, 5, "needs a \"length\"")]
    [InlineData("layers:\n  - {wave: sine, length: 0.1}\n", 2, 5, "needs a \"freq\"")]
    [InlineData("layers:\n  - {wave: sine, freq: 40000, length: 0.1}\n", 2, 24, "at most 11025 Hz")]
    [InlineData("layers:\n  - {wave: sine, freq: 440, length: 61}\n", 2, 37, "\"length\" must be a number from 0.001 to 60")]
    [InlineData("loop: true\nlayers:\n  - {wave: sine, freq: 440, length: 0.1}\n", 1, 1, "a looping clip needs a \"length\"")]
    [InlineData("layers:\n  - wave: sine\n    notes: \"C4\"\n    freq: 440\n", 4, 11, "\"freq\" does not go with \"notes\"")]
    [InlineData("layers:\n  - {wave: noise, to: 200, length: 0.1}\n", 2, 23, "a noise layer does not sweep")]
    [InlineData("layers: []\n", 1, 9, "\"layers\" must be a list of at least one layer")]
    [InlineData("rate: 22050\n", 1, 1, "a sound recipe needs \"layers\"")]
    [InlineData("layers:\n  - {wave: noise, length: 0.1, repeat: {count: 0}}\n", 2, 48, "\"count\" must be a whole number from 1 to 1000")]
    [InlineData("layers:\n  - {wave: noise, length: 1, repeat: {count: 100, every: 1}}\n", 2, 3, "the layers run 100.01 s; a clip is at most 60 s")]
    [InlineData("layers:\n  - {wave: noise, length: 0.1, envelope: [0, 1]}\n", 2, 42, "\"envelope\" must be a mapping")]
    [InlineData("loop: yes\nlayers:\n  - {wave: noise, length: 0.1}\n", 1, 7, "\"loop\" must be true or false")]
    public void Bad_recipe_is_named_with_its_line_and_column_and_its_bundle_is_not_shipped(string recipe, int line, int column, string message)
    {
        using var folder = new ContentFolder();
        var file = folder.Write("hv_test/clip.sound.yaml", recipe);
        // A valid recipe in the same bundle shows that one bad recipe holds back the whole bundle,
        // and that the good one adds no error of its own.
        folder.Write("hv_test/good.sound.yaml", "layers:\n  - {wave: noise, length: 0.1}\n");

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.StartsWith($"{file}({line},{column}): error: ", error.ToString());
        Assert.Contains(message, error.Message);
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
    }

    [Fact]
    public void Recipe_that_makes_only_silence_is_refused()
    {
        using var folder = new ContentFolder();
        var file = folder.Write("hv_test/clip.sound.yaml", "layers:\n  - {wave: sine, freq: 440, length: 0.1, volume: 0}\n");

        var error = Assert.Single(folder.Build().Errors);

        // Silence is a property of the whole clip, not of one key, so the message names the file
        // without a line or column.
        Assert.Equal($"{file}: error: the recipe makes only silence (are all volumes 0?)", error.ToString());
    }

    [Fact]
    public void Recipe_and_a_wav_of_the_same_clip_name_clash()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/a/knock.wav", "RIFF....");
        // The folder, the capital K and the source type all differ, yet both files give the clip
        // name "knock", which must be unique among the bundle's sounds.
        folder.Write("hv_test/b/Knock.sound.yaml", "layers:\n  - {wave: noise, length: 0.1}\n");

        var result = folder.Build();

        Assert.Contains("sound \"knock\" is already given by", Assert.Single(result.Errors).Message);
    }
}
