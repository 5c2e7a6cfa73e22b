using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Text in the rect: font chain, size, style, nine alignments, wrapping, vertical truncation, line spacing, rich-text
/// tags and best fit. It measures with the real font, so the counts it reports hold in tests and in the window alike.
/// </summary>
public class Label : Graphic, ITextSource, ITypedTextTarget
{
    [Serialized] string text = "";
    [Serialized] Font font;
    [Serialized] int fontSize = 14;
    [Serialized] FontStyle fontStyle;
    [Serialized] TextAnchor alignment;
    [Serialized] HorizontalOverflow horizontalOverflow;
    [Serialized] VerticalOverflow verticalOverflow;
    [Serialized] float lineSpacing = 1f;
    [Serialized] bool richText = true;
    [Serialized] bool resizeTextForBestFit;
    [Serialized] int resizeTextMinSize = 10;
    [Serialized] int resizeTextMaxSize = 40;

    readonly TextLayout layout = new();
    readonly TextLayout measure = new();
    string builtText;
    TextSettings builtSettings;
    int builtSize;
    bool built;

    int maxVisible = -1;
    string limitText;
    int limitCount = -2, sourceLimit;

    /// <summary>The whole text; setting it shows all of it again.</summary>
    public string Text
    {
        get => text ?? "";
        set
        {
            text = value ?? "";
            maxVisible = -1;
        }
    }

    /// <summary>Visible characters drawn from the start (tags take none), laid out as the whole text; -1 draws all.</summary>
    public int MaxVisibleCharacters { get => maxVisible; set => maxVisible = value < 0 ? -1 : value; }

    /// <summary>What shows: the whole text, or its first <see cref="MaxVisibleCharacters"/> with their tags.</summary>
    public string ShownText => maxVisible < 0 ? Text : Tweening.RichText.Prefix(Text, maxVisible);

    string ITextSource.Text => ShownText;

