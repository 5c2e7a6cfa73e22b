/*
 * Checks when a texture holds decoded pixels and which rows it reports as changed. A plain file
 * picture can drop its pixels, because a later read decodes the file again; edited or memory-made
 * ones would lose data.
 */
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Tests.Assets;

namespace Quillmoor.Engine.Tests.Rendering;

public class TextureTests
{
    static Texture Encoded(bool readable = false) => Texture.FromEncoded(TestFiles.Png(4, 2, 10, 20, 30, 255), "pic", readable);

    [Theory]
    [InlineData("from a file", false)]
    [InlineData("readable", true)]
    [InlineData("edited", true)]
    [InlineData("made in memory", true)]
    public void Once_uploaded_only_a_plain_picture_from_a_file_lets_its_pixels_go_and_decodes_them_again_when_read(string kind, bool kept)
    {
        var t = kind switch
        {
            "readable" => Encoded(readable: true),
            "made in memory" => new Texture(4, 2),
            _ => Encoded(),
        };
        var before = t.GetPixel(1, 1);
        // The edit touches only (0, 0), so the pixel compared at (1, 1) stays the same in each
        // case.
        if (kind == "edited") { t.SetPixel(0, 0, Color.White); t.Apply(); }

        t.ReleaseDecodedCopy();

        Assert.Equal(kept, t.IsDecoded);
        Assert.Equal(before, t.GetPixel(1, 1));
        Assert.True(t.IsDecoded);
    }

    [Fact]
    public void A_file_that_is_not_a_picture_fails_at_once_and_an_unloaded_picture_reads_as_transparent()
    {
        Assert.ThrowsAny<Exception>(() => Texture.FromEncoded([1, 2, 3], "bad"));
        var t = Encoded();
        Assert.Equal((4, 2, 32L), (t.Width, t.Height, t.DecodedBytes));
        t.Unload();
        Assert.True(t.IsUnloaded);
        Assert.Equal(0f, t.GetPixel(1, 1).a);
    }

    [Fact]
    public void Changed_rows_add_up_until_the_renderer_takes_them_and_a_whole_apply_means_every_row()
    {
        var t = new Texture(8, 16);
        t.ApplyRows(3, 2);
        t.ApplyRows(10, 1);
        // Rows 3 to 4 and row 10 merge into one span, 3 to 10, with the untouched rows between.
        // Taking it clears it, and the next span, 14 to 18, is clipped to the 16 rows.
        Assert.Equal((3, 8), t.TakeChangedRows());
        t.ApplyRows(14, 5);
        Assert.Equal((14, 2), t.TakeChangedRows());
        t.Apply();
        Assert.Equal((0, 16), t.TakeChangedRows());
    }
}
