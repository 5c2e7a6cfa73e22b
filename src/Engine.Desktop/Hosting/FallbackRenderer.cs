/*
 * Replays a draw list on the graphics device in list order, using the stock sprite effect. Draw
 * sets the view transform and device state, copies the vertices, then walks the commands: scissor
 * commands change a stack of clips, and triangle commands draw a range of the copied vertices.
 * Engine textures get device copies at first use, which are refreshed when their version changes.
 * The vertex buffer and clip stack are reused from call to call.
 */
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quillmoor.Engine.Rendering;
using EngineTexture = Quillmoor.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>
/// A plain renderer for draw lists: vertex colours times texture, straight alpha, scissor clips.
/// Screen pixels are y up, so the projection puts the origin at the bottom left.
/// </summary>
public sealed class FallbackRenderer : IDrawListRenderer
{
    sealed class Uploaded
    {
        public Texture2D Gpu;
        /// <summary>
        /// Differs from a version of 0 or more, so a new entry uploads its pixels at first use.
        /// </summary>
        public int Version = -1;
    }

    readonly GraphicsDevice device;
    readonly SpriteEffect effect;
    readonly Texture2D white;
    /// <summary>
    /// Flipping y reverses the triangles' winding, so culling is off. The scissor test stays on, so
    /// drawing without a clip needs the scissor set to the whole viewport.
    /// </summary>
    readonly RasterizerState rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    /// <summary>
    /// Keyed by texture object, without keeping that texture alive.
    /// </summary>
    readonly ConditionalWeakTable<EngineTexture, Uploaded> uploads = new();
    readonly Stack<Rectangle> scissors = new();
    VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4096];

    public FallbackRenderer(GraphicsDevice device)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        effect = new SpriteEffect(device);
        white = new Texture2D(device, 1, 1);
        white.SetData([XnaColor.White]);
    }

    public void Draw(DrawList list)
    {
        var vp = device.Viewport;
        device.Clear(ToXna(list.ClearColor));
        // A list without a size is taken to be in viewport pixels, which makes the scale 1.
        var width = list.ScreenWidth > 0 ? list.ScreenWidth : vp.Width;
        var height = list.ScreenHeight > 0 ? list.ScreenHeight : vp.Height;
        // The effect maps y-down viewport pixels; flip y to put the origin at the bottom, and flatten z.
        effect.TransformMatrix = Matrix.CreateScale(vp.Width / (float)width, -vp.Height / (float)height, 0)
            * Matrix.CreateTranslation(0, vp.Height, 0);
        device.BlendState = BlendState.NonPremultiplied;
        // With no depth test, later commands cover earlier ones.
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = rasterizer;
        // Pushes left unmatched by the previous list must not clip this one.
        scissors.Clear();
        var full = new Rectangle(0, 0, vp.Width, vp.Height);
        device.ScissorRectangle = full;

        CopyVertices(list);
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.PushScissor:
                {
                    var r = ToScissor(c.Scissor, vp.Width / (float)width, vp.Height / (float)height, full);
                    // A nested clip can only narrow the one around it, so the top of the stack is
                    // already the whole clip in force.
                    if (scissors.Count > 0) r = Rectangle.Intersect(r, scissors.Peek());
                    scissors.Push(r);
                    device.ScissorRectangle = r;
                    break;
                }
                case DrawKind.PopScissor:
                    if (scissors.Count > 0) scissors.Pop();
                    device.ScissorRectangle = scissors.Count > 0 ? scissors.Peek() : full;
                    break;
                case DrawKind.Triangles:
                    if (c.VertexCount < 3) break;
                    // Clips that do not overlap intersect to an all-zero rectangle, so nothing
                    // could show.
                    if (scissors.Count > 0 && scissors.Peek().Width <= 0) break;
                    effect.CurrentTechnique.Passes[0].Apply();
                    // Set after Apply, which binds the effect's own texture slot.
                    device.Textures[0] = GpuTexture(c.Texture);
                    device.SamplerStates[0] = Sampler(c.Texture);
                    // Whole triangles only: 8 vertices draw 2 triangles and leave the last 2 out.
                    device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, c.FirstVertex, c.VertexCount / 3);
                    break;
            }
        }
        device.ScissorRectangle = full;
    }

    void CopyVertices(DrawList list)
    {
        var src = list.Vertices;
        // At least doubles, so slowly growing lists rarely reallocate: 5000 vertices give 8192
        // slots, 10000 give 10000. Old contents are not kept, as the loop rewrites each slot the
        // list uses.
        if (vertices.Length < src.Length) vertices = new VertexPositionColorTexture[Math.Max(src.Length, vertices.Length * 2)];
        for (var i = 0; i < src.Length; i++)
        {
            var v = src[i];
            // Texture rows are uploaded bottom row first, so v up in the list is v in the GPU texture.
            vertices[i] = new VertexPositionColorTexture(
                new Vector3(v.Position.X, v.Position.Y, v.Position.Z), ToXna(v.Color), new Vector2(v.Uv.X, v.Uv.Y));
        }
    }

    Texture2D GpuTexture(EngineTexture t)
    {
        if (t == null) return white;
        // The entry exists before its device texture does; if creating that throws, the null is
        // seen and creation is tried again at the next draw.
        var u = uploads.GetOrCreateValue(t);
        if (u.Gpu == null)
            u.Gpu = new Texture2D(device, t.Width, t.Height, false, SurfaceFormat.Color);
        if (u.Version != t.Version)
        {
            u.Gpu.SetData(t.Pixels);
            u.Version = t.Version;
        }
        return u.Gpu;
    }

    static SamplerState Sampler(EngineTexture t)
    {
        if (t == null) return SamplerState.PointClamp;
        var repeat = t.Wrap == TextureWrap.Repeat;
        return t.Filter == Quillmoor.Engine.Rendering.TextureFilter.Point
            ? repeat ? SamplerState.PointWrap : SamplerState.PointClamp
            : repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp;
    }

    /// <summary>A y-up screen rect as the device's y-down scissor in viewport pixels, whole pixels covering it, inside the viewport.</summary>
    static Rectangle ToScissor(Quillmoor.Engine.Rect r, float scaleX, float scaleY, Rectangle viewport)
    {
        var left = (int)Math.Floor(r.xMin * scaleX);
        var right = (int)Math.Ceiling(r.xMax * scaleX);
        var bottom = (int)Math.Floor(r.yMin * scaleY);
        var top = (int)Math.Ceiling(r.yMax * scaleY);
        // The device's top edge is the viewport height minus the y-up top. At scale 2 in a
        // viewport 900 high, y from 10.25 to 20.25 gives bottom 20 and top 41, so the scissor
        // starts at 859 and is 21 high.
        var rect = new Rectangle(left, viewport.Height - top, Math.Max(0, right - left), Math.Max(0, top - bottom));
        return Rectangle.Intersect(rect, viewport);
    }

    static XnaColor ToXna(Quillmoor.Engine.Color c) => new(c.r, c.g, c.b, c.a);

    public void Dispose()
    {
        // The device belongs to the caller and is left alone.
        foreach (var (_, u) in uploads) u.Gpu?.Dispose();
        uploads.Clear();
        white.Dispose();
        effect.Dispose();
        rasterizer.Dispose();
    }
}