    /// <summary>Source index before which glyphs are drawn.</summary>
    int SourceLimit()
    {
        if (maxVisible < 0) return int.MaxValue;
        if (!ReferenceEquals(limitText, Text) || limitCount != maxVisible)
        {
            limitText = Text;
            limitCount = maxVisible;
            sourceLimit = Tweening.RichText.SourceIndex(Text, maxVisible);
        }
        return sourceLimit;
    }
    /// <summary>The font chain; the default chain when null.</summary>
    public Font Font { get => font; set => font = value; }
    public int FontSize { get => fontSize; set => fontSize = value; }
    public FontStyle FontStyle { get => fontStyle; set => fontStyle = value; }
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
    public HorizontalOverflow HorizontalOverflow { get => horizontalOverflow; set => horizontalOverflow = value; }
    public VerticalOverflow VerticalOverflow { get => verticalOverflow; set => verticalOverflow = value; }
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }
    public bool RichText { get => richText; set => richText = value; }
    /// <summary>Picks the largest size from <see cref="ResizeTextMaxSize"/> down at which every character shows.</summary>
    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set => resizeTextForBestFit = value; }
    public int ResizeTextMinSize { get => resizeTextMinSize; set => resizeTextMinSize = value; }
    public int ResizeTextMaxSize { get => resizeTextMaxSize; set => resizeTextMaxSize = value; }

    TextSettings Settings(int size, Vector2 extents) => new()
    {
        Font = Font ?? Font.Default, FontSize = size, Style = FontStyle, Alignment = Alignment,
        HorizontalOverflow = HorizontalOverflow, VerticalOverflow = VerticalOverflow, LineSpacing = LineSpacing,
        RichText = RichText, Extents = extents,
    };

    /// <summary>The layout for the current text, settings and rect size.</summary>
    public TextLayout Layout
    {
        get
        {
            var extents = Rect.Size;
            var key = Settings(FontSize, extents);
            var fit = ResizeTextForBestFit ? (ResizeTextMinSize, ResizeTextMaxSize) : (0, 0);
            if (built && builtText == Text && builtSettings.Equals(key) && builtFit == fit) return layout;
            builtSize = ResizeTextForBestFit ? BestFitSize(extents) : FontSize;
            layout.Build(Text, Settings(builtSize, extents));
            layoutBuilds++;
            builtText = Text;
            builtSettings = key;
            builtFit = fit;
            built = true;
            return layout;
        }
    }

    (int, int) builtFit;
    int layoutBuilds;

    // The atlas pictures of the laid glyphs at the pixel scale last drawn, looked up once rather than every frame
    // (an atlas glyph never changes once made).
    AtlasGlyph[] atlasGlyphs = [];
    int[] atlasSizes = [];
    int atlasBuild = -1;
    float atlasPpu = -1;

    void ResolveGlyphs(TextLayout l, float ppu)
    {
        if (atlasBuild == layoutBuilds && atlasPpu == ppu) return;
        var glyphs = l.Glyphs;
        if (atlasGlyphs.Length < glyphs.Count)
        {
            // Room to grow, so a text that lengthens a little later allocates nothing in the frame it changes.
            var room = Math.Max(32, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)glyphs.Count));
            atlasGlyphs = new AtlasGlyph[room];
            atlasSizes = new int[room];
        }
        var font = Font ?? Font.Default;
        var atlas = GlyphAtlas.Shared;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Blank) continue;
            var px = Math.Clamp((int)MathF.Round(g.Size * ppu), 1, 300);
            atlasSizes[i] = px;
            atlasGlyphs[i] = atlas.Get(font.Face(g.Face), g.Glyph, px);
        }
        atlasBuild = layoutBuilds;
        atlasPpu = ppu;
    }

    int BestFitSize(Vector2 extents)
    {
        var min = Math.Max(1, ResizeTextMinSize);
        var max = Math.Max(min, ResizeTextMaxSize);
        for (var size = max; size > min; size--)
        {
            measure.Build(Text, Settings(size, extents));
            if (measure.VisibleCharacterCount >= Text.Length) return size;
        }
        return min;
    }

    /// <summary>The size the text is drawn at (the best-fit size when best fit is on).</summary>
    public int EffectiveFontSize { get { _ = Layout; return builtSize; } }

    /// <summary>UTF-16 characters of the text that fit the rect; the whole length when all of it shows.</summary>
    public int VisibleCharacterCount => Layout.VisibleCharacterCount;

    /// <summary>Characters that would fit the rect at another size, with every other setting as it is.</summary>
    public int VisibleCharacterCountAt(int fontSize)
    {
        measure.Build(Text, Settings(fontSize, Rect.Size));
        return measure.VisibleCharacterCount;
    }

    /// <summary>Characters of <paramref name="text"/> that would fit the rect with this label's own settings.</summary>
    public int VisibleCharacterCountOf(string text)
    {
        measure.Build(text ?? "", Settings(FontSize, Rect.Size));
        return measure.VisibleCharacterCount;
    }

    /// <summary>Lines of the laid-out text, those cut off included.</summary>
    public int LineCount => Layout.LineCount;
    /// <summary>Lines that show in the rect.</summary>
    public int VisibleLineCount => Layout.Lines.Count;

    /// <summary>Width of the text on one line per paragraph, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = Settings(FontSize, Vector2.Zero);
            s.HorizontalOverflow = HorizontalOverflow.Overflow;
            s.VerticalOverflow = VerticalOverflow.Overflow;
            measure.Build(Text, s);
            return measure.Width;
        }
    }

    /// <summary>Height of the text wrapped at the rect's width.</summary>
    public float PreferredHeight
    {
        get
        {
            var s = Settings(FontSize, new Vector2(Rect.Width, 0));
            s.VerticalOverflow = VerticalOverflow.Overflow;
            measure.Build(Text, s);
            return measure.Height;
        }
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (Text.Length == 0 || maxVisible == 0) return;
        var l = Layout;
        var limit = SourceLimit();
        var color = ctx.Tint(Color);
        var r = Rect.LocalRect;
        var origin = new Vector2(r.xMin, r.yMax);
        var ppu = UiGeometry.PixelsPerUnit(ctx.LocalToScreen);
        if (ppu <= 0) return;
        ResolveGlyphs(l, ppu);
        var comps = Node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Outline outline || !outline.IsActiveAndEnabled) continue;
            // The outline fades with the letters: a hidden text leaves no outline behind.
            var ec = outline.EffectColor;
            var oc = ctx.Tint(new Color(ec.r, ec.g, ec.b, ec.a * Color.a));
            var d = outline.EffectDistance;
            DrawGlyphs(ctx, l, origin + new Vector2(d.X, d.Y), ppu, oc, true, limit);
            DrawGlyphs(ctx, l, origin + new Vector2(d.X, -d.Y), ppu, oc, true, limit);
            DrawGlyphs(ctx, l, origin + new Vector2(-d.X, d.Y), ppu, oc, true, limit);
            DrawGlyphs(ctx, l, origin + new Vector2(-d.X, -d.Y), ppu, oc, true, limit);
        }
        DrawGlyphs(ctx, l, origin, ppu, color, false, limit);
    }

    void DrawGlyphs(UiDrawContext ctx, TextLayout l, Vector2 origin, float ppu, Color color, bool flat, int limit)
    {
        if (color.a <= 0) return;
        var m = ctx.LocalToScreen;
        var axisAligned = m.M12 == 0 && m.M21 == 0 && m.M11 > 0 && m.M22 > 0;
        var glyphs = l.GlyphSpan;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Source >= limit) break;
            if (g.Blank) continue;
            var px = atlasSizes[i];
            ref readonly var ag = ref atlasGlyphs[i];
            if (ag.Texture == null) continue;
            var unit = g.Size / (float)px;
            var x = origin.X + g.X + ag.Left * unit;
            var y = origin.Y + g.Baseline + ag.Bottom * unit;
            if (axisAligned)
            {
                // Whole screen pixels keep glyphs sharp.
                x = (MathF.Round(x * m.M11 + m.M41) - m.M41) / m.M11;
                y = (MathF.Round(y * m.M22 + m.M42) - m.M42) / m.M22;
            }
            var w = ag.Width * unit;
            var h = ag.Height * unit;
            var c = color;
            if (g.Tagged && !flat) c = new Color(g.Color.r, g.Color.g, g.Color.b, g.Color.a * color.a);
            var below = ag.Bottom * unit;
            var slant = (g.Style & FontStyle.Italic) != 0 ? 0.2f : 0f;
            var bl = new Vector2(x + below * slant, y);
            var br = new Vector2(x + w + below * slant, y);
            var tl = new Vector2(x + (below + h) * slant, y + h);
            var tr = new Vector2(x + w + (below + h) * slant, y + h);
            ctx.Quad(ag.Texture, bl, tl, tr, br, ag.UvMin, ag.UvMax, c);
            if ((g.Style & FontStyle.Bold) != 0)
            {
                var dx = Math.Max(1, px / 24) * unit;
                var s = new Vector2(dx, 0);
                ctx.Quad(ag.Texture, bl + s, tl + s, tr + s, br + s, ag.UvMin, ag.UvMax, c);
            }
        }
    }
}
