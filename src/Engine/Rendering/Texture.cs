using System.Numerics;

namespace Quillmoor.Engine.Rendering;

public enum TextureFilter { Bilinear, Point }
public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// An RGBA picture, row 0 at the bottom. The renderer uploads it when <see cref="Version"/> changes. A picture made
/// from an encoded file is decoded on first use; once the renderer has it on the device, the decoded copy is let go
/// (<see cref="ReleaseDecodedCopy"/>) unless the picture is <see cref="Readable"/> or was edited, and is decoded
/// again should anything read it later. <see cref="Unload"/> frees it for good.
/// </summary>
public sealed class Texture
{
    /// <summary>
    /// The largest width or height a picture may have: what the desktop renderer's graphics profile can upload.
    /// The content builder refuses larger pictures with the same number.
    /// </summary>
    public const int MaxSize = 4096;

    static int nextId;

    readonly object gate = new();
    byte[] pixels;
    byte[] encoded;
    bool edited;
    int changedFirst, changedEnd;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads on a change.</summary>
    public int Version { get; private set; }
    /// <summary>Whether a renderer may draw into it (a render target).</summary>
    public bool IsRenderTarget { get; init; }
    /// <summary>Its pixels are read by the game (hit tests by alpha, pixel edits): the decoded copy is kept.</summary>
    public bool Readable { get; init; }
    /// <summary>Unloaded with its bundle: it holds no pixels and a renderer drops its device copy.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Raised when any texture is unloaded, so renderers can free their device copies.</summary>
    public static event Action<Texture> Unloaded;

    public Texture(int width, int height, byte[] pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
    }

    Texture(int width, int height, byte[] encoded, string name, bool readable)
    {
        Width = width;
        Height = height;
        this.encoded = encoded;
        Name = name;
        Readable = readable;
    }

    /// <summary>RGBA bytes, straight alpha, row 0 at the bottom; decoded here if they are not in memory.</summary>
    public byte[] Pixels
    {
        get
        {
            var p = Volatile.Read(ref pixels);
            if (p != null) return p;
            lock (gate)
            {
                pixels ??= DecodeNow();
                return pixels;
            }
        }
    }

    /// <summary>Whether the decoded pixels are in memory now.</summary>
    public bool IsDecoded => Volatile.Read(ref pixels) != null;

    /// <summary>The size of the decoded picture in bytes.</summary>
    public long DecodedBytes => (long)Width * Height * 4;

    /// <summary>Marks the pixels changed so the renderer uploads them again; an edited picture keeps its pixels.</summary>
    public void Apply() => ApplyRows(0, Height);

    /// <summary>Marks only rows <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> changed: the renderer uploads just those.</summary>
    public void ApplyRows(int first, int count)
    {
        first = Math.Clamp(first, 0, Height);
        var end = Math.Clamp(first + count, first, Height);
        lock (gate)
        {
            if (changedEnd <= changedFirst) (changedFirst, changedEnd) = (first, end);
            else (changedFirst, changedEnd) = (Math.Min(changedFirst, first), Math.Max(changedEnd, end));
        }
        edited = true;
        Version++;
    }

    /// <summary>The rows changed since the last call (all of them when unknown), and forgets them; for the renderer.</summary>
    public (int first, int count) TakeChangedRows()
    {
        lock (gate)
        {
            var band = changedEnd > changedFirst ? (changedFirst, changedEnd - changedFirst) : (0, Height);
            changedFirst = changedEnd = 0;
            return band;
        }
    }

    /// <summary>
    /// Lets the decoded copy go once it is on the device: only for a picture decoded from a file, neither readable
    /// nor edited. Reading the pixels afterwards decodes them again.
    /// </summary>
    public void ReleaseDecodedCopy()
    {
        if (Readable || edited || encoded == null) return;
        lock (gate) pixels = null;
    }

