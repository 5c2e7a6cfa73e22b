/*
 * Tallies one recorded draw list in a single pass, so that callers can check what a frame drew
 * without looking at pixels.
 */
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Host;

/// <summary>Counts of what a frame drew: quads (six vertices) per texture and per source, and scissor pushes.</summary>
public sealed class DrawSummary
{
    readonly Dictionary<Texture, int> byTexture = new();
    /// <summary>
    /// Keyed by identity, so two sources that compare equal are still counted apart.
    /// </summary>
    readonly Dictionary<object, int> bySource = new(ReferenceEqualityComparer.Instance);

    public int TotalQuads { get; private set; }
    /// <summary>Quads with no texture: plain colour.</summary>
    public int SolidQuads { get; private set; }
    public int ScissorPushes { get; private set; }
    public IReadOnlyDictionary<Texture, int> QuadsByTexture => byTexture;
    public IReadOnlyDictionary<object, int> QuadsBySource => bySource;

    public int QuadsOf(Texture texture) => texture == null ? SolidQuads : byTexture.GetValueOrDefault(texture);
    public int QuadsFrom(object source) => source != null ? bySource.GetValueOrDefault(source) : 0;

    public static DrawSummary Of(DrawList list)
    {
        var s = new DrawSummary();
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.PushScissor) { s.ScissorPushes++; continue; }
            if (c.Kind != DrawKind.Triangles) continue;
            // Whole quads only: 12 vertices count as 2. Each batch adds to the total and to either
            // the solid count or its texture's, so those parts sum to the total; the per-source
            // counts can fall short, as a batch may have no source.
            var quads = c.VertexCount / 6;
            s.TotalQuads += quads;
            if (c.Texture == null) s.SolidQuads += quads;
            else s.byTexture[c.Texture] = s.byTexture.GetValueOrDefault(c.Texture) + quads;
            if (c.Source != null) s.bySource[c.Source] = s.bySource.GetValueOrDefault(c.Source) + quads;
        }
        return s;
    }
}
