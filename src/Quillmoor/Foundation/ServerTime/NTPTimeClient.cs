using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Foundation.Sdk;

/// <summary>
/// Walks the SNTP servers on a worker until one gives a sound answer; the one result of a walk reaches the callback
/// on the main thread.
/// </summary>
public static class NTPTimeClient
{
    public const string AllErrorText = "NTPTime Request Error!";
    public const string AllErrorUrl = "All Error";
    /// <summary>The pause after a server that failed.</summary>
    public const int FailPauseMs = 200;

    /// <summary>The walk list as "host" or "host:port" texts.</summary>
    public static string[] timeUrl => TimeSourceSettings.Current.NtpServers.Select(s => s.ToString()).ToArray();

    /// <summary>The same servers in the same order.</summary>
    public static string[] timeUrl_CN => timeUrl;

    /// <summary>Starts one walk. With <paramref name="isTest"/> a good answer is only logged and the walk goes on.</summary>
    public static void GetTimeAsync(Action<ReqTimeResult> callback, bool isTest = false)
    {
        var walk = new RequestNtp
        {
            _action = callback,
            isTest = isTest,
            ReceiveTimeoutMs = TimeSourceSettings.Current.NtpReceiveTimeoutMs,
            Timeouts = World.Current?.Timeouts ?? TimeProvider.System,
        };
        var hosts = timeUrl;
        var dispatcher = World.Current?.Dispatcher;
        Task.Run(() => walk.Walk(hosts, dispatcher));
    }

    /// <summary>One walk; touches nothing but itself and its socket.</summary>
    public sealed class RequestNtp
    {
        const int PacketLength = 48;
        const byte ModeServer = 4;
        // 1900-01-01 to 1970-01-01.
        const long EpochGapMs = 2_208_988_800_000L;

        public Action<ReqTimeResult> _action;
        /// <summary>Unix seconds of the last good answer.</summary>
        public long NTPTime;
        public bool isTest;
        internal int ReceiveTimeoutMs { get; init; } = 4000;
        /// <summary>The clock the wait for a reply runs on.</summary>
        internal TimeProvider Timeouts { get; init; } = TimeProvider.System;

        internal void Walk(string[] hosts, MainThreadDispatcher dispatcher)
        {
            var anyAnswer = false;
            foreach (var host in hosts)
            {
                if (GetTime(host))
                {
                    anyAnswer = true;
                    if (isTest) continue;
                    var result = new ReqTimeResult(NTPTime, host);
                    dispatcher?.Enqueue(() => _action?.Invoke(result));
                    return;
                }
                Thread.Sleep(FailPauseMs);
            }
            if (!anyAnswer) dispatcher?.Enqueue(() => _action?.Invoke(new ReqTimeResult(AllErrorText, AllErrorUrl)));
        }

        /// <summary>One query of "host" or "host:port"; false, logged, on any failure or an unsound reply.</summary>
        public bool GetTime(string host)
        {
            try
            {
                var (name, port) = SplitPort(host);
                var address = FirstIPv4(name);
                var request = new byte[PacketLength];
                request[0] = 0x1B;
                // An unguessable transmit time stamp: a reply must echo it as its originate time stamp.
                RandomNumberGenerator.Fill(request.AsSpan(40, 8));
                var reply = new byte[PacketLength + 20];
                int length;
                using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
                using (var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(ReceiveTimeoutMs), Timeouts))
                {
                    socket.Connect(new IPEndPoint(address, port));
                    socket.Send(request);
                    try { length = socket.ReceiveAsync(reply, SocketFlags.None, timeout.Token).AsTask().GetAwaiter().GetResult(); }
                    catch (OperationCanceledException) { throw new TimeoutException($"no reply within {ReceiveTimeoutMs} ms"); }
                }
                NTPTime = ReadReply(request, reply.AsSpan(0, length));
                EngineLog.Info(string.Format("===NTPServer:[{0}], NTPTime:[{1}]", host, NTPTime));
                return true;
            }
            catch (Exception e)
            {
                EngineLog.Info("====NTPServer:[" + host + "], " + e.Message);
                return false;
            }
        }

        /// <summary>The transmit time of a sound server reply as Unix seconds, rounded half to even.</summary>
        internal static long ReadReply(ReadOnlySpan<byte> request, ReadOnlySpan<byte> reply)
        {
            if (reply.Length != PacketLength) throw new InvalidDataException($"a reply of {reply.Length} bytes, not {PacketLength}");
            if ((reply[0] & 0x07) != ModeServer) throw new InvalidDataException($"a reply in mode {reply[0] & 0x07}, not a server's");
            if (reply[1] is < 1 or > 15) throw new InvalidDataException($"a reply of stratum {reply[1]}");
            if (!reply.Slice(24, 8).SequenceEqual(request.Slice(40, 8))) throw new InvalidDataException("a reply that does not echo the request");
            var seconds = (long)BinaryPrimitives.ReadUInt32BigEndian(reply[40..]);
            var fraction = (ulong)BinaryPrimitives.ReadUInt32BigEndian(reply[44..]);
            if (seconds == 0 && fraction == 0) throw new InvalidDataException("a reply without a transmit time");
            // Seconds with the top bit clear belong to the era that starts in 2036.
            if ((seconds & 0x8000_0000L) == 0) seconds += 1L << 32;
            var ms = seconds * 1000 + (long)((fraction * 1000) >> 32) - EpochGapMs;
            var whole = Math.DivRem(ms, 1000, out var rest);
            if (rest > 500 || (rest == 500 && (whole & 1) == 1)) whole++;
            return whole;
        }

        static (string name, int port) SplitPort(string host)
        {
            if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("no host name");
            var colon = host.LastIndexOf(':');
            if (colon > 0 && host.IndexOf(':') == colon)
                return (host[..colon], int.Parse(host[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            return (host, NtpServer.DefaultPort);
        }

        static IPAddress FirstIPv4(string name)
        {
            if (IPAddress.TryParse(name, out var literal))
                return literal.AddressFamily == AddressFamily.InterNetwork ? literal : throw new ArgumentException("not an IPv4 address");
            var v4 = Dns.GetHostAddresses(name).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return v4 ?? throw new ArgumentException("no IPv4 address for " + name);
        }

        /// <summary>The low 32 bits of <paramref name="x"/> with their byte order reversed.</summary>
        public static uint swapEndian(ulong x) => BinaryPrimitives.ReverseEndianness(unchecked((uint)x));
    }
}
