/*
 * Turns a text and its settings into positioned glyphs and lines. Build runs the steps in a fixed
 * order: Parse strips the tags and measures each character, BreakLines cuts the characters into
 * ranges, and Build then stacks the lines, drops those that don't fit and places the glyphs. The
 * steps hand over through lists that each Build clears and refills, so results last only until the
 * next one. Source indices travel with the characters, which lets CaretAt map a place in the
 * tagged text to a pen position.
 */
using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// The order matters: Build takes the column as value % 3 and the row as value / 3, so MiddleRight
/// (5) gives column 2, row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

public enum HorizontalOverflow { Wrap, Overflow }
public enum VerticalOverflow { Truncate, Overflow }

/// <summary>Everything a layout depends on besides the text.</summary>
public struct TextSettings : IEquatable<TextSettings>
{
    public Font Font;
    public int FontSize;
    public FontStyle Style;
    public TextAnchor Alignment;
    public HorizontalOverflow HorizontalOverflow;
    public VerticalOverflow VerticalOverflow;
    public float LineSpacing;
    public bool RichText;
    /// <summary>Width and height of the rectangle in local units.</summary>
    public Vector2 Extents;

    public bool Equals(TextSettings o) =>
        Font == o.Font && FontSize == o.FontSize && Style == o.Style && Alignment == o.Alignment &&
        HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow &&
        LineSpacing == o.LineSpacing && RichText == o.RichText && Extents == o.Extents;

    public override bool Equals(object obj) => obj is TextSettings o && Equals(o);
    /// <summary>
    /// Leaves out the two overflow modes; equal settings still hash alike, and Equals tells the
    /// others apart.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Font, FontSize, Style, Alignment, Extents, LineSpacing, RichText);
}

/// <summary>One laid-out character: pen position on its baseline, relative to the rect's top left corner, y up.</summary>
public struct LaidGlyph
{
    public int Face, Glyph, Size;
    public float X, Baseline, Advance;
    /// <summary>A colour tag's colour; the label's colour when <see cref="Tagged"/> is false.</summary>
    public Color Color;
    public bool Tagged;
    public FontStyle Style;
    /// <summary>UTF-16 index of the character in the source text.</summary>
    public int Source;
    public bool Blank;
}

public struct TextLine
{
    /// <summary>
    /// A range in the layout's glyph list. It includes trailing blanks, which Width leaves out.
    /// </summary>
    public int FirstGlyph, GlyphCount;
    /// <summary>
    /// Top and Baseline are relative to the rect's top edge with y up, so lower lines have smaller
    /// values.
    /// </summary>
    public float Width, Top, Height, Baseline;
    /// <summary>UTF-16 index where the line starts in the source text.</summary>
    public int Source;
}