    /// <summary>Frees the picture for good (its bundle was unloaded); drawing it afterwards shows nothing.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        lock (gate)
        {
            IsUnloaded = true;
            encoded = null;
            pixels = null;
        }
        Unloaded?.Invoke(this);
    }

    byte[] DecodeNow()
    {
        var decoded = new byte[Width * Height * 4];
        DecodeInto(encoded, decoded);
        return decoded;
    }

    /// <summary>Takes engine rows <paramref name="firstRow"/> to <paramref name="firstRow"/> + <paramref name="rowCount"/>, held from byte 0 of <paramref name="rows"/>.</summary>
    public delegate void RowsUpload(int firstRow, int rowCount, byte[] rows);

    /// <summary>
    /// Hands a renderer the whole picture to upload: the pixels in memory in one piece when there are (or when they
    /// would be kept after the upload anyway); otherwise the file is decoded a band of rows at a time into
    /// <paramref name="band"/> (grown to about <paramref name="bandBytes"/> when smaller, and the caller's to keep for
    /// the next picture), so no picture-sized copy is made for it. A file that does not decode goes up transparent.
    /// </summary>
    public void UploadWhole(ref byte[] band, int bandBytes, RowsUpload upload)
    {
        var p = Volatile.Read(ref pixels);
        byte[] source = null;
        if (p == null)
            lock (gate) { p = pixels; source = encoded; }
        if (p == null && (Readable || edited || source == null)) p = Pixels;
        if (p != null)
        {
            upload(0, Height, p);
            return;
        }
        var rowBytes = Width * 4;
        var rows = Math.Clamp(bandBytes / rowBytes, 1, Height);
        if (band == null || band.Length < rows * rowBytes) band = new byte[rows * rowBytes];
        var buffer = band;
        try
        {
            if (PngRows.TryDecodeBands(source, buffer, rows, (first, count) => upload(first, count, buffer), out var w, out var h))
            {
                if (w == Width && h == Height) return;
                Runtime.EngineLog.Error(SizeMismatch(w, h));
            }
            else
            {
                var decoded = DecodeRows(source, out w, out h);
                if (w == Width && h == Height)
                {
                    upload(0, Height, decoded);
                    return;
                }
                Runtime.EngineLog.Error(SizeMismatch(w, h));
            }
        }
        catch (Exception e)
        {
            Runtime.EngineLog.Error(CannotDecode(e));
        }
        Array.Clear(buffer);
        for (var first = 0; first < Height; first += rows) upload(first, Math.Min(rows, Height - first), buffer);
    }

    string SizeMismatch(int w, int h) => $"Picture \"{Name}\" decodes to {w}x{h}, not the {Width}x{Height} its header gave.";
    string CannotDecode(Exception e) => $"Picture \"{Name}\" cannot be decoded: {e.Message}";

    /// <summary>Decodes into <paramref name="target"/>; a file that no longer decodes (or none: unloaded) leaves it transparent.</summary>
    void DecodeInto(byte[] source, Span<byte> target)
    {
        if (source != null)
        {
            try
            {
                int w, h;
                if (!PngRows.TryDecode(source, target, out w, out h))
                {
                    var decoded = DecodeRows(source, out w, out h);
                    if (w == Width && h == Height) decoded.CopyTo(target);
                }
                if (w == Width && h == Height) return;
                Runtime.EngineLog.Error(SizeMismatch(w, h));
            }
            catch (Exception e)
            {
                Runtime.EngineLog.Error(CannotDecode(e));
            }
        }
        target.Clear();
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        var px = Pixels;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var i = (y * Width + x) * 4;
        var px = Pixels;
        px[i] = ToByte(c.r); px[i + 1] = ToByte(c.g); px[i + 2] = ToByte(c.b); px[i + 3] = ToByte(c.a);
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
    /// Decodes a PNG (or any format the decoder knows) into a texture at once, flipped so row 0 is the bottom. A
    /// picture wider or taller than <see cref="MaxSize"/> is refused from its header, before any pixel is decoded.
    /// </summary>
    public static Texture Decode(byte[] data, string name = null)
    {
        if (CheckSize(data) is var (width, height))
        {
            var px = new byte[width * height * 4];
            if (PngRows.TryDecode(data, px, out _, out _)) return new Texture(width, height, px) { Name = name };
        }
        var flipped = DecodeRows(data, out var w, out var h);
        return new Texture(w, h, flipped) { Name = name };
    }

    /// <summary>
    /// A texture of an encoded picture that is decoded on first use; only its header is read now, so a file that
    /// is not a picture fails here.
    /// </summary>
    public static Texture FromEncoded(byte[] data, string name = null, bool readable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (w, h) = CheckSize(data) ?? throw new InvalidOperationException("not a picture the decoder knows");
        if (w <= 0 || h <= 0) throw new InvalidOperationException("the picture has no size");
        return new Texture(w, h, data, name, readable);
    }

    /// <summary>The size in the header; a picture larger than <see cref="MaxSize"/> a side is refused.</summary>
    static (int w, int h)? CheckSize(byte[] data)
    {
        using var stream = new MemoryStream(data, writable: false);
        if (StbImageSharp.ImageInfo.FromStream(stream) is not { } size) return null;
        if (size.Width > MaxSize || size.Height > MaxSize)
            throw new InvalidDataException($"the picture is {size.Width}x{size.Height}, larger than {MaxSize} pixels a side");
        return (size.Width, size.Height);
    }

    static byte[] DecodeRows(byte[] data, out int w, out int h)
    {
        var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        w = img.Width;
        h = img.Height;
        // Flipped in place: a large picture makes no second copy.
        var px = img.Data;
        var row = w * 4;
        Span<byte> swap = row <= 16384 ? stackalloc byte[row] : new byte[row];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = px.AsSpan(top * row, row);
            var b = px.AsSpan(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
        return px;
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
