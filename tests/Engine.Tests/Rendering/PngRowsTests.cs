using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Tests.Assets;

namespace Quillmoor.Engine.Tests.Rendering;

public class PngRowsTests
{
    static byte[] Samples(int width, int height, int channels)
    {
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
        var png = TestFiles.FilteredPng(16, 16, 4, Samples(16, 16, 4), y => damage == "unknown filter" && y == 9 ? 7 : 0);
        if (damage == "cut short") png = png[..(png.Length - 40)];
        if (damage == "chunk past the end") png = png[..(png.Length - 60)];
        Assert.Throws<InvalidDataException>(() => PngRows.TryDecode(png, new byte[16 * 16 * 4], out _, out _));
    }

    [Fact]
    public void An_upload_of_a_plain_picture_decodes_into_the_reused_buffer_and_keeps_no_copy_while_a_readable_one_keeps_its_own()
    {
        var samples = Samples(5, 3, 4);
        var file = TestFiles.FilteredPng(5, 3, 4, samples, y => y % 5);
        var plain = Texture.FromEncoded(file, "plain");
        var readable = Texture.FromEncoded(file, "readable", readable: true);
        var expected = General(file, 5, 3);

        byte[] scratch = new byte[4];
        var up = plain.PixelsForUpload(ref scratch);
        Assert.Same(scratch, up);
        Assert.Equal(expected, up[..(5 * 3 * 4)]);
        Assert.False(plain.IsDecoded);
        var again = Texture.FromEncoded(file, "plain too").PixelsForUpload(ref scratch);
        Assert.Same(up, again);

        var kept = readable.PixelsForUpload(ref scratch);
        Assert.NotSame(scratch, kept);
        Assert.Same(readable.Pixels, kept);
        Assert.Equal(expected, kept);
        Assert.Equal(expected, Texture.Decode(file).Pixels);
    }
}
