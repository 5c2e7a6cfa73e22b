using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Quillmoor.Engine.Assets;

/// <summary>Bytes <see cref="Offset"/> to <see cref="Offset"/> + <see cref="Length"/> of a file: an asset read where it lies.</summary>
public sealed record FileRegion(string Path, long Offset, long Length)
{
    /// <summary>A seekable stream over the region, with its own handle on the file.</summary>
    public Stream Open() => new FileRegionStream(this);

    /// <summary>The first <paramref name="count"/> bytes of the region (all of them when it is shorter).</summary>
    public byte[] ReadStart(long count)
    {
        using var s = Open();
        var bytes = new byte[Math.Min(count, Length)];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// The stored (uncompressed) entries of a zip file, by path, as regions of the file: those can be read from any
    /// point without inflating what comes before. Compressed entries are left out; so is everything in a zip this
    /// reader does not follow (64-bit sizes, a damaged directory), which gives an empty map.
    /// </summary>
    public static Dictionary<string, FileRegion> StoredZipEntries(string zipPath)
    {
        var found = new Dictionary<string, FileRegion>(StringComparer.Ordinal);
        try
        {
            using var handle = File.OpenHandle(zipPath);
            var size = RandomAccess.GetLength(handle);
            // The end record is within the last 22 bytes plus a comment of at most 64 KiB.
            var tailLength = (int)Math.Min(size, 22 + 0xFFFF);
            var tail = new byte[tailLength];
            RandomAccess.Read(handle, tail, size - tailLength);
            var end = -1;
            for (var i = tailLength - 22; i >= 0 && end < 0; i--)
                if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == 0x06054b50) end = i;
            if (end < 0) return found;
            int count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(end + 10));
            var directorySize = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 12));
            var directoryAt = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(end + 16));
            if (count == 0xFFFF || directorySize == uint.MaxValue || directoryAt == uint.MaxValue || directoryAt + (long)directorySize > size) return found;
            var directory = new byte[directorySize];
            RandomAccess.Read(handle, directory, directoryAt);
            Span<byte> local = stackalloc byte[30];
            for (int i = 0, at = 0; i < count && at + 46 <= directory.Length; i++)
            {
                var d = directory.AsSpan(at);
                if (BinaryPrimitives.ReadUInt32LittleEndian(d) != 0x02014b50) break;
                var flags = BinaryPrimitives.ReadUInt16LittleEndian(d[8..]);
                var method = BinaryPrimitives.ReadUInt16LittleEndian(d[10..]);
                var stored = BinaryPrimitives.ReadUInt32LittleEndian(d[20..]);
                var plain = BinaryPrimitives.ReadUInt32LittleEndian(d[24..]);
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(d[28..]);
                int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(d[30..]);
                int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(d[32..]);
                var header = BinaryPrimitives.ReadUInt32LittleEndian(d[42..]);
                if (46 + nameLength > d.Length) break;
                var name = System.Text.Encoding.UTF8.GetString(d.Slice(46, nameLength));
                at += 46 + nameLength + extraLength + commentLength;
                // Stored, not encrypted, sizes that fit in the directory's fields.
                if (method != 0 || (flags & 1) != 0 || stored != plain || stored == uint.MaxValue || header == uint.MaxValue) continue;
                if (RandomAccess.Read(handle, local, header) != 30 || BinaryPrimitives.ReadUInt32LittleEndian(local) != 0x04034b50) continue;
                var dataAt = header + 30L + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
                if (dataAt + stored > size) continue;
                found[name] = new FileRegion(zipPath, dataAt, stored);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            found.Clear();
        }
        return found;
    }

    /// <summary>Reads at explicit offsets, so a read or a seek allocates nothing and keeps no shared position.</summary>
    sealed class FileRegionStream(FileRegion region) : Stream
    {
        readonly SafeFileHandle handle = File.OpenHandle(region.Path);
        long position;

        public override int Read(Span<byte> buffer)
        {
            var n = (int)Math.Clamp(region.Length - position, 0, buffer.Length);
            if (n == 0) return 0;
            n = RandomAccess.Read(handle, buffer[..n], region.Offset + position);
            position += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override long Seek(long offset, SeekOrigin origin)
        {
            var to = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => position + offset, _ => region.Length + offset };
            if (to < 0) throw new IOException("A seek before the start of the region.");
            return position = to;
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => region.Length;
        public override long Position { get => position; set => Seek(value, SeekOrigin.Begin); }
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) handle.Dispose();
            base.Dispose(disposing);
        }
    }
}
