using System.Net;
using System.Net.Sockets;

namespace Quillmoor.LocalServices.Tests;

/// <summary>Clients for the stand-ins: no proxy, short time-outs.</summary>
internal static class Loopback
{
    public static HttpClient Http(double timeoutSeconds = 5) =>
        new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(timeoutSeconds) };

    /// <summary>The reply datagram, or null when none comes within the time-out.</summary>
    public static async Task<byte[]> UdpQueryAsync(int port, byte[] request, double timeoutSeconds = 2)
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

    /// <summary>Polls until the condition holds or a second has gone by.</summary>
    public static async Task<bool> EventuallyAsync(Func<bool> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (condition())
                return true;
            await Task.Delay(10);
        }
        return condition();
    }
}
