using System.Buffers.Binary;

namespace Quillmoor.Engine.Audio;

public enum AudioClipKind { Wav, Ogg }

/// <summary>
/// A sound's encoded file, in memory or where it lies in a bundle, with the facts read from its header: length, rate
/// and channels. Decoding to samples is the device's job (<see cref="WavPcmStream"/>, and the desktop back end
/// streams OGG), a buffer at a time from <see cref="OpenData"/>: a clip keeps no samples in memory.
/// </summary>
public sealed class AudioClip
{
    readonly Assets.FileRegion region;

    public string Name { get; }
    public AudioClipKind Kind { get; }
    /// <summary>The encoded file when it is held in memory; null for a clip read from its bundle file as it plays.</summary>
    public byte[] Data { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    AudioClip(string name, AudioClipKind kind, byte[] data, Assets.FileRegion region, float length, int rate, int channels)
    {
        Name = name; Kind = kind; Data = data; this.region = region; Length = length; SampleRate = rate; Channels = channels;
    }

    /// <summary>A seekable stream of the encoded file, from its start.</summary>
    public Stream OpenData() => Data != null ? new MemoryStream(Data, false) : region.Open();

    /// <summary>Reads a clip's header; throws <see cref="FormatException"/> when the bytes are not a clip of that kind.</summary>
    public static AudioClip FromBytes(string name, byte[] data, AudioClipKind kind)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Make(name, kind, data, null, data, data.Length);
    }

    /// <summary>A clip read from <paramref name="region"/> as it plays; only its header is read now.</summary>
    public static AudioClip FromRegion(string name, Assets.FileRegion region, AudioClipKind kind)
    {
        ArgumentNullException.ThrowIfNull(region);
        // A WAV file's chunks ahead of its samples are small; an OGG file's length is on its last page.
        var head = region.ReadStart(kind == AudioClipKind.Wav ? WavPcmStream.HeaderBytes : region.Length);
        return Make(name, kind, null, region, head, region.Length);
    }

    static AudioClip Make(string name, AudioClipKind kind, byte[] data, Assets.FileRegion region, byte[] head, long fileLength)
    {
        if (kind == AudioClipKind.Wav)
        {
            var w = WavDecoder.ReadHeader(head, fileLength);
            var frames = w.DataLength / Math.Max(1, w.BlockAlign);
            return new AudioClip(name, kind, data, region, frames / (float)w.SampleRate, w.SampleRate, w.Channels);
        }
        var (rate, channels, samples) = OggHeader.Read(head);
        return new AudioClip(name, kind, data, region, samples / (float)rate, rate, channels);
    }

    /// <summary>Picks the kind from the file name (".ogg" or else WAV).</summary>
    public static AudioClip FromFile(string name, byte[] data, string fileName) =>
        FromBytes(name, data, KindOf(fileName));

    public static AudioClipKind KindOf(string fileName) =>
        fileName != null && fileName.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioClipKind.Ogg : AudioClipKind.Wav;

    public override string ToString() => $"{Name} ({Kind}, {Length:0.###} s)";
}

/// <summary>Where 16-bit PCM comes from for a streaming voice, a buffer at a time.</summary>
public interface IPcmStream : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Starts over at the end instead of ending.</summary>
    bool Loop { get; set; }
    /// <summary>Fills <paramref name="pcm"/> with whole frames and returns the bytes written; 0 at the end.</summary>
    int Read(byte[] pcm);
}

/// <summary>
/// A WAV file's samples as 16-bit PCM, read from its stream a buffer at a time and started over at the end when
/// looping. Once made, reading and looping allocate nothing.
/// </summary>
public sealed class WavPcmStream : IPcmStream
{
    /// <summary>How much of a file's start is read for its header.</summary>
    public const int HeaderBytes = 64 << 10;

    readonly Stream stream;
    readonly WavDecoder.Header header;
    readonly byte[] raw = new byte[16 << 10];
    long left;

    public WavPcmStream(Stream stream)
    {
        this.stream = stream;
        var head = new byte[(int)Math.Min(HeaderBytes, stream.Length)];
        stream.ReadExactly(head);
        header = WavDecoder.ReadHeader(head, stream.Length);
        Rewind();
    }

    public int SampleRate => header.SampleRate;
    public int Channels => header.Channels;
    public bool Loop { get; set; }

    void Rewind()
    {
        stream.Position = header.DataOffset;
        left = header.DataLength;
    }

