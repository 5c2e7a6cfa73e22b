/*
 * Answers real HTTP requests on the loopback address from a script and records what was asked. The
 * constructor takes a free port, starts the listener and leaves Loop running in the background;
 * Loop gives each request its own Answer task. Those tasks share the seen list with the test's
 * thread, so it is only touched under its lock. Dispose cancels the hanging replies and closes the
 * listener, which ends Loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmoor.Tests.Foundation.Net;

/// <summary>An HTTP server on 127.0.0.1 whose replies come from a script, one entry per request (the last repeats).</summary>
public sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// With Hang set, the request is recorded but gets no reply; its connection is aborted when the
    /// server is disposed.
    /// </summary>
    public sealed record Reply(int Status, string Body = "", Dictionary<string, string> Headers = null, bool Hang = false);

    public sealed record Seen(string Method, string PathAndQuery, List<KeyValuePair<string, string>> Headers, byte[] Body)
    {
        /// <summary>
        /// A missing header gives the default pair, whose Value is null.
        /// </summary>
        public string Header(string name) => Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    readonly HttpListener listener = new();
    readonly Reply[] script;
    readonly List<Seen> seen = new();
    readonly CancellationTokenSource stop = new();

    public ScriptedServer(params Reply[] script)
    {
        this.script = script;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string pathAndQuery = "/") => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public List<Seen> Requests
    {
        // Hands out a copy, so a test can walk it while requests are still being added.
        get { lock (seen) return seen.ToList(); }
    }

    static int FreePort()
    {
        // Port 0 lets the system choose; the listener's prefix needs the actual number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes this call throw, which is the way out of the loop.
            try { context = await listener.GetContextAsync(); }
            catch { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body);
        var headers = request.Headers.AllKeys.Select(k => new KeyValuePair<string, string>(k, request.Headers[k])).ToList();
        int index;
        lock (seen)
        {
            seen.Add(new Seen(request.HttpMethod, request.Url.PathAndQuery, headers, body.ToArray()));
            // Recorded and numbered under one lock, so each request gets its own place. With two
            // entries, three requests take 0, 1 and 1. The script needs at least one entry.
            index = Math.Min(seen.Count - 1, script.Length - 1);
        }
        var reply = script[index];
        try
        {
            if (reply.Hang) await Task.Delay(Timeout.Infinite, stop.Token);
            context.Response.StatusCode = reply.Status;
            foreach (var (name, value) in reply.Headers ?? new()) context.Response.Headers[name] = value;
            var bytes = Encoding.UTF8.GetBytes(reply.Body ?? "");
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            if (request.HttpMethod != "HEAD") await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch
        {
            try { context.Response.Abort(); } catch { /* gone */ }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch { /* already closed */ }
    }
}
