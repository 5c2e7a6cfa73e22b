using System.Net;
using System.Net.Sockets;

namespace Quillmoor.LocalServices.Tests;

/// <summary>
/// Clients for the stand-ins: no proxy, and time-outs that only a stuck stand-in runs into (a busy machine may take
/// seconds to answer).
/// </summary>
internal static class Loopback
{
    public static HttpClient Http(double timeoutSeconds = 30) =>
        new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(timeoutSeconds) };

    /// <summary>The reply datagram, or null when none comes within the time-out.</summary>
    public static async Task<byte[]> UdpQueryAsync(int port, byte[] request, double timeoutSeconds = 30)
    {
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        udp.Connect(IPAddress.Loopback, port);
        await udp.SendAsync(request);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            return (await udp.ReceiveAsync(limit.Token)).Buffer;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (SocketException)
        {
            // Nobody listens on the port any more.
            return null;
        }
    }

    /// <summary>Polls until the condition holds, or gives up after half a minute (something is stuck).</summary>
    public static async Task<bool> EventuallyAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(10);
        }
        return true;
    }

    /// <summary>
    /// Sends a request and waits until the stand-in has it (<paramref name="arrived"/>); true when no answer came in a
    /// short watch after that. The request is given up at the end.
    /// </summary>
    public static async Task<bool> GetsNoAnswerAsync(Func<CancellationToken, Task> send, Func<bool> arrived)
    {
        using var giveUp = new CancellationTokenSource();
        var pending = send(giveUp.Token);
        var seen = await EventuallyAsync(arrived);
        var answered = await Task.WhenAny(pending, Task.Delay(300)) == pending;
        giveUp.Cancel();
        try { await pending; }
        catch (OperationCanceledException) { }
        return seen && !answered;
    }
}
