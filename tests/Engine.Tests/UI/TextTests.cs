/*
 * Checks text layout and drawing through Label: font fallback, wrapping, overflow, best fit, rich
 * text tags, alignment and glyph quads. The tests put labels on a UiFixture canvas with MakeLabel
 * and then read the measured layout or the rendered draw list. Expected sizes are computed from
 * the font's own metrics instead of being fixed numbers, so they follow the font that the system
 * supplies. Character counts and line starts are indexes into the source string, with tags and
 * line breaks included.
 */
using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class TextTests
{
    static Label MakeLabel(UiFixture ui, string text, float w, float h, int size = 20)
    {
        var n = new Node("Label", ui.Root);
        n.Rect.SizeDelta = new Vector2(w, h);
        var l = n.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        return l;
    }

    /// <summary>
    /// Sums the bare advances of the characters, each from the face that resolves it, which gives a
    /// width to wrap at. It walks UTF-16 units, so a probe must not contain surrogate pairs.
    /// </summary>
    static float Advance(string s, int size)
    {
        var f = Font.Default;
        var w = 0f;
        foreach (var ch in s)
        {
            var (face, glyph) = f.Resolve(ch);
            w += f.Face(face).Metrics(glyph, size).Advance;
        }
        return w;
    }

    [Fact]
    public void The_font_chain_takes_latin_from_the_first_face_chinese_from_the_fallback_and_never_throws()
    {
        var f = Font.Default;
        Assert.Equal(2, f.Faces.Count);
        Assert.Equal(0, f.Resolve('A').face);
        Assert.Equal(1, f.Resolve('中').face);
        Assert.NotEqual(0, f.Resolve('中').glyph);
        // A code point no face has falls back to the first face's missing-glyph box.
        Assert.Equal((0, 0), f.Resolve(0x10FFFD));
        using var ui = new UiFixture();
        // The middle code point is a surrogate pair, so the string length, and with it the visible
        // count, is 1 + 2 + 1 = 4 although three characters are laid out.
        var l = MakeLabel(ui, "A\U0010FFFD中", 300, 50);
        Assert.Equal(1, l.LineCount);
        Assert.Equal(4, l.VisibleCharacterCount);
    }

    /// <summary>
    /// The space or line break that ends a line belongs to no new line: "alpha beta" fills indexes
    /// 0 to 9, the space is 10, and the next line starts at 11. A word wider than the rect is cut
    /// wherever it stops fitting, here after 7 characters and again after 14.
    /// </summary>
    [Theory]
    // text, width in advances of the probe, expected line starts
    [InlineData("alpha beta gamma", "alpha beta", new[] { 0, 11 })]
    [InlineData("中文字符测试", "中文字", new[] { 0, 3 })]
    [InlineData("ab中文cd", "ab中", new[] { 0, 3 })]
    [InlineData("unbreakableword", "unbreak", new[] { 0, 7, 14 })]
    [InlineData("one\ntwo", "one two three", new[] { 0, 4 })]
    public void Wrapping_breaks_at_spaces_and_between_chinese_characters(string text, string probe, int[] starts)
    {
        using var ui = new UiFixture();
        // The extra half unit keeps rounding from pushing out the probe's last character, yet is
        // too little to let another one in.
        var l = MakeLabel(ui, text, Advance(probe, 20) + 0.5f, 500);
        Assert.Equal(starts, l.Layout.Lines.Select(x => x.Source));
    }

    /// <summary>
    /// Line breaks count too: "first line" and its break make 11, "second line" and its break add
    /// 12 for 23, and "third" adds 5 for 28. A line that fits only in part counts for nothing,
    /// hence 0 for half a line.
    /// </summary>
    [Theory]
    // lines of room, expected visible characters of "first line\nsecond line\nthird"
    [InlineData(3, 28)]
    [InlineData(2, 23)]
    [InlineData(1, 11)]
    [InlineData(0.5f, 0)]
    public void The_visible_character_count_is_the_source_length_that_fits_the_rect(float lines, int expected)
    {
        using var ui = new UiFixture();
        var lh = Font.Default.Face(0).Line(20).LineHeight;
        var l = MakeLabel(ui, "first line\nsecond line\nthird", 500, lh * lines + 0.1f);
        Assert.Equal(expected, l.VisibleCharacterCount);
        // The line count covers lines that do not fit as well, so it stays 3 whatever the height.
        Assert.Equal(3, l.LineCount);

        l.VerticalOverflow = VerticalOverflow.Overflow;
        Assert.Equal(28, l.VisibleCharacterCount);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_at_which_every_character_shows_else_the_minimum()
    {
        using var ui = new UiFixture();
        var l = MakeLabel(ui, "这是一段需要缩小字号才能放下的说明文字 with some English", 200, 60);
        l.ResizeTextForBestFit = true;
        l.ResizeTextMinSize = 8;
        l.ResizeTextMaxSize = 40;

        var size = l.EffectiveFontSize;
        // The range excludes both limits, so the size was found by fitting and not by clamping.
        // The checks below pin it as the largest: the text fits at this size and is cut one size
        // up.
        Assert.InRange(size, 9, 39);
        Assert.Equal(l.Text.Length, l.VisibleCharacterCountAt(size));
        Assert.True(l.VisibleCharacterCountAt(size + 1) < l.Text.Length);
        Assert.Equal(l.Text.Length, l.VisibleCharacterCount);

        l.Text = string.Concat(Enumerable.Repeat("放不下的文字", 40));
        Assert.Equal(8, l.EffectiveFontSize);
        Assert.True(l.VisibleCharacterCount < l.Text.Length);

        l.Text = "短";
        Assert.Equal(40, l.EffectiveFontSize);
    }

    [Fact]
    public void Rich_text_tags_take_no_space_colour_their_characters_and_malformed_tags_stay_text()
    {
        using var ui = new UiFixture();
        var plain = MakeLabel(ui, "ab", 500, 100);
        var rich = MakeLabel(ui, "<color=#ff000080>a</color><b>b</b>", 500, 100);
        var literal = MakeLabel(ui, "<color=nope>ab", 500, 100);

        Assert.Equal(plain.PreferredWidth, rich.PreferredWidth);
        // The tags are invisible but still count, so a fully shown label reports its whole source
        // length.
        Assert.Equal(rich.Text.Length, rich.VisibleCharacterCount);
        var g = rich.Layout.Glyphs;
        Assert.True(g[0].Tagged);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g[0].Color);
        // Tagged marks a colour set by a tag; the bold tag changes the style only and leaves it
        // false.
        Assert.False(g[1].Tagged);
        Assert.Equal(FontStyle.Bold, g[1].Style);
        // The unreadable colour value turns the whole tag into 12 drawn characters, which widens
        // the label.
        Assert.True(literal.PreferredWidth > plain.PreferredWidth + 50);

        var sized = MakeLabel(ui, "<size=40>a</size>b", 500, 100);
        Assert.Equal(40, sized.Layout.Glyphs[0].Size);
        Assert.Equal(20, sized.Layout.Glyphs[1].Size);
    }

    [Fact]
    public void Preferred_size_alignment_and_line_spacing_follow_the_measured_text()
    {
        using var ui = new UiFixture();
        var one = MakeLabel(ui, "中", 300, 200);
        var two = MakeLabel(ui, "中中", 300, 200);
        Assert.Equal(2 * one.PreferredWidth, two.PreferredWidth);

        two.Alignment = TextAnchor.MiddleCenter;
        var line = two.Layout.Lines[0];
        Assert.Equal((300 - two.PreferredWidth) / 2, two.Layout.Glyphs[0].X, 3);
        // Line tops are measured from the rect's top edge and go negative downwards.
        Assert.Equal(-(200 - line.Height) / 2, line.Top, 3);

        var lh = Font.Default.Face(0).Line(20).LineHeight;
        var spaced = MakeLabel(ui, "a\nb\nc", 300, 200);
        spaced.LineSpacing = 2;
        // Spacing stretches the step between lines but not the last line: two steps of 2 line
        // heights plus one line height make 5.
        Assert.Equal(lh * 5, spaced.PreferredHeight, 3);
    }

    [Fact]
    public void A_label_draws_glyph_quads_from_the_atlas_and_nothing_for_an_empty_rect()
    {
        using var ui = new UiFixture();
        var l = MakeLabel(ui, "Hi 你好", 300, 50);
        var list = ui.Render();
        // A quad is two triangles, so 6 vertices. The space adds no quad, which leaves four for
        // the five characters.
        var quads = list.Commands.Where(c => c.Kind == DrawKind.Triangles && c.Source == (object)l).Sum(c => c.VertexCount) / 6;
        Assert.Equal(4, quads);
        Assert.All(list.Commands.Where(c => c.Source == (object)l), c => Assert.Contains(c.Texture, GlyphAtlas.Shared.Pages));

        l.Rect.SizeDelta = new Vector2(0, 50);
        list = ui.Render();
        Assert.DoesNotContain(list.Commands, c => c.Source == (object)l);
    }

    [Fact]
    public void A_label_drawn_again_after_the_screen_grows_or_its_text_changes_draws_the_glyphs_it_now_needs()
    {
        using var ui = new UiFixture();
        var l = MakeLabel(ui, "Hi", 300, 50);
        (Vector2 uvMin, Vector2 uvMax)[] Glyphs()
        {
            var list = ui.Render();
            // Single also demands that the label is drawn by exactly one command.
            var c = list.Commands.Single(c => c.Source == (object)l);
            // The fixture hands out the same draw list on each render, so the vertices are copied
            // before the next one.
            var v = list.Vertices.Slice(c.FirstVertex, c.VertexCount).ToArray();
            return v.Chunk(6).Select(q => (q[0].Uv, q[2].Uv)).ToArray();
        }
        static float AtlasPixelsHigh((Vector2 uvMin, Vector2 uvMax) g) => (g.uvMax.Y - g.uvMin.Y) * GlyphAtlas.PageSize;

        var small = Glyphs();
        // Twice 1136x640 doubles the canvas scale, so the glyph has to take about twice as many
        // atlas pixels. The tolerance of 2 pixels allows for rounding.
        ui.World.Screen.SetSize(2272, 1280);
        var large = Glyphs();
        Assert.InRange(AtlasPixelsHigh(large[0]), 2 * AtlasPixelsHigh(small[0]) - 2, 2 * AtlasPixelsHigh(small[0]) + 2);

        l.Text = "Ho";
        var changed = Glyphs();
        // The H must keep its place in the atlas when only the letter after it changes.
        Assert.Equal(large[0], changed[0]);
        Assert.NotEqual(large[1], changed[1]);
    }
}
