/*
 * Checks through real builds that synthesised clips are cached and reused. Each test writes
 * recipes into its own ContentFolder, builds, changes something on disk and builds again. The
 * Synthesised count tells reuse from fresh synthesis, which the bytes alone can't, since an
 * unchanged recipe gives the same bytes either way.
 */
using Quillmoor.ContentBuilder.Sound;

namespace Quillmoor.ContentBuilder.Tests;

public class SoundCacheTests
{
    private const string Tick = "layers:\n  - {wave: triangle, freq: 1800, length: 0.01}\n";
    private const string Hiss = "layers:\n  - {wave: noise, length: 0.3, highpass: 3000}\n";

    [Fact]
    public void Only_a_changed_recipe_is_synthesised_again_when_its_bundle_is_rebuilt()
    {
        using var folder = new ContentFolder();
        var tick = folder.Write("hv_test/Tick.sound.yaml", Tick);
        folder.Write("hv_test/Hiss.sound.yaml", Hiss);
        folder.Write("hv_test/notes.txt", "1");
        // Two recipes give a count of 2; notes.txt is in the same bundle but is not synthesised.
        Assert.Equal(2, folder.Build().Synthesised);
        var hiss = WavFile.ReadEntry(folder.BundlePath("hv_test"), "Hiss.wav");

        File.WriteAllText(tick, Tick.Replace("1800", "2400"));
        // Moving the time a minute ahead makes the edit visible even if both writes fall within
        // one tick of the file system's clock.
        File.SetLastWriteTimeUtc(tick, DateTime.UtcNow.AddMinutes(1));
        var changed = folder.Build();

        Assert.Equal(new[] { "Desktop/hv_test.bundle" }, changed.Built);
        Assert.Equal(1, changed.Synthesised);
        Assert.Equal(hiss, WavFile.ReadEntry(folder.BundlePath("hv_test"), "Hiss.wav"));

        var other = Path.Combine(folder.Content, "hv_test", "notes.txt");
        File.WriteAllText(other, "2");
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddMinutes(2));
        // A changed neighbour makes the bundle stale but neither recipe, so both clips come from
        // the cache.
        Assert.Equal(0, folder.Build().Synthesised);
    }

    [Fact]
    public void Cached_clip_cut_short_is_synthesised_again()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/Hiss.sound.yaml", Hiss);
        folder.Build();
        var whole = WavFile.ReadEntry(folder.BundlePath("hv_test"), "Hiss.wav");
        var cached = Assert.Single(Directory.GetFiles(Path.Combine(folder.Data, SoundCache.FolderName), "*.wav", SearchOption.AllDirectories));
        File.WriteAllBytes(cached, whole[..(whole.Length / 2)]);
        // With its bundle gone, the next build must pack the clip again and so meets the
        // half-length cached file.
        File.Delete(folder.BundlePath("hv_test"));

        var result = folder.Build();

        Assert.Equal(1, result.Synthesised);
        Assert.Equal(whole, WavFile.ReadEntry(folder.BundlePath("hv_test"), "Hiss.wav"));
    }

    [Fact]
    public void Removed_bundle_takes_its_cached_clips_with_it()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/Hiss.sound.yaml", Hiss);
        folder.Build();

        Directory.Delete(Path.Combine(folder.Content, "hv_test"), recursive: true);
        folder.Build();

        Assert.Empty(Directory.GetFiles(folder.Data, "*.wav", SearchOption.AllDirectories));
    }
}
