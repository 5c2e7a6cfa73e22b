/*
 * Builds PNG images and bundle zips from scratch, so the asset tests need no files on disk
 * beforehand. Both PNG builders lay out rows with a filter byte in front, compress them with zlib
 * and wrap the parts through Chunk, which adds length and checksum. Bundle writes a manifest first
 * and then each file through Add.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillmoor.Engine.Tests.Assets;

/// <summary>Writes the files the asset tests read: PNGs and bundle zips in the content builder's layout.</summary>
static class TestFiles
{
    /// <summary>A PNG of one colour; rows are stored top first, as the format has it.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b, byte a)
    {
        // Each row takes one filter byte and four bytes a pixel, so a 4 by 2 picture makes 2 * (1
        // + 16) = 34 bytes.
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Filter type 0 means the row's bytes are stored unchanged.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write([r, g, b, a]);
        }
        var packed = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so packed is complete only
        // after this statement.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width and height are big-endian at 0 and 4, then come bit depth and colour type. The
        // bytes left at zero select the standard compression, filtering and no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is red, green, blue and alpha, matching the four bytes written per pixel.
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A PNG of <paramref name="samples"/> (rows top first, <paramref name="channels"/> bytes a pixel, colour type
    /// from the count), each row filtered with <paramref name="filterOfRow"/>(row), its data split over two IDAT
    /// chunks with a text chunk between; <paramref name="depth"/>, <paramref name="kind"/> and
    /// <paramref name="interlace"/> override the header only.
    /// </summary>
    public static byte[] FilteredPng(int width, int height, int channels, byte[] samples, Func<int, int> filterOfRow,
        byte depth = 8, byte? kind = null, byte interlace = 0)
    {
        // Assumes one byte per channel. The depth argument changes only the header, so other
        // depths describe data that is not there.
        var stride = width * channels;
        var raw = new MemoryStream();
        // Starts as zeros, which is what PNG takes as the row above the first one.
        var prior = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = samples.AsSpan(y * stride, stride);
            var f = filterOfRow(y);
            raw.WriteByte((byte)f);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left come from the unfiltered
                // samples; to the left of the first pixel they count as 0.
                int a = i >= channels ? row[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
                // Types 1 to 4 are Sub, Up, Average and Paeth; any other is written with unchanged
                // bytes. Paeth picks the neighbour nearest to a + b - c, preferring a, then b.
                // With a = 10, b = 20, c = 12 the distances are 8, 2 and 6, so b is taken.
                var predicted = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Math.Abs(b - c) <= Math.Abs(a - c) && Math.Abs(b - c) <= Math.Abs(a + b - 2 * c) ? a
                        : Math.Abs(a - c) <= Math.Abs(a + b - 2 * c) ? b : c,
                    _ => 0,
                };
                // The difference wraps modulo 256: a sample of 5 predicted as 10 is stored as 251.
                raw.WriteByte((byte)(row[i] - predicted));
            }
            row.CopyTo(prior);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        var data = packed.ToArray();
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = kind ?? channels switch { 4 => 6, 3 => 2, 2 => 4, _ => 0 };
        header[12] = interlace;
        Chunk(png, "IHDR", header);
        // A reader has to join both halves before inflating, since neither is a whole zlib stream.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0between"));
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts with all bits set, takes the
    /// lowest bit first and is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            c ^= d;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A bundle zip: manifest.json {"bundle", "assets": [{name, type, path}]} and the files at their paths.</summary>
    public static void Bundle(string file, string name, params (string name, string type, string path, byte[] bytes)[] assets)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        // Create mode refuses a file that already exists, so each path can be written once.
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        // Names and paths go into the JSON unescaped, so they must not contain quotes or
        // backslashes. No size is declared for the entries.
        var manifest = new StringBuilder($"{{\"bundle\": \"{name}\", \"assets\": [");
        manifest.Append(string.Join(", ", assets.Select(a => $"{{\"name\": \"{a.name}\", \"type\": \"{a.type}\", \"path\": \"{a.path}\"}}")));
        manifest.Append("]}");
        Add(zip, "manifest.json", Encoding.UTF8.GetBytes(manifest.ToString()));
        foreach (var a in assets) Add(zip, a.path, a.bytes);
    }

    static void Add(ZipArchive zip, string path, byte[] bytes)
    {
        // The entry is closed on return, which the archive requires before the next one is
        // created.
        using var s = zip.CreateEntry(path).Open();
        s.Write(bytes);
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
