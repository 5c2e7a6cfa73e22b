/*
 * Checks the PNG row decoder against StbImageSharp, and the texture upload that hands its rows on.
 * PngRows writes RGBA with the bottom row first, either whole or in bands through a small buffer.
 * It answers in three ways: true for a decoded picture, false for a kind it leaves to the general
 * decoder, and InvalidDataException for a damaged one. The upload tests collect the rows passed to
 * a callback and compare the result with the same reference.
 */
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Tests.Assets;

namespace Quillmoor.Engine.Tests.Rendering;

public class PngRowsTests
{
    static byte[] Samples(int width, int height, int channels)
    {
        // The seed comes from the size alone, so a failing case fails again with the same bytes.
        var random = new Random(width * 31 + height * 7 + channels);
        var s = new byte[width * height * channels];
        random.NextBytes(s);
        // Runs of equal bytes too, as drawn pictures have.
        for (var i = 0; i < s.Length / 3; i++) s[i] = (byte)(i / 40);
        return s;
    }

    /// <summary>What the general decoder makes of the file, rows flipped to put row 0 at the bottom.</summary>
    static byte[] General(byte[] png, int width, int height)
    {
        // Asking for RGBA widens grey and RGB files to four channels, as PngRows does. The library
        // gives the top row first, so row y moves to height - 1 - y.
        var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var flipped = new byte[img.Data.Length];
        for (var y = 0; y < height; y++) img.Data.AsSpan(y * width * 4, width * 4).CopyTo(flipped.AsSpan((height - 1 - y) * width * 4));
        return flipped;
    }

    [Theory]
    // Channels (RGBA, RGB, grey with alpha, grey) by row filter (none, sub, up, average, Paeth, and all five in turn).
    [InlineData(4, 0)] [InlineData(4, 1)] [InlineData(4, 2)] [InlineData(4, 3)] [InlineData(4, 4)] [InlineData(4, -1)]
    [InlineData(3, -1)] [InlineData(2, -1)] [InlineData(1, -1)] [InlineData(3, 4)] [InlineData(1, 3)]
    public void Every_row_filter_and_channel_kind_decodes_as_the_general_decoder_does_with_row_0_at_the_bottom(int channels, int filter)
    {
        const int w = 37, h = 23;
        var png = TestFiles.FilteredPng(w, h, channels, Samples(w, h, channels), y => filter >= 0 ? filter : y % 5);
        // The 8 spare bytes show that a larger buffer is accepted and that nothing is written past
        // the picture's w * h * 4 bytes.
        var rgba = new byte[w * h * 4 + 8];
        rgba.AsSpan().Fill(0xAB);

        Assert.True(PngRows.TryDecode(png, rgba, out var width, out var height));

        Assert.Equal((w, h), (width, height));
        Assert.Equal(General(png, w, h), rgba[..(w * h * 4)]);
        Assert.All(rgba[(w * h * 4)..], b => Assert.Equal(0xAB, b));
    }

