/*
 * Writes pictures to temporary files and decodes them again, to check that pixels and sizes
 * survive and that the size limit holds.
 */
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests.Host;

public class PngWriterTests
{
    [Fact]
    public void A_written_picture_decodes_to_the_same_pixels()
    {
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        // 37 is odd, so the 60 bytes all differ (byte 7 is 259 % 256 = 3). A swapped channel,
        // pixel or row would therefore show.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 256);
        var path = Path.Combine(Path.GetTempPath(), $"png-{Guid.NewGuid():N}.png");
        try
        {
            PngWriter.Write(path, w, h, rgba);
            var t = Texture.Decode(File.ReadAllBytes(path));
            Assert.Equal((w, h), (t.Width, t.Height));
            // The texture keeps row 0 at the bottom; the file has the top row first.
            for (var y = 0; y < h; y++)
                Assert.Equal(rgba.AsSpan(y * w * 4, w * 4).ToArray(), t.Pixels.AsSpan((h - 1 - y) * w * 4, w * 4).ToArray());
        }
        finally { File.Delete(path); }
    }
}

/// <summary>
/// Tests the limit at its edge: MaxSize still loads, and one more is refused for width and height
/// alike. The other side is 1 pixel, which keeps the buffers small.
/// </summary>
public class TextureSizeTests
{
    [Theory]
    [InlineData(Texture.MaxSize, 1, true)]
    [InlineData(Texture.MaxSize + 1, 1, false)]
    [InlineData(1, Texture.MaxSize + 1, false)]
    public void A_picture_wider_or_taller_than_the_largest_texture_is_refused_before_it_is_decoded(int w, int h, bool loads)
    {
        var path = Path.Combine(Path.GetTempPath(), $"png-{Guid.NewGuid():N}.png");
        try
        {
            PngWriter.Write(path, w, h, new byte[w * h * 4]);
            var bytes = File.ReadAllBytes(path);
            if (loads) Assert.Equal((w, h), (Texture.Decode(bytes).Width, Texture.Decode(bytes).Height));
            else Assert.Contains($"larger than {Texture.MaxSize}", Assert.Throws<InvalidDataException>(() => Texture.Decode(bytes)).Message);
        }
        finally { File.Delete(path); }
    }
}
