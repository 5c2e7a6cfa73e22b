using System.Numerics;

namespace Quillmoor.Engine.Rendering;

public enum TextureFilter { Bilinear, Point }
public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// An RGBA picture kept in CPU memory, row 0 at the bottom. The renderer uploads it when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    /// <summary>
    /// The largest width or height a picture may have: what the desktop renderer's graphics profile can upload.
    /// The content builder refuses larger pictures with the same number.
    /// </summary>
    public const int MaxSize = 4096;

    static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, straight alpha, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads on a change.</summary>
    public int Version { get; private set; }
    /// <summary>Whether a renderer may draw into it (a render target).</summary>
    public bool IsRenderTarget { get; init; }

    public Texture(int width, int height, byte[] pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r); Pixels[i + 1] = ToByte(c.g); Pixels[i + 2] = ToByte(c.b); Pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>Alpha at a point given in 0..1 texture coordinates.</summary>
    public float AlphaAt(Vector2 uv)
    {
        var x = (int)(uv.X * Width);
        var y = (int)(uv.Y * Height);
        return GetPixel(x, y).a;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Decodes a PNG (or any format the decoder knows) into a texture, flipped so row 0 is the bottom. A picture wider
    /// or taller than <see cref="MaxSize"/> is refused from its header, before any pixel is decoded.
    /// </summary>
    public static Texture Decode(byte[] data, string name = null)
    {
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data));
        if (info is { } size && (size.Width > MaxSize || size.Height > MaxSize))
            throw new InvalidDataException($"the picture is {size.Width}x{size.Height}, larger than {MaxSize} pixels a side");
        var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var w = img.Width;
        var h = img.Height;
        var flipped = new byte[w * h * 4];
        var row = w * 4;
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(img.Data, y * row, flipped, (h - 1 - y) * row, row);
        return new Texture(w, h, flipped) { Name = name };
    }
}

/// <summary>A region of a texture shown by an image; 100 pixels make one world unit.</summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public string Name { get; set; }
    public Texture Texture { get; }
    /// <summary>The region in texture pixels, y up.</summary>
    public Rect Region { get; }
    /// <summary>Pivot within the region, 0..1.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public Sprite(Texture texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit, string name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => new(Region.width, Region.height);

    /// <summary>UV corners (min, max) of the region.</summary>
    public (Vector2 min, Vector2 max) Uv =>
        (new Vector2(Region.x / Texture.Width, Region.y / Texture.Height),
         new Vector2(Region.xMax / Texture.Width, Region.yMax / Texture.Height));

    /// <summary>Alpha of the sprite at a point given in 0..1 of its region.</summary>
    public float AlphaAt(Vector2 local01)
    {
        var x = (int)(Region.x + local01.X * Region.width);
        var y = (int)(Region.y + local01.Y * Region.height);
        return Texture.GetPixel(x, y).a;
    }
}
