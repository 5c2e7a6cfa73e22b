/*
 * Queries an SNTP responder over UDP and checks its replies byte by byte, first sound ones and
 * then those of its scripted behaviours. The clock is fixed, so a difference between two replies
 * to the same request comes from the behaviour set between them. Request builds the packet,
 * QueryAsync sends it and insists on an answer, and Timestamp decodes the times in the reply.
 * Tests that expect silence call Loopback.UdpQueryAsync themselves, where null means that no reply
 * came.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Quillmoor.LocalServices.Ntp;
using Quillmoor.LocalServices.Time;

namespace Quillmoor.LocalServices.Tests.Ntp;

/// <summary>
/// xUnit makes a new instance for each test case, so behaviour and request count start afresh and
/// the expected counts are absolute. InitializeAsync has the responder running before a test reads
/// its Port.
/// </summary>
public class SntpResponderTests : IAsyncLifetime
{
    /// <summary>
    /// 70 years with 17 leap days are 25,567 days of 86,400 s.
    /// </summary>
    private const long SecondsFrom1900To1970 = 2_208_988_800;
    private static readonly DateTimeOffset At = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123);
    /// <summary>
    /// The first four bytes, 0xE9010203, differ from the fixed clock's seconds, 0xE8FE6F80, so an
    /// echo of these bytes cannot be mistaken for the clock's own time.
    /// </summary>
    private static readonly byte[] ClientTransmit = { 0xE9, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07 };

    private readonly SntpResponder responder = new(ServiceClock.Fixed(At));

    public Task InitializeAsync() => responder.StartAsync();

    public async Task DisposeAsync() => await responder.DisposeAsync();

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public async Task A_reply_is_a_48_byte_server_packet_echoing_the_request_with_the_clock_time(int version)
    {
        var reply = await QueryAsync(Request(version));

        Assert.Equal(48, reply.Length);
        // The first byte packs the leap indicator (2 bits), version (3 bits) and mode (3 bits): a
        // version 4 server reply is (4 << 3) | 4 = 0x24.
        Assert.Equal(0, reply[0] >> 6);
        Assert.Equal(version, (reply[0] >> 3) & 0x07);
        Assert.Equal(4, reply[0] & 0x07);
        Assert.Equal(2, reply[1]);
        Assert.Equal(6, reply[2]);
        Assert.Equal(ClientTransmit, reply[24..32]);
        Assert.Equal(At, Timestamp(reply, 32), TimeSpan.FromMilliseconds(1));
        Assert.Equal(At, Timestamp(reply, 40), TimeSpan.FromMilliseconds(1));
        Assert.True(Timestamp(reply, 16) < At);
    }

    [Fact]
    public async Task The_transmit_time_is_seconds_since_1900_and_a_binary_fraction()
    {
        var reply = await QueryAsync(Request());

        // The sum is 3,908,988,800, above int.MaxValue but below 2^32, so the field must be read
        // as unsigned.
        Assert.Equal(1_700_000_000 + SecondsFrom1900To1970, BinaryPrimitives.ReadUInt32BigEndian(reply.AsSpan(40)));
        // 0.123 s in units of 2^-32 s.
        Assert.Equal(528_280_977u, BinaryPrimitives.ReadUInt32BigEndian(reply.AsSpan(44)));
    }

    [Theory]
    [InlineData(SntpReplyMode.ClientMode)]
    [InlineData(SntpReplyMode.StratumZero)]
    [InlineData(SntpReplyMode.OriginateNotEchoed)]
    [InlineData(SntpReplyMode.ZeroTransmitTime)]
    public async Task Each_faulty_reply_breaks_only_its_own_field(SntpReplyMode mode)
    {
        var sound = await QueryAsync(Request());
        responder.Behaviour = SntpBehaviour.Of(mode);

        var broken = await QueryAsync(Request());

        Assert.Equal(48, broken.Length);
        // At least one byte must change, so a mode that does nothing fails too, and a change
        // outside the mode's own field is reported by its index.
        var changed = Enumerable.Range(0, 48).Where(i => sound[i] != broken[i]).ToList();
        Assert.NotEmpty(changed);
        Assert.All(changed, i => Assert.True(IsBrokenField(mode, i), $"byte {i} changed"));
        switch (mode)
        {
            case SntpReplyMode.ClientMode:
                Assert.Equal(3, broken[0] & 0x07);
                break;
            case SntpReplyMode.StratumZero:
                Assert.Equal(0, broken[1]);
                Assert.Equal("RATE"u8.ToArray(), broken[12..16]);
                break;
            case SntpReplyMode.ZeroTransmitTime:
                Assert.All(broken[40..48], b => Assert.Equal(0, b));
                break;
            case SntpReplyMode.OriginateNotEchoed:
                Assert.NotEqual(ClientTransmit, broken[24..32]);
                break;
        }
    }

    [Fact]
    public async Task A_short_reply_is_the_sound_one_cut_a_byte_short()
    {
        var sound = await QueryAsync(Request());
        responder.Behaviour = SntpBehaviour.ShortReply;

        var broken = await QueryAsync(Request());

        Assert.Equal(sound[..47], broken);
    }

    [Fact]
    public async Task Wrong_time_shifts_the_time_stamps_only()
    {
        var sound = await QueryAsync(Request());
        responder.Behaviour = SntpBehaviour.WrongTime(-7200);

        var wrong = await QueryAsync(Request());

        Assert.Equal(At.AddSeconds(-7200), Timestamp(wrong, 40), TimeSpan.FromMilliseconds(1));
        Assert.Equal(At.AddSeconds(-7200), Timestamp(wrong, 32), TimeSpan.FromMilliseconds(1));
        // Bytes 16 to 23, the reference time, are not compared, so this test does not tell whether
        // they move.
        Assert.Equal(sound[..16], wrong[..16]);
        Assert.Equal(sound[24..32], wrong[24..32]);
    }

    [Fact]
    public async Task A_silent_responder_takes_the_request_and_never_answers()
    {
        responder.Behaviour = SntpBehaviour.Silent;

        Assert.Null(await Loopback.UdpQueryAsync(responder.Port, Request(), 0.3));
        // The count tells a request that arrived and went unanswered from one that never arrived.
        Assert.True(await Loopback.EventuallyAsync(() => responder.RequestCount == 1));

        responder.Behaviour = SntpBehaviour.Normal;
        Assert.NotNull(await QueryAsync(Request()));
    }

    [Fact]
    public async Task A_late_reply_comes_after_its_delay_and_stopping_drops_it()
    {
        responder.Behaviour = SntpBehaviour.Late(0.3);
        var watch = Stopwatch.StartNew();

        var reply = await QueryAsync(Request());

        // A little slack: timers may fire a tick early.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(280));
        Assert.Equal(48, reply.Length);

        // Stopping does not wait out the delay.
        responder.Behaviour = SntpBehaviour.Late(600);
        // Not awaited yet, because the stop must come while this reply is still held back; the
        // count of 2 shows that the request is in. The 30 s limit is far below the 600 s delay, so
        // a stop that waited it out would fail.
        var pending = Loopback.UdpQueryAsync(responder.Port, Request(), 2);
        Assert.True(await Loopback.EventuallyAsync(() => responder.RequestCount == 2));
        await responder.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(await pending);
    }

    /// <summary>
    /// Each case breaks one condition: a client request one byte short, or a full-length packet in
    /// server mode 4 or symmetric mode 1. Such datagrams must not be counted either.
    /// </summary>
    [Theory]
    [InlineData(47, 3)]
    [InlineData(48, 4)]
    [InlineData(48, 1)]
    public async Task Datagrams_that_are_no_client_request_get_no_answer(int length, int mode)
    {
        var datagram = Request()[..length];
        datagram[0] = (byte)((3 << 3) | mode);

        Assert.Null(await Loopback.UdpQueryAsync(responder.Port, datagram, 0.3));
        Assert.Equal(0, responder.RequestCount);
    }

    [Fact]
    public async Task The_host_starts_and_stops_its_responder_with_the_http_server()
    {
        var clock = ServiceClock.Fixed(At);
        var sntp = new SntpResponder(clock);
        var host = new LocalServiceHost(new TimeService(clock), sntp);

        await host.StartAsync();
        Assert.NotEqual(0, sntp.Port);
        Assert.Equal(sntp.Port, sntp.EndPoint.Port);
        Assert.NotNull(await Loopback.UdpQueryAsync(sntp.Port, Request()));

        await host.StopAsync();
        Assert.Null(await Loopback.UdpQueryAsync(sntp.Port, Request(), 0.3));
    }

    private async Task<byte[]> QueryAsync(byte[] request)
    {
        var reply = await Loopback.UdpQueryAsync(responder.Port, request);
        Assert.NotNull(reply);
        return reply;
    }

    /// <summary>
    /// The last arm serves ZeroTransmitTime, bytes 40 to 47. A mode added to the theory needs its
    /// own arm, or it is judged by that field.
    /// </summary>
    private static bool IsBrokenField(SntpReplyMode mode, int index) => mode switch
    {
        SntpReplyMode.ClientMode => index == 0,
        SntpReplyMode.StratumZero => index == 1 || index is >= 12 and < 16,
        SntpReplyMode.OriginateNotEchoed => index is >= 24 and < 32,
        _ => index >= 40,
    };

    private static byte[] Request(int version = 3)
    {
        var request = new byte[48];
        // Mode 3 marks a client, so the default version gives (3 << 3) | 3 = 0x1B. The transmit
        // time written at byte 40 is what a sound reply returns at byte 24.
        request[0] = (byte)((version << 3) | 3);
        request[2] = 6;
        ClientTransmit.CopyTo(request, 40);
        return request;
    }

    private static DateTimeOffset Timestamp(byte[] packet, int offset)
    {
        var seconds = BinaryPrimitives.ReadUInt32BigEndian(packet.AsSpan(offset));
        var fraction = BinaryPrimitives.ReadUInt32BigEndian(packet.AsSpan(offset + 4));
        // The fraction counts units of 2^-32 s: 528,280,977 * 10,000,000 >> 32 is 1,229,999 ticks,
        // one short of 0.123 s because both conversions round down. Callers therefore allow a
        // millisecond.
        var ticks = (long)(((ulong)fraction * TimeSpan.TicksPerSecond) >> 32);
        return DateTimeOffset.FromUnixTimeSeconds(seconds - SecondsFrom1900To1970).AddTicks(ticks);
    }
}
