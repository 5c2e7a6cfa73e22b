/*
 * Checks NTPTimeClient's walk through its list of SNTP servers and RequestNtp's reading of a
 * single reply. The walk tests choose the servers through TimeRig, start GetTimeAsync and step
 * frames until Collect has stored the result. The reading tests build 48-byte packets with Request
 * and Reply and pass them straight to ReadReply.
 */
using System.Buffers.Binary;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices;
using Quillmoor.LocalServices.Ntp;
using RequestNtp = Quillmoor.Foundation.Sdk.NTPTimeClient.RequestNtp;

namespace Quillmoor.Tests.Foundation.ServerTime;

public sealed class NtpClientTests : IDisposable
{
    /// <summary>
    /// Seconds between the start of NTP time and of Unix time: 25567 days x 86400.
    /// </summary>
    const long From1900To1970 = 2_208_988_800;
    readonly TimeRig rig = new();
    public void Dispose() => rig.Dispose();

    string Responder => "127.0.0.1:" + rig.Sntp.Port;

    [Fact]
    public void A_sound_reply_gives_the_server_time_for_that_host()
    {
        NTPTimeClient.GetTimeAsync(rig.Collect);
        rig.StepUntil(() => rig.Results.Count == 1);
        var r = rig.Results[0];
        Assert.Equal(0, r.code);
        Assert.Equal(TimeRig.ServerNow, r.reqTime);
        Assert.Equal(Responder, r.url);
        Assert.Contains($"===NTPServer:[{Responder}], NTPTime:[{TimeRig.ServerNow}]", rig.T.Lines(LogLevel.Info));
    }

    public static TheoryData<SntpReplyMode> Unsound => new()
    {
        SntpReplyMode.Silent, SntpReplyMode.ShortReply, SntpReplyMode.ClientMode, SntpReplyMode.StratumZero,
        SntpReplyMode.ZeroTransmitTime, SntpReplyMode.OriginateNotEchoed,
    };

    [Theory]
    [MemberData(nameof(Unsound))]
    public void An_unsound_reply_fails_its_server_and_the_walk_goes_on_to_the_next(SntpReplyMode mode)
    {
        // Runs five hours ahead, so accepting its reply would show as a wrong time in the result.
        var bad = rig.StartResponder(ServiceClock.Fixed(TimeRig.ServerInstant.AddHours(5)));
        bad.Behaviour = SntpBehaviour.Of(mode);
        // The bad server comes first, so the good one is only reached once the bad one has failed.
        rig.Use([], [bad.Port, rig.Sntp.Port]);

        NTPTimeClient.GetTimeAsync(rig.Collect);
        // A silent server sends nothing to reject, so its reply wait has to be run out. In the
        // other modes the reply itself brings the failure.
        if (mode == SntpReplyMode.Silent) rig.TimeOutNtp(() => bad.RequestCount, 1);
        rig.StepUntil(() => rig.Results.Count == 1);

        var r = rig.Results[0];
        Assert.Equal(TimeRig.ServerNow, r.reqTime);
        Assert.Equal(Responder, r.url);
        Assert.Contains(rig.T.Lines(LogLevel.Info), l => l.StartsWith($"====NTPServer:[127.0.0.1:{bad.Port}], "));
        Assert.Equal(1, bad.RequestCount);
    }

    [Fact]
    public void A_walk_in_which_every_server_fails_reports_one_error_and_ends()
    {
        rig.Sntp.Behaviour = SntpBehaviour.Silent;
        // The silent responder is listed twice and so counts two requests; port 9 makes a third
        // entry that it never sees.
        rig.Use([], [rig.Sntp.Port, rig.Sntp.Port, 9]);

        NTPTimeClient.GetTimeAsync(rig.Collect);
        rig.TimeOutNtp(() => rig.Sntp.RequestCount, 2);
        rig.StepUntil(() => rig.Results.Count == 1);
        // A second report would come at once, a second walk within three waits.
        rig.Watch(1.2);

        var r = Assert.Single(rig.Results);
        Assert.Equal(1, r.code);
        Assert.Equal("NTPTime Request Error!", r.msg);
        Assert.Equal("All Error", r.url);
        Assert.Equal(2, rig.Sntp.RequestCount);
    }

    static byte[] Request(byte tag = 0x5A)
    {
        var request = new byte[48];
        // Version 3 in client mode. Reply sets 0x1C, the same version in server mode, with stratum
        // 2 in the next byte.
        request[0] = 0x1B;
        request.AsSpan(40, 8).Fill(tag);
        return request;
    }

    static byte[] Reply(byte[] request, uint seconds, uint fraction)
    {
        var reply = new byte[48];
        reply[0] = 0x1C;
        reply[1] = 2;
        // A server must echo the request's transmit time, bytes 40 to 47, as the originate time at
        // byte 24; ReadReply gets both packets and can compare them.
        request.AsSpan(40, 8).CopyTo(reply.AsSpan(24));
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(40), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(44), fraction);
        return reply;
    }

    /// <summary>
    /// The fraction counts in 1/2^32 of a second, so 0x8000_0000 is exactly half. Only at that tie
    /// does the even or odd second decide; anything above it rounds up.
    /// </summary>
    [Theory]
    [InlineData(1_772_366_400L, 0u, 1_772_366_400L)]
    [InlineData(1_772_366_400L, 0x8000_0000u, 1_772_366_400L)] // even: the half is dropped
    [InlineData(1_772_366_401L, 0x8000_0000u, 1_772_366_402L)] // odd: rounded up
    [InlineData(1_772_366_400L, 0x8050_0000u, 1_772_366_401L)] // 519 ms
    [InlineData(2_240_611_200L, 0u, 2_240_611_200L)] // 2041: past the 2036 wrap of the seconds field
    public void The_transmit_time_becomes_unix_seconds_rounded_half_to_even(long unix, uint fraction, long expected)
    {
        var request = Request();
        // The cast drops what exceeds 32 bits. For 2041 the sum 4449600000 wraps to 154632704,
        // from which ReadReply must still find the right era.
        var reply = Reply(request, unchecked((uint)(unix + From1900To1970)), fraction);
        Assert.Equal(expected, RequestNtp.ReadReply(request, reply));
    }

    [Fact]
    public void Swap_endian_reverses_the_low_four_bytes()
    {
        // The upper four bytes, FFEEDDCC, are dropped, and 11223344 is turned round.
        Assert.Equal(0x44332211u, RequestNtp.swapEndian(0xFFEE_DDCC_1122_3344UL));
    }
}