    [Theory]
    [InlineData("palette")]
    [InlineData("16-bit")]
    [InlineData("interlaced")]
    [InlineData("not a picture")]
    public void Kinds_it_does_not_take_are_left_to_the_general_decoder(string kind)
    {
        var samples = Samples(4, 4, 4);
        // The output buffer is large enough for 4 × 4 RGBA, so the refusal comes from the kind of
        // file and not from a lack of room.
        var png = kind switch
        {
            "palette" => TestFiles.FilteredPng(4, 4, 1, Samples(4, 4, 1), _ => 0, kind: 3),
            "16-bit" => TestFiles.FilteredPng(4, 4, 4, samples, _ => 0, depth: 16),
            "interlaced" => TestFiles.FilteredPng(4, 4, 4, samples, _ => 0, interlace: 1),
            _ => new byte[64],
        };
        Assert.False(PngRows.TryDecode(png, new byte[4 * 4 * 4], out _, out _));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("unknown filter")]
    [InlineData("chunk past the end")]
    public void A_damaged_picture_is_refused_as_damaged(string damage)
    {
        // PNG defines filters 0 to 4, so 7 on row 9 is invalid. The closing IEND chunk takes 12
        // bytes, so both cuts below also reach into what comes before it.
        var png = TestFiles.FilteredPng(16, 16, 4, Samples(16, 16, 4), y => damage == "unknown filter" && y == 9 ? 7 : 0);
        if (damage == "cut short") png = png[..(png.Length - 40)];
        if (damage == "chunk past the end") png = png[..(png.Length - 60)];
        Assert.Throws<InvalidDataException>(() => PngRows.TryDecode(png, new byte[16 * 16 * 4], out _, out _));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    [InlineData(23)]
    public void Bands_come_top_first_and_together_make_the_picture(int bandRows)
    {
        const int w = 11, h = 23;
        var png = TestFiles.FilteredPng(w, h, 4, Samples(w, h, 4), y => y % 5);
        var band = new byte[bandRows * w * 4];
        var whole = new byte[w * h * 4];
        var firsts = new List<int>();
        var b = band;
        // The same buffer serves band after band, so the callback must copy its rows out before it
        // returns. Only the first count rows belong to the current band.
        Assert.True(PngRows.TryDecodeBands(png, band, bandRows, (first, count) =>
        {
            firsts.Add(first);
            b.AsSpan(0, count * w * 4).CopyTo(whole.AsSpan(first * w * 4));
        }, out _, out _));

        Assert.Equal(General(png, w, h), whole);
        // A band is named by its lowest row, counted from the bottom. With 23 rows in bands of 5
        // that gives 18, 13, 8, 3 and 0; the last band holds only the 3 rows left, hence the Max.
        var expected = Enumerable.Range(1, (h + bandRows - 1) / bandRows).Select(k => Math.Max(0, h - k * bandRows));
        Assert.Equal(expected, firsts);
    }

    [Fact]
    public void An_upload_of_a_plain_picture_goes_up_in_bands_of_the_reused_buffer_and_keeps_no_copy_while_a_readable_one_goes_whole()
    {
        var samples = Samples(5, 3, 4);
        var file = TestFiles.FilteredPng(5, 3, 4, samples, y => y % 5);
        var plain = Texture.FromEncoded(file, "plain");
        var readable = Texture.FromEncoded(file, "readable", readable: true);
        var expected = General(file, 5, 3);

        byte[] band = null;
        (byte[] pixels, List<byte[]> buffers) Upload(Texture t, int bandBytes)
        {
            var pixels = new byte[5 * 3 * 4];
            var buffers = new List<byte[]>();
            t.UploadWhole(ref band, bandBytes, (first, count, rows) =>
            {
                buffers.Add(rows);
                rows.AsSpan(0, count * 20).CopyTo(pixels.AsSpan(first * 20));
            });
            return (pixels, buffers);
        }

        // A row is 5 * 4 = 20 bytes, so 40 bytes hold two rows and the three rows need two calls.
        // The upload allocates the null band itself and hands it back by ref for the next texture.
        var (up, buffers) = Upload(plain, 2 * 20);
        Assert.Equal(expected, up);
        Assert.Equal([band, band], buffers);
        Assert.Equal(40, band.Length);
        Assert.False(plain.IsDecoded);
        var before = band;
        Assert.Equal(expected, Upload(Texture.FromEncoded(file, "plain too"), 2 * 20).pixels);
        Assert.Same(before, band);

        // A readable texture keeps its pixels, so they go up in one call, without the band.
        var (kept, keptBuffers) = Upload(readable, 2 * 20);
        Assert.Equal([readable.Pixels], keptBuffers);
        Assert.Equal(expected, kept);
        Assert.Equal(expected, Texture.Decode(file).Pixels);
    }

    [Fact]
    public void A_picture_that_does_not_decode_goes_up_transparent()
    {
        var file = TestFiles.FilteredPng(4, 6, 4, Samples(4, 6, 4), _ => 0);
        var broken = Texture.FromEncoded(file[..(file.Length - 40)], "broken");
        var pixels = new byte[4 * 6 * 4];
        // The non-zero fill tells rows sent as zeros from rows never sent: the callback must cover
        // all 6 rows although decoding fails.
        pixels.AsSpan().Fill(0xAB);
        byte[] band = null;
        broken.UploadWhole(ref band, 2 * 16, (first, count, rows) => rows.AsSpan(0, count * 16).CopyTo(pixels.AsSpan(first * 16)));
        Assert.All(pixels, b => Assert.Equal(0, b));
    }
}
