using System.Buffers.Binary;

namespace Quillmoor.Engine.Audio;

public enum AudioClipKind { Wav, Ogg }

/// <summary>
/// A sound's encoded bytes with the facts read from its header: length, rate and channels. Decoding to samples is
/// the device's job (<see cref="WavDecoder"/> for WAV; the desktop back end streams OGG).
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public AudioClipKind Kind { get; }
    public byte[] Data { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Lets a back end keep its decoded form (a loaded sound) with the clip.</summary>
    public object DeviceData { get; set; }

    AudioClip(string name, AudioClipKind kind, byte[] data, float length, int rate, int channels)
    {
        Name = name; Kind = kind; Data = data; Length = length; SampleRate = rate; Channels = channels;
    }

    /// <summary>Reads a clip's header; throws <see cref="FormatException"/> when the bytes are not a clip of that kind.</summary>
    public static AudioClip FromBytes(string name, byte[] data, AudioClipKind kind)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (kind == AudioClipKind.Wav)
        {
            var w = WavDecoder.ReadHeader(data);
            var frames = w.DataLength / Math.Max(1, w.BlockAlign);
            return new AudioClip(name, kind, data, frames / (float)w.SampleRate, w.SampleRate, w.Channels);
        }
        var (rate, channels, samples) = OggHeader.Read(data);
        return new AudioClip(name, kind, data, samples / (float)rate, rate, channels);
    }

    /// <summary>Picks the kind from the file name (".ogg" or else WAV).</summary>
    public static AudioClip FromFile(string name, byte[] data, string fileName) =>
        FromBytes(name, data, fileName != null && fileName.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioClipKind.Ogg : AudioClipKind.Wav);

    public override string ToString() => $"{Name} ({Kind}, {Length:0.###} s)";
}

/// <summary>RIFF WAVE: PCM 8, 16, 24 or 32 bits, or 32-bit float.</summary>
public static class WavDecoder
{
    public readonly record struct Header(int Format, int Channels, int SampleRate, int BlockAlign, int BitsPerSample, int DataOffset, int DataLength);

    public static Header ReadHeader(byte[] d)
    {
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
                var len = Math.Min(size, d.Length - body);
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
        var bytesPer = h.BitsPerSample / 8;
        var count = h.DataLength / bytesPer;
        var src = d.AsSpan(h.DataOffset, h.DataLength);
        if (h.Format == 1 && h.BitsPerSample == 16) return src.ToArray();
        var outBytes = new byte[count * 2];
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
            BinaryPrimitives.WriteInt16LittleEndian(outBytes.AsSpan(i * 2), v);
        }
        return outBytes;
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
