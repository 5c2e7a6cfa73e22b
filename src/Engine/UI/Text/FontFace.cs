using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Quillmoor.Engine.UI;

/// <summary>Integer metrics of a glyph at one size, in pixels, y down from the baseline.</summary>
public readonly record struct GlyphMetrics(int Advance, int X0, int Y0, int X1, int Y1);

/// <summary>Line metrics at one size, in pixels: ascent above the baseline, descent below (negative), line height.</summary>
public readonly record struct LineMetrics(int Ascent, int Descent, int LineHeight);

/// <summary>One TrueType face, rasterised on the CPU. Metrics are cached per size. Thread-safe: faces are shared by every world.</summary>
public sealed class FontFace
{
    static readonly StbTrueTypeSharpLoader loader = new(new StbTrueTypeSharpSettings());

    readonly IFontSource source;
    readonly Dictionary<int, int?> glyphIds = new();
    readonly Dictionary<long, GlyphMetrics> metrics = new();
    readonly Dictionary<int, LineMetrics> lines = new();
    readonly Dictionary<long, int> kerning = new();
    readonly object gate = new();

    public string Name { get; }

    public FontFace(byte[] data, string name)
    {
        source = loader.Load(data ?? throw new ArgumentNullException(nameof(data)));
        Name = name;
    }

    public static FontFace FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The glyph of a code point, or null when the face has none.</summary>
    public int? GlyphId(int codepoint)
    {
        lock (gate) return GlyphIdLocked(codepoint);
    }

    int? GlyphIdLocked(int codepoint)
    {
        if (glyphIds.TryGetValue(codepoint, out var id)) return id;
        id = source.GetGlyphId(codepoint);
        if (id == 0) id = null;
        glyphIds[codepoint] = id;
        return id;
    }

    public GlyphMetrics Metrics(int glyph, int size)
    {
        lock (gate) return MetricsLocked(glyph, size);
    }

    GlyphMetrics MetricsLocked(int glyph, int size)
    {
        var key = ((long)glyph << 16) | (uint)size;
        if (metrics.TryGetValue(key, out var m)) return m;
        source.GetGlyphMetrics(glyph, size, out var adv, out var x0, out var y0, out var x1, out var y1);
        m = new GlyphMetrics(adv, x0, y0, x1, y1);
        metrics[key] = m;
        return m;
    }

    public LineMetrics Line(int size)
    {
        lock (gate) return LineLocked(size);
    }

    LineMetrics LineLocked(int size)
    {
        if (lines.TryGetValue(size, out var l)) return l;
        source.GetMetricsForSize(size, out var a, out var d, out var h);
        l = new LineMetrics(a, d, h);
        lines[size] = l;
        return l;
    }

    public int Kerning(int left, int right, int size)
    {
        lock (gate) return KerningLocked(left, right, size);
    }

    int KerningLocked(int left, int right, int size)
    {
        var key = ((long)left << 40) ^ ((long)right << 16) ^ (uint)size;
        if (kerning.TryGetValue(key, out var k)) return k;
        k = source.GetGlyphKernAdvance(left, right, size);
        kerning[key] = k;
        return k;
    }

    /// <summary>Writes the glyph's coverage (one byte a pixel, top row first) into <paramref name="buffer"/>.</summary>
    public void Rasterize(int glyph, int size, byte[] buffer, int width, int height)
    {
        lock (gate) source.RasterizeGlyphBitmap(glyph, size, buffer, 0, width, height, width);
    }
}
