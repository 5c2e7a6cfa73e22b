/*
 * Accepts connections on a free local port, reads one request from each, records it and lets the
 * test's handler write the reply as raw bytes. The accept loop starts in the constructor, and each
 * connection is served by its own task, so a handler that hangs does not hold up the others. The
 * connection closes when the handler's task ends, and this is how a test cuts a reply short.
 * Disposing stops the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Engine.Tests.Net;

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 that hands each request to a handler writing whatever bytes it likes.</summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Head is the text up to and including the blank line, before it is split into the other
    /// members.
    /// </summary>
    public sealed record Request(string Method, string Path, List<(string Name, string Value)> Headers, byte[] Body, string Head);

    /// <summary>
    /// Port 0 lets the system choose a free port, which can be read from LocalEndpoint once the
    /// listener has started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<Request, NetworkStream, Task> handler;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connections are served at the same time, so Serve adds to the list while holding a lock on
    /// the list itself.
    /// </summary>
    public readonly List<Request> Requests = new();

    public LoopbackServer(Func<Request, NetworkStream, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// The length counts UTF-8 bytes, not characters: "héllo" has 5 characters but 6 bytes. Any
    /// extra header must bring its own line end, as the blank line follows it directly.
    /// </summary>
    public static string Reply(int status, string body, string contentType = "text/plain; charset=utf-8", string extra = "") =>
        $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n{extra}\r\n{body}";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, and that ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            var s = client.GetStream();
            try
            {
                var req = await ReadRequest(s);
                // Recorded before the handler runs, so a test can see that a request has arrived
                // while its reply is still held back.
                lock (Requests) Requests.Add(req);
                await handler(req, s);
                await s.FlushAsync();
            }
            catch { /* the client went away */ }
        }
    }

    static async Task<Request> ReadRequest(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so that no part of the body is taken along with the head.
        while (!EndsWithBlankLine(buf))
        {
            if (await s.ReadAsync(one) == 0) throw new IOException("closed");
            buf.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString(buf.ToArray());
        var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l => { var i = l.IndexOf(':'); return (l[..i], l[(i + 1)..].Trim()); }).ToList();
        // Without the header this gives 0, and the body is empty.
        var len = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Item2)).FirstOrDefault();
        var body = new byte[len];
        var got = 0;
        while (got < len)
        {
            // A read may bring fewer bytes than asked for, so it goes on from where the last one
            // ended.
            var n = await s.ReadAsync(body.AsMemory(got));
            if (n == 0) break;
            got += n;
        }
        return new Request(first[0], first[1], headers, body, head);
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
