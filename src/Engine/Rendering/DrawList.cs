using System.Numerics;

namespace Quillmoor.Engine.Rendering;

public enum DrawKind
{
    /// <summary>Triangles from <see cref="DrawList.Vertices"/>, textured (or white when no texture).</summary>
    Triangles,
    /// <summary>Clip every later command to <see cref="DrawCommand.Scissor"/> (screen pixels, y up) until PopScissor.</summary>
    PushScissor,
    PopScissor,
}

/// <summary>One vertex in screen pixels (origin bottom left, y up), with texture coordinates (v up) and a colour.</summary>
public struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;

    public DrawVertex(Vector3 position, Vector2 uv, Color color)
    {
        Position = position; Uv = uv; Color = color;
    }
}

public struct DrawCommand
{
    public DrawKind Kind;
    public Texture Texture;
    public int FirstVertex;
    public int VertexCount;
    public Rect Scissor;
    /// <summary>The node that drew it, for tests and debugging; may be null.</summary>
    public object Source;
}

/// <summary>
/// What one frame draws, in order: the engine fills it, a renderer (window or headless recorder) consumes it.
/// Reused from frame to frame, so filling it allocates nothing in steady play.
/// </summary>
public sealed class DrawList
{
    DrawVertex[] vertices = new DrawVertex[4096];
    readonly List<DrawCommand> commands = new();
    readonly List<Texture> preloads = new();

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public Color ClearColor { get; set; } = Color.Black;
    public int VertexCount { get; private set; }
    public ReadOnlySpan<DrawVertex> Vertices => vertices.AsSpan(0, VertexCount);
    public DrawVertex[] VertexBuffer => vertices;
    public IReadOnlyList<DrawCommand> Commands => commands;
    /// <summary>Textures not drawn in this list but shown soon after: a renderer puts them on the device with it.</summary>
    public IReadOnlyList<Texture> Preloads => preloads;

    public void Clear()
    {
        VertexCount = 0;
        commands.Clear();
        preloads.Clear();
    }

    public void Preload(Texture texture)
    {
        if (texture != null) preloads.Add(texture);
    }

    /// <summary>Adds a quad given by its four corners (bottom left, top left, top right, bottom right).</summary>
    public void AddQuad(Texture texture, Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br,
        Vector2 uvMin, Vector2 uvMax, Color color, object source = null)
    {
        var start = Reserve(6);
        var v = vertices;
        v[start] = new DrawVertex(bl, uvMin, color);
        v[start + 1] = new DrawVertex(tl, new Vector2(uvMin.X, uvMax.Y), color);
        v[start + 2] = new DrawVertex(tr, uvMax, color);
        v[start + 3] = new DrawVertex(bl, uvMin, color);
        v[start + 4] = new DrawVertex(tr, uvMax, color);
        v[start + 5] = new DrawVertex(br, new Vector2(uvMax.X, uvMin.Y), color);
        Append(texture, start, 6, source);
    }

    /// <summary>Adds triangles; <paramref name="tris"/> holds three vertices a triangle.</summary>
    public void AddTriangles(Texture texture, ReadOnlySpan<DrawVertex> tris, object source = null)
    {
        if (tris.Length == 0) return;
        var start = Reserve(tris.Length);
        tris.CopyTo(vertices.AsSpan(start));
        Append(texture, start, tris.Length, source);
    }

    void Append(Texture texture, int start, int count, object source)
    {
        // Consecutive triangles with one texture and one source (a label's glyphs) merge into one command.
        var n = commands.Count;
        if (n > 0)
        {
            ref var last = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands)[n - 1];
            if (last.Kind == DrawKind.Triangles && last.Texture == texture && last.Source == source
                && last.FirstVertex + last.VertexCount == start)
            {
                last.VertexCount += count;
                return;
            }
        }
        commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Texture = texture, FirstVertex = start, VertexCount = count, Source = source });
    }

    int Reserve(int n)
    {
        if (VertexCount + n > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + n));
        var s = VertexCount;
        VertexCount += n;
        return s;
    }

    public void PushScissor(Rect screenRect) => commands.Add(new DrawCommand { Kind = DrawKind.PushScissor, Scissor = screenRect });
    public void PopScissor() => commands.Add(new DrawCommand { Kind = DrawKind.PopScissor });
}

/// <summary>Something that fills the frame's draw list: the UI canvases register one each.</summary>
public interface IDrawSource
{
    /// <summary>Sort order among sources; lower draws first.</summary>
    int SortOrder { get; }
    void Draw(DrawList list);
}
