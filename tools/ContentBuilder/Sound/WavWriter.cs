/*
 * Lays out a WAVE file in one array, the header at fixed offsets and the samples after it, all
 * numbers little-endian. IsWhole reads back the two size fields that Write fills in, so a change
 * to the layout must be made in both.
 */
using System.Buffers.Binary;

namespace Quillmoor.ContentBuilder.Sound;

/// <summary>Writes mono 16-bit PCM as a canonical 44-byte-header RIFF WAVE file.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static byte[] Write(short[] samples, int rate)
    {
        var dataSize = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte chunk head: 3 samples make a 50-byte file and a
        // value of 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        // Bytes per second, then bytes per sample frame; both rest on one channel of two bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + 2 * i)..], samples[i]);
        }

        return bytes;
    }

    /// <summary>Whether the bytes are a whole file of this writer's layout (a cached file cut short is not).</summary>
    public static bool IsWhole(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= HeaderSize
        && bytes.StartsWith("RIFF"u8)
        && BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) == bytes.Length - 8
        && BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]) == bytes.Length - HeaderSize;
}
