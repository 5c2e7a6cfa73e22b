using System.Buffers.Binary;

namespace Quillmoor.LocalServices.Ntp;

/// <summary>Builds SNTP server replies (48-byte layout, time stamps in seconds since 1900 and 2^-32 fractions).</summary>
public static class SntpPacket
{
    public const int Length = 48;
    public const byte Stratum = 2;

    private const int ModeClient = 3;
    private const int ModeServer = 4;
    private static readonly DateTimeOffset Epoch1900 = new(1900, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan SinceLastSync = TimeSpan.FromSeconds(64);

    /// <summary>A datagram a server answers: at least 48 bytes and mode 3.</summary>
    public static bool IsClientRequest(ReadOnlySpan<byte> request) =>
        request.Length >= Length && (request[0] & 0x07) == ModeClient;

    /// <summary>
    /// The reply to <paramref name="request"/>, received at <paramref name="received"/> and sent at
    /// <paramref name="sent"/>, broken as <paramref name="mode"/> says.
    /// </summary>
    public static byte[] Reply(ReadOnlySpan<byte> request, DateTimeOffset received, DateTimeOffset sent, SntpReplyMode mode)
    {
        var reply = new byte[Length];
        var version = (request[0] >> 3) & 0x07;
        var replyMode = mode == SntpReplyMode.ClientMode ? ModeClient : ModeServer;
        reply[0] = (byte)((version << 3) | replyMode);
        reply[1] = mode == SntpReplyMode.StratumZero ? (byte)0 : Stratum;
        reply[2] = request[2];
        reply[3] = unchecked((byte)-20);
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(4), 0x0000_0100);
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(8), 0x0000_0200);
        if (mode == SntpReplyMode.StratumZero)
            "RATE"u8.CopyTo(reply.AsSpan(12));
        else
            new byte[] { 127, 0, 0, 1 }.CopyTo(reply, 12);
        WriteTimestamp(reply.AsSpan(16), received - SinceLastSync);
        request.Slice(40, 8).CopyTo(reply.AsSpan(24));
        if (mode == SntpReplyMode.OriginateNotEchoed)
        {
            for (var i = 24; i < 32; i++)
                reply[i] = (byte)~reply[i];
        }
        WriteTimestamp(reply.AsSpan(32), received);
        if (mode != SntpReplyMode.ZeroTransmitTime)
            WriteTimestamp(reply.AsSpan(40), sent);
        return mode == SntpReplyMode.ShortReply ? reply[..(Length - 1)] : reply;
    }

    /// <summary>Seconds since 1900 (wrapping at the 2036 era change, as the format does) and the fraction.</summary>
    public static void WriteTimestamp(Span<byte> destination, DateTimeOffset time)
    {
        var ticks = (time - Epoch1900).Ticks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var rest);
        if (rest < 0)
        {
            seconds--;
            rest += TimeSpan.TicksPerSecond;
        }
        var fraction = (uint)(((ulong)rest << 32) / TimeSpan.TicksPerSecond);
        BinaryPrimitives.WriteUInt32BigEndian(destination, unchecked((uint)seconds));
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], fraction);
    }
}
