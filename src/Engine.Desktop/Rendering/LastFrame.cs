using System.Runtime.InteropServices;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Desktop.Rendering;

/// <summary>
/// What the window last drew: its commands (with the version of each texture), vertices and screen, kept in
/// buffers reused from frame to frame, so a frame can tell it would draw the very same picture again.
/// </summary>
public sealed class LastFrame
{
    struct Kept
    {
        public DrawKind Kind;
        public Texture Texture;
        public int TextureVersion, FirstVertex, VertexCount;
        public Rect Scissor;
    }

    readonly List<Kept> commands = new();
    DrawVertex[] vertices = new DrawVertex[4096];
    int vertexCount, width, height;
    Color clear;
    bool any;

    /// <summary>Whether <paramref name="list"/> would draw exactly what was drawn last.</summary>
    public bool Matches(DrawList list)
    {
        if (!any || list.ScreenWidth != width || list.ScreenHeight != height || list.ClearColor != clear) return false;
        var source = list.Commands;
        if (source.Count != commands.Count || list.VertexCount != vertexCount) return false;
        for (var i = 0; i < source.Count; i++)
        {
            var c = source[i];
            var k = commands[i];
            if (c.Kind != k.Kind || c.Texture != k.Texture || c.FirstVertex != k.FirstVertex || c.VertexCount != k.VertexCount
                || !c.Scissor.Equals(k.Scissor) || (c.Texture != null && c.Texture.Version != k.TextureVersion))
                return false;
        }
        return MemoryMarshal.AsBytes(list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(vertices.AsSpan(0, vertexCount)));
    }

    /// <summary>Remembers <paramref name="list"/> as the frame on screen.</summary>
    public void Keep(DrawList list)
    {
        any = true;
        width = list.ScreenWidth;
        height = list.ScreenHeight;
        clear = list.ClearColor;
        commands.Clear();
        var source = list.Commands;
        for (var i = 0; i < source.Count; i++)
        {
            var c = source[i];
            commands.Add(new Kept
            {
                Kind = c.Kind, Texture = c.Texture, TextureVersion = c.Texture?.Version ?? 0,
                FirstVertex = c.FirstVertex, VertexCount = c.VertexCount, Scissor = c.Scissor,
            });
        }
        if (vertices.Length < list.VertexCount) vertices = new DrawVertex[Math.Max(list.VertexCount, vertices.Length * 2)];
        list.Vertices.CopyTo(vertices);
        vertexCount = list.VertexCount;
    }

    public void Forget() => any = false;
}
