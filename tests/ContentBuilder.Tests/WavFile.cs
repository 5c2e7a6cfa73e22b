/*
 * Reads a built sound back out of a bundle so that tests can check its format, length and
 * loudness. ReadEntry takes the raw bytes from the zip, Parse checks the header and turns the
 * bytes into samples, and the remaining members measure those samples.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillmoor.ContentBuilder.Tests;

/// <summary>The header fields and samples of a mono 16-bit WAV, read back for checking.</summary>
public sealed record WavFile(int Channels, int Rate, int Bits, int Format, short[] Samples)
{
    public static WavFile Parse(byte[] bytes)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and the size itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        // A 16-byte format block puts the data tag at 36 and the first sample at 44; the fixed
        // offsets below depend on it.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        var dataSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataSize);

        var channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34));
        // Bytes per second: 22050 Hz, mono, 16 bits gives 44100.
        Assert.Equal(rate * channels * bits / 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(channels * bits / 8, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));

        var samples = new short[dataSize / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        }

        return new WavFile(channels, rate, bits, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)), samples);
    }

    public double Seconds => (double)Samples.Length / Rate;

    /// <summary>
    /// Widened to int first, since Math.Abs throws on the short -32768.
    /// </summary>
    public int Peak => Samples.Max(s => Math.Abs((int)s));

    /// <summary>The loudest sample between two times, in seconds.</summary>
    public int PeakBetween(double from, double to) =>
        Samples.Skip((int)(from * Rate)).Take((int)((to - from) * Rate)).Max(s => Math.Abs((int)s));

    public static byte[] ReadEntry(string bundlePath, string entryPath)
    {
        using var zip = ZipFile.OpenRead(bundlePath);
        var entry = zip.GetEntry(entryPath) ?? throw new InvalidOperationException(entryPath + " is not in " + bundlePath);
        using var stream = entry.Open();
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