/// <summary>
/// Lays text out in a rectangle: rich-text tags, wrapping at spaces and between CJK characters, nine alignments,
/// line spacing and vertical truncation. Measures with the font's real metrics.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// A character left after tags and carriage returns are removed; Source still points into the
    /// full text.
    /// </summary>
    struct Ch
    {
        public int Code, Source, Size, Face, Glyph;
        public float Advance;
        public FontStyle Style;
        public Color Color;
        public bool Tagged;
    }

    readonly List<Ch> chars = new();
    /// <summary>
    /// Half-open ranges of indices in chars. A newline ends its range without being part of it, so
    /// it never becomes a glyph.
    /// </summary>
    readonly List<(int start, int end)> breaks = new();
    readonly List<LaidGlyph> glyphs = new();
    readonly List<TextLine> lines = new();
    readonly RichTextParser parser = new();

    public IReadOnlyList<LaidGlyph> Glyphs => glyphs;
    /// <summary>The glyphs in place, for the draw walk; valid until the next build.</summary>
    internal ReadOnlySpan<LaidGlyph> GlyphSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs);
    /// <summary>The visible lines.</summary>
    public IReadOnlyList<TextLine> Lines => lines;
    /// <summary>Lines before truncation.</summary>
    public int LineCount { get; private set; }
    /// <summary>UTF-16 characters of the source that fit: its whole length when everything shows.</summary>
    public int VisibleCharacterCount { get; private set; }
    /// <summary>Widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    public void Build(string text, in TextSettings s)
    {
        text ??= "";
        glyphs.Clear();
        lines.Clear();
        chars.Clear();
        breaks.Clear();
        var font = s.Font ?? Font.Default;
        var baseSize = Math.Max(1, s.FontSize);
        Parse(text, s, font, baseSize);
        var wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap;
        BreakLines(wrap, s.Extents.X);

        // Vertical placement, then truncation.
        var spacing = s.LineSpacing;
        var face0 = font.Face(0);
        var y = 0f;
        var visible = breaks.Count;
        var tops = new (float top, float height, float ascent, int size)[breaks.Count];
        for (var li = 0; li < breaks.Count; li++)
        {
            var (a, b) = breaks[li];
            var size = 0;
            for (var i = a; i < b; i++) size = Math.Max(size, chars[i].Size);
            // An empty line takes the size of the newline that ends it, or the base size at the
            // end of the text, so it still has height.
            if (size == 0) size = a < chars.Count ? chars[a].Size : baseSize;
            // Only the largest size on the line counts, and always with the first face, so a
            // character from a fallback face does not shift the line.
            var lm = face0.Line(size);
            tops[li] = (y, lm.LineHeight, lm.Ascent, size);
            y -= lm.LineHeight * spacing;
        }
        LineCount = breaks.Count;
        Height = breaks.Count == 0 ? 0 : -tops[^1].top + tops[^1].height;
        if (s.VerticalOverflow == VerticalOverflow.Truncate)
        {
            for (var li = 0; li < breaks.Count; li++)
            {
                if (tops[li].top - tops[li].height < -s.Extents.Y - 0.01f) { visible = li; break; }
            }
        }
        VisibleCharacterCount = visible >= breaks.Count ? text.Length : LineSource(visible, text.Length);

        var shownHeight = visible == 0 ? 0 : -tops[visible - 1].top + tops[visible - 1].height;
        var col = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        // Aligns only the lines that show: 40 units of text in a 50 high rect move by -5 for the
        // middle row and -10 for the lower. Text taller than the rect gives a positive offset and
        // sticks out at the top.
        var offY = row == 0 ? 0 : row == 1 ? -(s.Extents.Y - shownHeight) / 2 : -(s.Extents.Y - shownHeight);
        Width = 0;
        for (var li = 0; li < breaks.Count; li++)
        {
            var (a, b) = breaks[li];
            var w = LineWidth(a, b);
            // Measured before hidden lines are skipped, so Width covers them too.
            Width = MathF.Max(Width, w);
            if (li >= visible) continue;
            var offX = col == 0 ? 0 : col == 1 ? (s.Extents.X - w) / 2 : s.Extents.X - w;
            var baseline = tops[li].top + offY - tops[li].ascent;
            var line = new TextLine
            {
                FirstGlyph = glyphs.Count, Width = w, Top = tops[li].top + offY, Height = tops[li].height,
                Baseline = baseline, Source = LineSource(li, text.Length),
            };
            var x = offX;
            for (var i = a; i < b; i++)
            {
                var c = chars[i];
                glyphs.Add(new LaidGlyph
                {
                    Face = c.Face, Glyph = c.Glyph, Size = c.Size, X = x, Baseline = baseline, Advance = c.Advance,
                    Color = c.Color, Tagged = c.Tagged, Style = c.Style, Source = c.Source, Blank = IsBlank(c.Code),
                });
                x += c.Advance;
            }
            line.GlyphCount = glyphs.Count - line.FirstGlyph;
            lines.Add(line);
        }
    }

    int LineSource(int line, int textLength)
    {
        var start = breaks[line].start;
        // A line that starts after the last character, as after a final newline or in an empty
        // text, has no character to ask and gets the text's length.
        return start < chars.Count ? chars[start].Source : textLength;
    }

    void Parse(string text, in TextSettings s, Font font, int baseSize)
    {
        parser.Reset(baseSize, s.Style);
        var prevFace = -1;
        var prevGlyph = -1;
        var prevSize = -1;
        for (var i = 0; i < text.Length;)
        {
            if (s.RichText && text[i] == '<' && parser.TryTag(text, i, out var tagEnd)) { i = tagEnd; continue; }
            int code;
            var len = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                code = char.ConvertToUtf32(text[i], text[i + 1]);
                len = 2;
            }
            else code = text[i];
            // Dropped without a trace, so a carriage return and newline pair makes one line break.
            if (code == '\r') { i += len; continue; }
            var size = parser.Size;
            var ch = new Ch { Code = code, Source = i, Size = size, Style = parser.Style, Color = parser.Color, Tagged = parser.Tagged };
            if (code == '\n') ch.Advance = 0;
            else
            {
                // A tab borrows the space's glyph and advances four times as far.
                var (face, glyph) = font.Resolve(code == '\t' ? ' ' : code);
                var m = font.Face(face).Metrics(glyph, size);
                ch.Face = face;
                ch.Glyph = glyph;
                ch.Advance = code == '\t' ? m.Advance * 4 : m.Advance;
                // Kerning applies only between neighbours of the same face and size, since glyph
                // numbers belong to one face.
                if (face == prevFace && size == prevSize && prevGlyph >= 0 && chars.Count > 0)
                {
                    var k = font.Face(face).Kerning(prevGlyph, glyph, size);
                    // The pair's kerning goes on the previous character's advance, which moves the
                    // new one: 12 with kerning -1 becomes 11. Ch is a struct, so the changed copy
                    // must be stored back.
                    if (k != 0) { var last = chars[^1]; last.Advance += k; chars[^1] = last; }
                }
                prevFace = face; prevGlyph = glyph; prevSize = size;
            }
            // Stops kerning across the line break.
            if (code == '\n') { prevFace = -1; prevGlyph = -1; }
            chars.Add(ch);
            i += len;
        }
    }

    /// <summary>
    /// Fills breaks greedily. With advances of 10 and width 35, "ab cd" overflows at c (30 + 10),
    /// so the ranges are (0, 3) and (3, 5). The last range is added even when empty, so there is at
    /// least one line.
    /// </summary>
    void BreakLines(bool wrap, float width)
    {
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Code == '\n')
            {
                breaks.Add((start, i));
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (i > start)
            {
                var prev = chars[i - 1].Code;
                if (IsBlank(prev) || IsCjk(prev) || IsCjk(c.Code)) lastBreak = i;
            }
            // Spaces may hang past the edge; anything else wraps.
            if (wrap && !IsBlank(c.Code) && i > start && x + c.Advance > width + 0.01f)
            {
                // Without a break opportunity on the line, a long word is cut right before the
                // character that overflows.
                var at = lastBreak > start ? lastBreak : i;
                breaks.Add((start, at));
                start = at;
                x = 0;
                // Characters between the break and i move to the new line, so their advances are
                // counted again.
                for (var j = start; j < i; j++) x += chars[j].Advance;
                lastBreak = -1;
            }
            x += c.Advance;
        }
        breaks.Add((start, chars.Count));
    }

    /// <summary>
    /// Trailing blanks don't count, so spaces hanging past the edge don't disturb centred or
    /// right-aligned lines.
    /// </summary>
    float LineWidth(int a, int b)
    {
        while (b > a && IsBlank(chars[b - 1].Code)) b--;
        var w = 0f;
        for (var i = a; i < b; i++) w += chars[i].Advance;
        return w;
    }

    static bool IsBlank(int c) => c == ' ' || c == '\t' || c == '\n';

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) ||
        (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x2FFFF);

    /// <summary>Pen position before the character at a source index: x from the rect's left, baseline and line height.</summary>
    public (float x, float baseline, float height) CaretAt(int sourceIndex)
    {
        if (lines.Count == 0) return (0, 0, 0);
        foreach (var line in lines)
        {
            // Glyphs keep source order, so the first one at or past the index is the answer; an
            // index inside a tag lands on the next glyph shown.
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
                if (glyphs[g].Source >= sourceIndex) return (glyphs[g].X, line.Baseline, line.Height);
        }
        var last = lines[^1];
        var endX = last.GlyphCount > 0 ? glyphs[last.FirstGlyph + last.GlyphCount - 1].X + glyphs[last.FirstGlyph + last.GlyphCount - 1].Advance : 0;
        return (endX, last.Baseline, last.Height);
    }
}
