using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// Decodes an 8-bit, non-interlaced PNG (RGBA, RGB, grey or grey with alpha) straight into a caller's RGBA buffer,
/// row 0 at the bottom, streaming its compressed data a row at a time: no picture-sized buffer is made besides the
/// caller's. Other kinds (palette, 16-bit, interlaced) are left to the general decoder.
/// </summary>
static class PngRows
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Called with each band of rows as it is decoded: engine rows <paramref name="firstRow"/> on, bottom row first in the band.</summary>
    public delegate void BandDone(int firstRow, int rowCount);

    /// <summary>
    /// Decodes <paramref name="png"/> into <paramref name="rgba"/> (at least width × height × 4 bytes). False when
    /// the picture is of a kind this reader does not take; a damaged picture throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static bool TryDecode(byte[] png, Span<byte> rgba, out int width, out int height) =>
        TryDecodeBands(png, rgba, int.MaxValue, null, out width, out height);

    /// <summary>
    /// Decodes <paramref name="png"/> a band of <paramref name="bandRows"/> rows at a time into <paramref name="band"/>
    /// (at least that many rows of width × 4 bytes), from the top of the picture down, and hands each full band to
    /// <paramref name="done"/>: the band holds engine rows firstRow to firstRow + rowCount, row 0 at the bottom.
    /// The kinds taken and refused are those of <see cref="TryDecode"/>.
    /// </summary>
    public static bool TryDecodeBands(byte[] png, Span<byte> band, int bandRows, BandDone done, out int width, out int height)
    {
        width = height = 0;
        if (png.Length < 8 + 25 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return false;
        var ihdr = png.AsSpan(8);
        if (BinaryPrimitives.ReadInt32BigEndian(ihdr) != 13 || !ihdr.Slice(4, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(ihdr[8..]);
        height = BinaryPrimitives.ReadInt32BigEndian(ihdr[12..]);
        int depth = ihdr[16], kind = ihdr[17], interlace = ihdr[20];
        var channels = kind switch { 6 => 4, 2 => 3, 4 => 2, 0 => 1, _ => 0 };
        if (depth != 8 || channels == 0 || interlace != 0 || ihdr[18] != 0 || ihdr[19] != 0) return false;
        if (width <= 0 || height <= 0 || width > Texture.MaxSize || height > Texture.MaxSize)
            throw new InvalidDataException($"the picture is {width}x{height}");
        bandRows = Math.Clamp(bandRows, 1, height);
        var rowBytes = width * 4;
        if (band.Length < bandRows * rowBytes) throw new ArgumentException("The buffer is smaller than a band of the picture.");

        var stride = width * channels;
        var rows = ArrayPool<byte>.Shared.Rent(2 * stride + 2);
        try
        {
            var prior = rows.AsSpan(0, stride);
            var current = rows.AsSpan(stride, stride);
            prior.Clear();
            using var z = new ZLibStream(new ImageDataStream(png), CompressionMode.Decompress);
            Span<byte> filter = stackalloc byte[1];
            var bandEnd = height;
            var bandFirst = Math.Max(0, height - bandRows);
            for (var y = 0; y < height; y++)
            {
                ReadExactly(z, filter);
                ReadExactly(z, current);
                Unfilter(filter[0], current, prior, channels);
                // The file's rows run from the top; an engine row counts from the bottom.
                var row = height - 1 - y;
                Expand(current, band.Slice((row - bandFirst) * rowBytes, rowBytes), channels);
                if (row == bandFirst)
                {
                    done?.Invoke(bandFirst, bandEnd - bandFirst);
                    bandEnd = bandFirst;
                    bandFirst = Math.Max(0, bandFirst - bandRows);
                }
                var swap = prior;
                prior = current;
                current = swap;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(rows); }
        return true;
    }

    static void ReadExactly(Stream s, Span<byte> into)
    {
        try { s.ReadExactly(into); }
        catch (EndOfStreamException) { throw new InvalidDataException("the picture's data ends early"); }
    }

    static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += prior[i];
                break;
            case 3:
                for (var i = 0; i < bpp; i++) row[i] += (byte)(prior[i] >> 1);
                for (var i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + prior[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < bpp; i++) row[i] += prior[i];
                for (var i = bpp; i < row.Length; i++) row[i] += Paeth(row[i - bpp], prior[i], prior[i - bpp]);
                break;
            default:
                throw new InvalidDataException($"a row has the unknown filter {filter}");
        }
    }

    static byte Paeth(byte a, byte b, byte c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Expand(ReadOnlySpan<byte> row, Span<byte> rgba, int channels)
    {
        switch (channels)
        {
            case 4:
                row.CopyTo(rgba);
                break;
            case 3:
                for (int i = 0, o = 0; i < row.Length; i += 3, o += 4)
                {
                    rgba[o] = row[i]; rgba[o + 1] = row[i + 1]; rgba[o + 2] = row[i + 2]; rgba[o + 3] = 255;
                }
                break;
            case 2:
                for (int i = 0, o = 0; i < row.Length; i += 2, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i]; rgba[o + 3] = row[i + 1];
                }
                break;
            default:
                for (int i = 0, o = 0; i < row.Length; i++, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i]; rgba[o + 3] = 255;
                }
                break;
        }
    }

    /// <summary>The data of a PNG's IDAT chunks, read in place one chunk after the next, as one stream.</summary>
    sealed class ImageDataStream(byte[] png) : Stream
    {
        int at = 8, left;
        bool ended;

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (ended || !NextImageChunk()) { ended = true; return 0; }
            }
            var n = Math.Min(left, buffer.Length);
            png.AsSpan(at, n).CopyTo(buffer);
            at += n;
            left -= n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>Moves to the data of the next IDAT chunk; false at the end of the image data.</summary>
        bool NextImageChunk()
        {
            // "at" is past the data of the previous chunk (or the signature): skip its CRC unless at the start.
            if (at > 8) at += 4;
            while (at + 8 <= png.Length)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
                var type = png.AsSpan(at + 4, 4);
                if (length < 0 || at + 12L + length > png.Length) throw new InvalidDataException("a chunk runs past the end of the file");
                if (type.SequenceEqual("IDAT"u8))
                {
                    at += 8;
                    left = length;
                    return true;
                }
                if (type.SequenceEqual("IEND"u8)) return false;
                at += 12 + length;
            }
            return false;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
