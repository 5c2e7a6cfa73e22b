/*
 * Answers SNTP client requests over loopback UDP, with a fault that can be chosen while it runs.
 * StartAsync binds the socket and starts one receive loop; Answer filters and counts each
 * datagram, reads the behaviour and the clock, then stays silent, sends at once or leaves the
 * reply to a delayed task. SntpPacket lays out the bytes. The lock covers the start and stop state
 * and the set of delayed replies, which StopAsync needs in order to cancel and then await them.
 * The socket field stays set after a stop, so an instance can be started only once.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Routing;

namespace Quillmoor.LocalServices.Ntp;

/// <summary>
/// An SNTP server on 127.0.0.1 and a UDP port the system picks. Runs on its own or as a service of a
/// <see cref="LocalServiceHost"/>, which starts and stops it with the HTTP server.
/// </summary>
public sealed class SntpResponder : ILocalService, IAsyncDisposable
{
    private readonly object sync = new();
    /// <summary>
    /// Delayed replies still under way, kept so that StopAsync can wait for them; touch only under
    /// the lock.
    /// </summary>
    private readonly HashSet<Task> lateReplies = new();
    private SntpBehaviour behaviour = SntpBehaviour.Normal;
    private UdpClient socket;
    private CancellationTokenSource stopping;
    private Task loop;
    private int requestCount;

    public SntpResponder(ServiceClock clock = null)
    {
        Clock = clock ?? new ServiceClock();
    }

    public ServiceClock Clock { get; }

    public SntpBehaviour Behaviour
    {
        get => Volatile.Read(ref behaviour);
        // Refusing null here lets Answer read the mode without a check.
        set => Volatile.Write(ref behaviour, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>The port chosen at start; 0 before.</summary>
    public int Port { get; private set; }

    public IPEndPoint EndPoint => Port == 0 ? null : new IPEndPoint(IPAddress.Loopback, Port);

    /// <summary>Client requests taken, answered or not; other datagrams are not counted.</summary>
    public int RequestCount => Volatile.Read(ref requestCount);

    public void MapRoutes(IEndpointRouteBuilder routes)
    {
    }

    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        lock (sync)
        {
            if (socket != null)
                throw new InvalidOperationException("The responder was already started.");
            // Port 0 makes the system pick a free port, so the real number is read back from the
            // bound socket.
            socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            Port = ((IPEndPoint)socket.Client.LocalEndPoint).Port;
            stopping = new CancellationTokenSource();
            loop = Task.Run(() => ReceiveLoopAsync(socket, stopping.Token));
        }
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        Task[] pending;
        lock (sync)
        {
            // Does nothing before a start or on a repeated call; a second caller returns without
            // waiting for the first one's stop to finish.
            if (socket == null || stopping.IsCancellationRequested)
                return;
            stopping.Cancel();
            socket.Dispose();
            // Copied under the lock because finishing replies remove themselves from the set on
            // other threads.
            pending = lateReplies.Append(loop).ToArray();
        }
        // The caller's token ends only this wait; the cancellation above stands.
        await Task.WhenAll(pending).WaitAsync(cancellationToken);
        stopping.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private async Task ReceiveLoopAsync(UdpClient udp, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            UdpReceiveResult datagram;
            try
            {
                datagram = await udp.ReceiveAsync(token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A client that went away before its reply can make the next receive fail; keep serving.
                continue;
            }
            // Not held up by a late reply: Answer returns at that reply's first wait, so the next
            // request is received meanwhile.
            Answer(udp, datagram, token);
        }
    }

    private void Answer(UdpClient udp, UdpReceiveResult datagram, CancellationToken token)
    {
        // Building a reply reads request bytes up to index 47, so this check must come first. A
        // first byte of 0x1B (version 3, mode 3) passes, 0x1C (mode 4) is dropped uncounted.
        if (!SntpPacket.IsClientRequest(datagram.Buffer))
            return;
        Interlocked.Increment(ref requestCount);
        // Read once, so the mode and its delay or shift come from the same behaviour even if
        // another thread replaces it.
        var current = Behaviour;
        var received = Clock.Now;
        switch (current.Mode)
        {
            case SntpReplyMode.Silent:
                return;
            case SntpReplyMode.Late:
                TrackLate(ReplyLateAsync(udp, datagram, received, current.Delay, token));
                return;
            default:
                // Both stamps move together: with 3600, a request taken at 12:00:00 is stamped as
                // received and sent around 13:00:00.
                var shift = current.Mode == SntpReplyMode.WrongTime
                    ? TimeSpan.FromSeconds(current.OffsetSeconds)
                    : TimeSpan.Zero;
                Send(udp, datagram, received + shift, Clock.Now + shift, current.Mode);
                return;
        }
    }

    private async Task ReplyLateAsync(
        UdpClient udp, UdpReceiveResult datagram, DateTimeOffset received, TimeSpan delay, CancellationToken token)
    {
        try
        {
            await Task.Delay(delay, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        Send(udp, datagram, received, Clock.Now, SntpReplyMode.Normal);
    }

    private void TrackLate(Task reply)
    {
        // Added before the continuation is attached, since a zero delay can hand over a finished
        // task, and a removal running first would leave it in the set.
        lock (sync)
            lateReplies.Add(reply);
        reply.ContinueWith(done =>
        {
            lock (sync)
                lateReplies.Remove(done);
        }, TaskScheduler.Default);
    }

    private static void Send(
        UdpClient udp, UdpReceiveResult datagram, DateTimeOffset received, DateTimeOffset sent, SntpReplyMode mode)
    {
        var reply = SntpPacket.Reply(datagram.Buffer, received, sent, mode);
        try
        {
            udp.Send(reply, reply.Length, datagram.RemoteEndPoint);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client or the responder is gone; a lost datagram is what UDP promises anyway.
        }
    }
}
