using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Rendering;
using EngineTexture = Quillmoor.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;
using TextureFilter = Quillmoor.Engine.Rendering.TextureFilter;

namespace Quillmoor.Engine.Desktop.Rendering;

/// <summary>
/// Draws an engine draw list into the current back buffer with the built-in effect: vertex colours and a texture,
/// straight alpha, scissor rectangles. Engine textures are uploaded on first use (or with a list that preloads them)
/// and again when their version changes (only their changed rows when they say which); a picture that keeps no
/// decoded copy is decoded a band of rows at a time into one small reused buffer on its way up, and an unloaded one
/// has its device copy freed.
/// The list is in pixels from the bottom left, y up, of a screen of the list's size stretched over the viewport;
/// the projection keeps y up, and only scissors are flipped into the device's y-down viewport pixels.
/// </summary>
public sealed class MonoGameRenderer : IDrawListRenderer
{
    sealed class Uploaded
    {
        public Texture2D Gpu;
        public int Version;
    }

    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly Texture2D white;
    Texture2D warmPicture;
    // Weak keys: a texture the game dropped takes its device copy with it.
    readonly ConditionalWeakTable<EngineTexture, Uploaded> textures = new();
    readonly Stack<Rect> scissors = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<EngineTexture> unloaded = new();
    // The scissor test stays on all frame, over the whole viewport when nothing is clipped: switching it off
    // between draws did not always reach the driver, and everything after a clip stayed clipped to it.
    readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4096];
    // Pictures that keep no decoded copy are decoded into this one buffer a band of rows at a time on their way to the device.
    byte[] uploadBand;
    const int UploadBandBytes = 256 << 10;
    Texture2D uploadTarget;
    readonly EngineTexture.RowsUpload uploadRows;
    float scaleX = 1, scaleY = 1;
    int viewportWidth, viewportHeight;

    public MonoGameRenderer(GraphicsDevice device)
    {
        EngineTexture.Unloaded += OnUnloaded;
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData([XnaColor.White]);
        uploadRows = (first, count, rows) =>
        {
            var w = uploadTarget.Width;
            if (first == 0 && count == uploadTarget.Height) uploadTarget.SetData(0, null, rows, 0, w * count * 4);
            else uploadTarget.SetData(0, new Rectangle(0, first, w, count), rows, 0, w * count * 4);
        };
    }

    public void Draw(DrawList list)
    {
        while (unloaded.TryDequeue(out var gone)) Forget(gone);
        UploadPreloads(list);
        var vp = device.Viewport;
        var w = list.ScreenWidth > 0 ? list.ScreenWidth : Math.Max(1, vp.Width);
        var h = list.ScreenHeight > 0 ? list.ScreenHeight : Math.Max(1, vp.Height);
        scaleX = vp.Width / (float)w;
        scaleY = vp.Height / (float)h;
        viewportWidth = vp.Width;
        viewportHeight = vp.Height;
        scissors.Clear();
        ApplyScissor();
        device.Clear(ToXna(list.ClearColor));
        Convert(list);
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;

        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.PushScissor:
                    scissors.Push(scissors.Count > 0 ? Intersect(scissors.Peek(), c.Scissor) : c.Scissor);
                    ApplyScissor();
                    break;
                case DrawKind.PopScissor:
                    if (scissors.Count > 0) scissors.Pop();
                    ApplyScissor();
                    break;
                case DrawKind.Triangles:
                    var first = c.FirstVertex;
                    var count = c.VertexCount;
                    // Neighbours with one texture and contiguous vertices go in one call.
                    while (i + 1 < commands.Count && commands[i + 1].Kind == DrawKind.Triangles
                           && commands[i + 1].Texture == c.Texture && commands[i + 1].FirstVertex == first + count)
                    {
                        i++;
                        count += commands[i].VertexCount;
                    }
                    DrawRange(c.Texture, first, count);
                    break;
            }
        }
        scissors.Clear();
        ApplyScissor();
    }

    /// <summary>
    /// Draws invisible triangles with the states, samplers and kinds of texture the first frames use, so the driver
    /// has compiled their shaders before the first frame: untextured shapes (the 1x1 white, point sampling) and
    /// pictures (sizes that are not powers of two, bilinear); a software driver compiles one shader for each. What
    /// it draws is cleared with the next frame.
    /// </summary>
    public void Warm()
    {
        var vp = device.Viewport;
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, Math.Max(1, vp.Width), 0, Math.Max(1, vp.Height), -1, 1);
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = clipped;
        device.ScissorRectangle = vp.Bounds;
        var clear = new XnaColor(0, 0, 0, 0);
        vertices[0] = new VertexPositionColorTexture(new Vector3(0, 0, 0), clear, Vector2.Zero);
        vertices[1] = new VertexPositionColorTexture(new Vector3(4, 0, 0), clear, Vector2.UnitX);
        vertices[2] = new VertexPositionColorTexture(new Vector3(0, 4, 0), clear, Vector2.UnitY);
        warmPicture ??= new Texture2D(device, 3, 3, false, SurfaceFormat.Color);
        warmPicture.SetData(new XnaColor[9]);
        foreach (var (texture, sampler) in (ReadOnlySpan<(Texture2D, SamplerState)>)[(white, SamplerState.PointClamp), (warmPicture, SamplerState.LinearClamp)])
        {
            effect.Texture = texture;
            device.SamplerStates[0] = sampler;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, 1);
            }
        }
    }

    /// <summary>Uploads the textures <paramref name="list"/> draws with, and those it preloads, ahead of drawing it.</summary>
    public void Prepare(DrawList list)
    {
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Triangles && c.Texture != null) Upload(c.Texture);
        UploadPreloads(list);
    }

    void UploadPreloads(DrawList list)
    {
        var preloads = list.Preloads;
        for (var i = 0; i < preloads.Count; i++)
            if (!preloads[i].IsUnloaded) Upload(preloads[i]);
    }

    void DrawRange(EngineTexture texture, int first, int count)
    {
        if (count < 3 || (texture != null && texture.IsUnloaded)) return;
        if (scissors.Count > 0 && (scissors.Peek().width <= 0 || scissors.Peek().height <= 0)) return;
        effect.Texture = texture == null ? white : Upload(texture);
        device.SamplerStates[0] = texture == null ? SamplerState.PointClamp : Sampler(texture);
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // Chunks stay within what one call may draw.
            const int maxVertices = 3 * 20000;
            for (var done = 0; done < count; done += maxVertices)
            {
                var n = Math.Min(maxVertices, count - done) / 3 * 3;
                if (n > 0) device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, first + done, n / 3);
            }
        }
    }

    static SamplerState Sampler(EngineTexture t) => (t.Filter, t.Wrap) switch
    {
        (TextureFilter.Point, TextureWrap.Repeat) => SamplerState.PointWrap,
        (TextureFilter.Point, _) => SamplerState.PointClamp,
        (_, TextureWrap.Repeat) => SamplerState.LinearWrap,
        _ => SamplerState.LinearClamp,
    };

    Texture2D Upload(EngineTexture t)
    {
        if (!textures.TryGetValue(t, out var u))
        {
            u = new Uploaded { Gpu = new Texture2D(device, t.Width, t.Height, false, SurfaceFormat.Color), Version = -1 };
            textures.Add(t, u);
        }
        if (u.Version != t.Version)
        {
            // Row 0 of an engine texture is its bottom row, and v = 0 samples the first row: no flip is needed.
            var (first, count) = t.TakeChangedRows();
            if (u.Version < 0 || count >= t.Height)
            {
                uploadTarget = u.Gpu;
                t.UploadWhole(ref uploadBand, UploadBandBytes, uploadRows);
                uploadTarget = null;
            }
            else if (count > 0)
                u.Gpu.SetData(0, new Rectangle(0, first, t.Width, count), t.Pixels, first * t.Width * 4, count * t.Width * 4);
            u.Version = t.Version;
            t.ReleaseDecodedCopy();
        }
        return u.Gpu;
    }

    void ApplyScissor()
    {
        device.RasterizerState = clipped;
        if (scissors.Count == 0)
        {
            device.ScissorRectangle = new Rectangle(0, 0, viewportWidth, viewportHeight);
            return;
        }
        var r = scissors.Peek();
        var x0 = Math.Max(0, (int)MathF.Floor(r.xMin * scaleX));
        var x1 = Math.Min(viewportWidth, (int)MathF.Ceiling(r.xMax * scaleX));
        var y0 = Math.Max(0, (int)MathF.Floor(r.yMin * scaleY));
        var y1 = Math.Min(viewportHeight, (int)MathF.Ceiling(r.yMax * scaleY));
        device.ScissorRectangle = new Rectangle(x0, viewportHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    void Convert(DrawList list)
    {
        var src = list.Vertices;
        if (vertices.Length < src.Length) Array.Resize(ref vertices, Math.Max(src.Length, vertices.Length * 2));
        for (var i = 0; i < src.Length; i++)
        {
            ref readonly var v = ref src[i];
            vertices[i] = new VertexPositionColorTexture(
                new Vector3(v.Position.X, v.Position.Y, 0), ToXna(v.Color), new Vector2(v.Uv.X, v.Uv.Y));
        }
    }

    static XnaColor ToXna(Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    /// <summary>The decoded size of the textures held on the device, in bytes (four a pixel).</summary>
    public long ResidentBytes
    {
        get
        {
            long total = 0;
            foreach (var (_, u) in textures) total += (long)u.Gpu.Width * u.Gpu.Height * 4;
            return total;
        }
    }

    /// <summary>Drops the device copies of textures no longer drawn, e.g. after a chapter's pictures were unloaded.</summary>
    public void Forget(EngineTexture texture)
    {
        if (textures.TryGetValue(texture, out var u)) { textures.Remove(texture); u.Gpu.Dispose(); }
    }

    // Unloads may come from any thread; the device copies are freed on the drawing thread.
    void OnUnloaded(EngineTexture t) => unloaded.Enqueue(t);

    public void Dispose()
    {
        EngineTexture.Unloaded -= OnUnloaded;
        foreach (var (_, u) in textures) u.Gpu.Dispose();
        textures.Clear();
        white.Dispose();
        warmPicture?.Dispose();
        effect.Dispose();
        clipped.Dispose();
    }
}