    public int Read(byte[] pcm)
    {
        var bytesPer = header.BitsPerSample / 8;
        // Whole frames of the source that fit both buffers.
        var frames = Math.Min(pcm.Length / (2 * header.Channels), raw.Length / header.BlockAlign);
        if (left <= 0 && Loop && header.DataLength > 0) Rewind();
        var want = (int)Math.Min(left, frames * (long)header.BlockAlign);
        var got = 0;
        while (got < want)
        {
            var n = stream.Read(raw, got, want - got);
            if (n <= 0) break;
            got += n;
        }
        got -= got % header.BlockAlign;
        left = got < want ? 0 : left - got;
        var samples = got / bytesPer;
        WavDecoder.ToPcm16(raw.AsSpan(0, got), header, pcm);
        return samples * 2;
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>RIFF WAVE: PCM 8, 16, 24 or 32 bits, or 32-bit float.</summary>
public static class WavDecoder
{
    public readonly record struct Header(int Format, int Channels, int SampleRate, int BlockAlign, int BitsPerSample, int DataOffset, int DataLength);

    /// <summary>
    /// The header of a WAV file whose first bytes are <paramref name="d"/> (all of it, or its start when
    /// <paramref name="fileLength"/> says the file goes on).
    /// </summary>
    public static Header ReadHeader(byte[] d, long fileLength = -1)
    {
        if (fileLength < d.Length) fileLength = d.Length;
        if (d.Length < 12 || !Tag(d, 0, "RIFF") || !Tag(d, 8, "WAVE")) throw new FormatException("Not a WAV file.");
        int format = 0, channels = 0, rate = 0, align = 0, bits = 0;
        var pos = 12;
        var haveFmt = false;
        while (pos + 8 <= d.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            var body = pos + 8;
            if (size < 0) break;
            if (Tag(d, pos, "fmt ") && size >= 16 && body + 16 <= d.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                align = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                // Extensible: the sub-format's first two bytes say PCM or float.
                if (format == 0xFFFE && size >= 26 && body + 26 <= d.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
                haveFmt = true;
            }
            else if (Tag(d, pos, "data"))
            {
                if (!haveFmt) break;
                var len = (int)Math.Min(size, fileLength - body);
                if (channels < 1 || rate < 1 || align < 1) break;
                if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
                    throw new FormatException($"Unsupported WAV encoding (format {format}, {bits} bits).");
                return new Header(format, channels, rate, align, bits, body, len - len % align);
            }
            pos = body + size + (size & 1);
        }
        throw new FormatException("WAV file without usable fmt and data chunks.");
    }

    /// <summary>The samples as signed 16-bit little-endian PCM, channels interleaved.</summary>
    public static byte[] ToPcm16(byte[] d, out Header h)
    {
        h = ReadHeader(d);
        var src = d.AsSpan(h.DataOffset, h.DataLength);
        var outBytes = new byte[h.DataLength / (h.BitsPerSample / 8) * 2];
        ToPcm16(src, h, outBytes);
        return outBytes;
    }

    /// <summary>Converts the samples of <paramref name="src"/> (encoded as <paramref name="h"/> says) into 16-bit PCM at the start of <paramref name="pcm"/>.</summary>
    public static void ToPcm16(ReadOnlySpan<byte> src, Header h, Span<byte> pcm)
    {
        var bytesPer = h.BitsPerSample / 8;
        var count = src.Length / bytesPer;
        if (h.Format == 1 && h.BitsPerSample == 16)
        {
            src[..(count * 2)].CopyTo(pcm);
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var s = src.Slice(i * bytesPer, bytesPer);
            short v = h.BitsPerSample switch
            {
                8 => (short)((s[0] - 128) << 8),
                24 => (short)((s[2] << 8) | s[1]),
                32 when h.Format == 3 => (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) * 32767f, -32768f, 32767f),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], v);
        }
    }

    static bool Tag(byte[] d, int at, string tag) =>
        at + 4 <= d.Length && d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];
}

/// <summary>Rate, channels and length of an Ogg Vorbis stream, from its first packet and its last page.</summary>
internal static class OggHeader
{
    public static (int rate, int channels, long samples) Read(byte[] d)
    {
        if (d.Length < 27 + 30 || !Capture(d, 0)) throw new FormatException("Not an Ogg file.");
        var segments = d[26];
        var packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !(d[packet + 1] == 'v' && d[packet + 2] == 'o' && d[packet + 3] == 'r'))
            throw new FormatException("Ogg stream is not Vorbis.");
        int channels = d[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(packet + 12));
        if (channels < 1 || rate < 1) throw new FormatException("Vorbis header without rate or channels.");
        long granule = 0;
        for (var i = d.Length - 27; i >= 0; i--)
        {
            if (!Capture(d, i)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(i + 6));
            if (granule >= 0) break;
        }
        return (rate, channels, Math.Max(0, granule));
    }

    static bool Capture(byte[] d, int at) => d[at] == 'O' && d[at + 1] == 'g' && d[at + 2] == 'g' && d[at + 3] == 'S';
}
