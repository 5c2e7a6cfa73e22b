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
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write([r, g, b, a]);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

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
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        var manifest = new StringBuilder($"{{\"bundle\": \"{name}\", \"assets\": [");
        manifest.Append(string.Join(", ", assets.Select(a => $"{{\"name\": \"{a.name}\", \"type\": \"{a.type}\", \"path\": \"{a.path}\"}}")));
        manifest.Append("]}");
        Add(zip, "manifest.json", Encoding.UTF8.GetBytes(manifest.ToString()));
        foreach (var a in assets) Add(zip, a.path, a.bytes);
    }

    static void Add(ZipArchive zip, string path, byte[] bytes)
    {
        using var s = zip.CreateEntry(path).Open();
        s.Write(bytes);
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
