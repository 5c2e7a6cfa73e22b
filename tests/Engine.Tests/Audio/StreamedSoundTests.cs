/*
 * Checks that sounds stored uncompressed in a zip can be played straight from their place in the
 * file, without holding the samples in memory. Zip writes the archive, FileRegion finds the stored
 * entries in it, and Streamed reads a clip through WavPcmStream to compare it with decoding the
 * whole file at once. The last test follows the same path through a bundle.
 */
using System.IO.Compression;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Audio;

namespace Quillmoor.Engine.Tests.Audio;

public sealed class StreamedSoundTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own folder, which Dispose deletes with everything in it; streams
    /// into it are closed by their using statements first.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("quillmoor-sound-").FullName;
    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Always writes sounds.zip in create mode, which refuses an existing file, so a test can call
    /// it once. The archive is closed on return, and only then does the zip have the directory that
    /// readers need.
    /// </summary>
    string Zip(params (string path, byte[] bytes, CompressionLevel level)[] entries)
    {
        var file = Path.Combine(folder, "sounds.zip");
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        foreach (var (path, bytes, level) in entries)
        {
            using var s = zip.CreateEntry(path, level).Open();
            s.Write(bytes);
        }
        return file;
    }

    [Fact]
    public void Stored_zip_entries_are_found_where_they_lie_and_compressed_ones_are_left_out()
    {
        var wav = SoundFixtures.Wav(0.5f);
        // The 5000 zero bytes are compressed, so this entry has no plain copy in the file to point
        // at and must be missing from the result.
        var file = Zip(("a/one.wav", wav, CompressionLevel.NoCompression), ("two.txt", new byte[5000], CompressionLevel.Optimal),
            ("a/three.ogg", SoundFixtures.Ogg, CompressionLevel.NoCompression));

        var stored = FileRegion.StoredZipEntries(file);

        Assert.Equal(["a/one.wav", "a/three.ogg"], stored.Keys.Order(StringComparer.Ordinal));
        // Asks for far more than there is and gets exactly the entry, so a region ends where its
        // entry does.
        Assert.Equal(wav, stored["a/one.wav"].ReadStart(long.MaxValue));
        Assert.Equal(SoundFixtures.Ogg, stored["a/three.ogg"].ReadStart(long.MaxValue));
        // A file that is missing and one that is no zip both give an empty result, not an
        // exception.
        Assert.Empty(FileRegion.StoredZipEntries(Path.Combine(folder, "none.zip")));
        File.WriteAllBytes(Path.Combine(folder, "junk.zip"), new byte[100]);
        Assert.Empty(FileRegion.StoredZipEntries(Path.Combine(folder, "junk.zip")));
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 8)]
    [InlineData(2, 24)]
    public void A_clip_from_a_file_region_reads_only_its_header_and_streams_the_samples_the_whole_file_gives(int channels, int bits)
    {
        var wav = SoundFixtures.Wav(1.5f, 8000, channels, bits);
        var region = FileRegion.StoredZipEntries(Zip(("s.wav", wav, CompressionLevel.NoCompression)))["s.wav"];

        var clip = AudioClip.FromRegion("s", region, AudioClipKind.Wav);

        // No bytes are held by the clip; its length and format are still known.
        Assert.Null(clip.Data);
        Assert.Equal((1.5f, channels, 8000), (clip.Length, clip.Channels, clip.SampleRate));
        // The 100 reads of up to 1024 bytes are more than enough: the longest case, stereo, comes
        // to 12000 * 2 * 2 = 48000 bytes, and Streamed stops at the end.
        Assert.Equal(WavDecoder.ToPcm16(wav, out _), Streamed(clip, loop: false, reads: 100));
    }

    [Fact]
    public void A_looping_stream_starts_over_at_the_end_and_reads_without_allocating()
    {
        var wav = SoundFixtures.Wav(0.3f, 8000, 2, 16);
        var region = FileRegion.StoredZipEntries(Zip(("s.wav", wav, CompressionLevel.NoCompression)))["s.wav"];
        var clip = AudioClip.FromRegion("s", region, AudioClipKind.Wav);
        var once = WavDecoder.ToPcm16(wav, out _);

        // One pass is 2400 * 4 = 9600 bytes, so this makes 28 + 3 = 31 reads. That leaves room for
        // short reads at the wrap while still covering the two passes compared below.
        var looped = Streamed(clip, loop: true, reads: 3 * once.Length / 1024 + 3);
        Assert.Equal(once, looped[..once.Length]);
        Assert.Equal(once, looped[once.Length..(2 * once.Length)]);

        using var s = new WavPcmStream(clip.OpenData()) { Loop = true };
        var pcm = new byte[1024];
        // Warm through a whole pass and its wrap, so only steady reads are measured.
        for (var i = 0; i < once.Length / 1024 + 2; i++) s.Read(pcm);
        // The counter belongs to this thread, so allocations made by other tests in parallel do
        // not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // At full reads this covers about 21 passes, so the wrap is measured too, and a looping
        // stream must never report its end.
        for (var i = 0; i < 200; i++) Assert.True(s.Read(pcm) > 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Collects what the stream gives, taking only the bytes each read filled. A read of 0 ends a
    /// stream that does not loop; a looping one is ended by the read count alone.
    /// </summary>
    static byte[] Streamed(AudioClip clip, bool loop, int reads)
    {
        using var s = new WavPcmStream(clip.OpenData()) { Loop = loop };
        var pcm = new byte[1024];
        var all = new List<byte>();
        for (var i = 0; i < reads; i++)
        {
            var n = s.Read(pcm);
            if (n == 0) break;
            all.AddRange(pcm.AsSpan(0, n).ToArray());
        }
        return all.ToArray();
    }

    [Fact]
    public void A_bundle_leaves_a_stored_sound_in_its_file_and_keeps_a_compressed_one_in_memory()
    {
        var wav = SoundFixtures.Wav(0.5f);
        var manifest = """{"bundle": "hv_s", "assets": [{"name": "Left", "type": "sound", "path": "left.wav"}, {"name": "Kept", "type": "sound", "path": "kept.wav"}]}""";
        // Both entries hold the same sound and differ only in compression, so any difference below
        // comes from how they are stored.
        var file = Zip(("manifest.json", System.Text.Encoding.UTF8.GetBytes(manifest), CompressionLevel.Optimal),
            ("left.wav", wav, CompressionLevel.NoCompression), ("kept.wav", wav, CompressionLevel.Optimal));
        using var world = new TestWorld();
        // The move does not create folders, so the bundle folder has to exist first.
        Directory.CreateDirectory(world.World.Device.BundleFolder);
        File.Move(file, Path.Combine(world.World.Device.BundleFolder, "hv_s.bundle"));
        var bundle = BundleStore.For(world.World).Load("hv_s");

        var left = bundle.LoadAsset<SoundClipData>("left");
        var kept = bundle.LoadAsset<SoundClipData>("kept");
        // The stored sound points into the bundle file, while the compressed one has no region.
        // Bytes gives the whole sound for both.
        Assert.NotNull(left.Region);
        Assert.Null(kept.Region);
        Assert.Equal(wav, left.Bytes);
        Assert.Equal(wav, kept.Bytes);
        // Turning the stored sound into a clip keeps it streamed and does not pull its bytes into
        // memory.
        Assert.Null(left.ToClip().Data);
        Assert.Equal(0.5f, left.ToClip().Length, 3);
        Assert.Equal(0.5f, bundle.LoadAsset<AudioClip>("kept").Length, 3);
    }
}
