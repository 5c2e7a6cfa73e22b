using System.Numerics;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.UI;

/// <summary>A glyph's picture in the atlas: its texture, uv corners and pixel box relative to the pen on the baseline (y up).</summary>
public readonly record struct AtlasGlyph(Texture Texture, Vector2 UvMin, Vector2 UvMax, int Left, int Bottom, int Width, int Height);

/// <summary>
/// Glyph pictures rasterised on demand into shared textures (white, coverage in alpha), packed in shelves.
/// A full page starts another.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    const int Padding = 1;

    public static GlyphAtlas Shared { get; } = new();

    readonly List<Texture> pages = new();
    readonly Dictionary<(FontFace, int, int), AtlasGlyph> glyphs = new();
    byte[] scratch = new byte[64 * 64];
    int shelfX, shelfY, shelfHeight;

    public IReadOnlyList<Texture> Pages => pages;

    /// <summary>The glyph's picture, rasterised on first use; thread-safe (worlds may lay out text side by side).</summary>
    public AtlasGlyph Get(FontFace face, int glyph, int pixelSize)
    {
        var key = (face, glyph, pixelSize);
        lock (glyphs)
        {
            if (glyphs.TryGetValue(key, out var g)) return g;
            g = Add(face, glyph, pixelSize);
            glyphs[key] = g;
            return g;
        }
    }

    AtlasGlyph Add(FontFace face, int glyph, int size)
    {
        var m = face.Metrics(glyph, size);
        var w = m.X1 - m.X0;
        var h = m.Y1 - m.Y0;
        if (w <= 0 || h <= 0) return new AtlasGlyph(null, default, default, 0, 0, 0, 0);
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) return new AtlasGlyph(null, default, default, 0, 0, 0, 0);
        if (scratch.Length < w * h) scratch = new byte[w * h];
        Array.Clear(scratch, 0, w * h);
        face.Rasterize(glyph, size, scratch, w, h);

        if (pages.Count == 0 || shelfX + w + Padding > PageSize) { shelfX = Padding; shelfY += shelfHeight; shelfHeight = 0; }
        if (pages.Count == 0 || shelfY + h + Padding > PageSize) NewPage();
        var page = pages[^1];
        var x = shelfX;
        var y = shelfY;
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h + Padding);

        // The rasteriser writes top row first; texture rows count from the bottom.
        var px = page.Pixels;
        for (var row = 0; row < h; row++)
        {
            var ty = y + (h - 1 - row);
            for (var col = 0; col < w; col++)
            {
                var i = (ty * PageSize + x + col) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
                px[i + 3] = scratch[row * w + col];
            }
        }
        // Only the glyph's rows go up again, not the whole page.
        page.ApplyRows(y, h);
        var uvMin = new Vector2((float)x / PageSize, (float)y / PageSize);
        var uvMax = new Vector2((float)(x + w) / PageSize, (float)(y + h) / PageSize);
        return new AtlasGlyph(page, uvMin, uvMax, m.X0, -m.Y1, w, h);
    }

    void NewPage()
    {
        var t = new Texture(PageSize, PageSize) { Name = $"glyphs{pages.Count}" };
        // Transparent white, so filtering at glyph edges does not darken them.
        for (var i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = 255; t.Pixels[i + 1] = 255; t.Pixels[i + 2] = 255; }
        pages.Add(t);
        shelfX = Padding; shelfY = Padding; shelfHeight = 0;
    }
}
