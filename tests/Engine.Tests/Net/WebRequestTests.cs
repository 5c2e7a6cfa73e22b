/*
 * Sends real HTTP requests to a loopback server and checks how replies, failures, time-outs and
 * size limits come out. The server runs on pool threads, while a request is seen as done only when
 * the test steps a frame, so tests wait by stepping until a condition holds. Request time-outs run
 * on a clock the test moves by hand, which keeps a slow machine from setting them off. Many
 * replies are written out byte by byte, so that broken ones can be sent as well.
 */
using System.Net.Sockets;
using System.Text;
using Quillmoor.Engine.Net;

namespace Quillmoor.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test and disposes it
    /// afterwards, so no test shares a world with another.
    /// </summary>
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>Steps frames until the request is seen done; the bound is only for a request that is truly stuck.</summary>
    void Await(WebRequest r) => Until(() => r.IsDone, "the request never ended");

    void Until(Func<bool> done, string what)
    {
        // The bound uses the real clock, since the time-out clock stands still unless a test moves
        // it.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, what);
            tw.Step();
            // Gives the network threads time to work between frames.
            Thread.Sleep(1);
        }
    }

    static Task Write(NetworkStream s, string raw) => s.WriteAsync(Encoding.UTF8.GetBytes(raw)).AsTask();

    /// <summary>
    /// For bytes that are not valid UTF-8 and so cannot go through the string overload.
    /// </summary>
    static Task Write(NetworkStream s, byte[] raw) => s.WriteAsync(raw).AsTask();

    /// <summary>
    /// Each row holds the kind of reply, the expected status and the expected error. A cut reply
    /// gives status 0, although its first line said 200, because the body ended too soon.
    /// </summary>
    public static TheoryData<string, int, WebError> Replies => new()
    {
        { "ok", 200, WebError.None },
        { "missing", 404, WebError.Http },
        { "broken", 500, WebError.Http },
        { "cut", 0, WebError.Network },
        { "garbage", 0, WebError.Network },
        { "latin1-undeclared", 200, WebError.Network }, // the status came, the text is unreadable
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_are_told_apart_as_success_http_error_or_network_error(string kind, int status, WebError error)
    {
        using var server = new LoopbackServer(async (_, s) =>
        {
            switch (kind)
            {
                case "ok": await Write(s, LoopbackServer.Reply(200, "héllo")); break;
                case "missing": await Write(s, LoopbackServer.Reply(404, "no such page")); break;
                case "broken": await Write(s, LoopbackServer.Reply(500, "oops")); break;
                // Declares 100 bytes and sends 10. The connection closes when the handler returns,
                // so the rest cannot come.
                case "cut": await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly ten b"); break;
                case "garbage": await Write(s, "NOT HTTP AT ALL\r\n\r\n"); break;
                case "latin1-undeclared":
                    await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 4\r\nConnection: close\r\n\r\n");
                    // "caf" followed by E9, which is é in ISO-8859-1. In UTF-8 E9 opens a longer
                    // sequence that is missing here, and the header names no charset.
                    await Write(s, [0x63, 0x61, 0x66, 0xE9]);
                    break;
            }
        });
        var r = WebRequest.Get(server.Url()).SetTimeout(5).Send();
        Await(r);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(error, r.Error);
        Assert.Equal(error == WebError.Http, r.IsHttpError);
        Assert.Equal(error == WebError.Network, r.IsNetworkError);
        // ErrorText is null exactly when the request succeeded.
        Assert.Equal(error == WebError.None, r.ErrorText == null);
        if (kind == "ok") Assert.Equal("héllo", r.Text);
        // An HTTP error still hands over the body that came with it.
        if (kind == "missing") Assert.Equal("no such page", r.Text);
    }

    [Fact]
    public void No_server_is_a_network_error()
    {
        // Opening a listener on port 0 and closing it again yields a port number on which nothing
        // should be listening.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = WebRequest.Get($"http://127.0.0.1:{port}/").SetTimeout(5).Send();
        Await(r);
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, r.StatusCode);
        Assert.False(r.TimedOut);
    }

    [Fact]
    public void A_reply_that_never_comes_ends_as_a_time_out_at_its_seconds()
    {
        // The handler waits on this task, so the connection stays open without a reply until the
        // test lets it go.
        var never = new TaskCompletionSource();
        using var server = new LoopbackServer((_, _) => never.Task);
        var r = WebRequest.Get(server.Url()).SetTimeout(1).Send();
        // Time is moved once the server has the request, so the time-out falls in the wait for the
        // reply and not in the connecting.
        Until(() => Served(server) == 1, "the request never reached the server");
        // Stops just short of the limit: 0.99 s must leave the request open, and the further 0.01
        // s must end it. The three frames between would show an end that came too early.
        tw.Timeouts.Advance(0.99);
        tw.Frames(3);
        Assert.False(r.IsDone);

        tw.Timeouts.Advance(0.01);
        Await(r);
        Assert.True(r.IsNetworkError);
        Assert.True(r.TimedOut);
        Assert.Equal("Request timed out after 1 s.", r.ErrorText);
        // Lets the waiting handler finish before the server is disposed.
        never.SetResult();
    }

    /// <summary>
    /// Takes the same lock as the server's own tasks, which may be adding a request at that moment.
    /// </summary>
    static int Served(LoopbackServer server)
    {
        lock (server.Requests) return server.Requests.Count;
    }

    [Fact]
    public void A_declared_charset_decodes_the_text()
    {
        using var server = new LoopbackServer(async (_, s) =>
        {
            // The same four bytes fail above where no charset is declared; here the header says
            // how to read them. Bytes still holds them unchanged.
            await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=iso-8859-1\r\nContent-Length: 4\r\nConnection: close\r\n\r\n");
            await Write(s, [0x63, 0x61, 0x66, 0xE9]);
        });
        var r = WebRequest.Get(server.Url()).Send();
        Await(r);
        Assert.True(r.Succeeded);
        Assert.Equal("café", r.Text);
        Assert.Equal([0x63, 0x61, 0x66, 0xE9], r.Bytes);
    }

    [Fact]
    public void Headers_go_out_in_order_and_a_get_can_carry_a_content_type()
    {
        using var server = new LoopbackServer((_, s) => Write(s, LoopbackServer.Reply(200, "{}")));
        // The names are out of alphabetical order, so a sorted list would not match.
        var r = WebRequest.Get(server.Url("/verify?id=1"))
            .SetHeader("X-Third", "3").SetHeader("X-First", "1").SetHeader("Content-Type", "application/json").SetHeader("X-Second", "2")
            .Send();
        Await(r);
        var req = server.Requests.Single();
        Assert.Equal("GET", req.Method);
        Assert.Equal("/verify?id=1", req.Path);
        // Filters on the prefix because the client may send headers of its own, such as Host.
        var names = req.Headers.Select(h => h.Name).Where(n => n.StartsWith("X-")).ToList();
        Assert.Equal(["X-Third", "X-First", "X-Second"], names);
        Assert.Contains(req.Headers, h => h.Name == "Content-Type" && h.Value == "application/json");
    }

    [Fact]
    public void Raw_and_form_posts_send_their_bodies()
    {
        using var server = new LoopbackServer((_, s) => Write(s, LoopbackServer.Reply(200, "ok")));
        var raw = WebRequest.Post(server.Url("/raw"), "{\"a\":1}", "application/json").Send();
        var form = WebRequest.PostForm(server.Url("/form"), [new("name", "A B"), new("n", "1&2")]).Send();
        Await(raw);
        Await(form);
        // Both posts are under way at once and may arrive in either order, so they are looked up
        // by path.
        var byPath = server.Requests.ToDictionary(q => q.Path);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(byPath["/raw"].Body));
        Assert.Equal("POST", byPath["/raw"].Method);
        // A space becomes %20, not a plus sign, and the & inside a value becomes %26, so "1&2"
        // turns into 1%262 and is not taken for a new field.
        Assert.Equal("name=A%20B&n=1%262", Encoding.ASCII.GetString(byPath["/form"].Body));
        Assert.Contains(byPath["/form"].Headers, h => h.Name == "Content-Type" && h.Value == "application/x-www-form-urlencoded");
    }

    [Fact]
    public void Head_reads_the_date_header_without_a_body()
    {
        using var server = new LoopbackServer((q, s) =>
            Write(s, $"HTTP/1.1 200 OK\r\nDate: Fri, 26 Dec 2025 06:00:00 GMT\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        var r = WebRequest.Head(server.Url()).Send();
        Await(r);
        Assert.Equal("HEAD", server.Requests.Single().Method);
        // The lower-case name finds the "Date" header, so the lookup ignores case.
        Assert.Equal("Fri, 26 Dec 2025 06:00:00 GMT", r.GetResponseHeader("date"));
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void Completion_is_seen_only_in_the_frame_loop_on_the_main_thread()
    {
        using var server = new LoopbackServer((_, s) => Write(s, LoopbackServer.Reply(200, "x")));
        var main = Environment.CurrentManagedThreadId;
        var seenOn = -1;
        var r = WebRequest.Get(server.Url()).Send();
        // Adding the handler after Send loses nothing, because completion is raised in a frame
        // step and none has run yet.
        r.Completed += _ => seenOn = Environment.CurrentManagedThreadId;
        // The reply has come in and waits in the main thread's queue.
        Assert.True(SpinWait.SpinUntil(() => tw.World.Dispatcher.Pending > 0, TimeSpan.FromSeconds(30)), "no reply came");
        // The reply is already queued, yet the request counts as open until a frame takes it from
        // the queue.
        Assert.False(r.IsDone);
        tw.Step();
        Assert.True(r.IsDone);
        Assert.Equal(main, seenOn);
    }

    [Fact]
    public void The_text_download_gives_text_or_an_error()
    {
        // Any path but /a gets a 404 with an empty body, which must come out as an empty Text
        // together with an Error.
        using var server = new LoopbackServer((q, s) => Write(s, q.Path == "/a" ? LoopbackServer.Reply(200, "config") : LoopbackServer.Reply(404, "")));
        var ok = TextDownload.Start(server.Url("/a"));
        var missing = TextDownload.Start(server.Url("/b"));
        Await(ok.Request);
        Await(missing.Request);
        Assert.Equal("config", ok.Text);
        Assert.Null(ok.Error);
        Assert.Equal(1f, ok.Progress);
        Assert.Equal("", missing.Text);
        Assert.NotNull(missing.Error);
    }

    static byte[] Gzip(int zeros)
    {
        using var ms = new MemoryStream();
        // The inner block closes the gzip stream before the bytes are taken, as its last part is
        // written on closing.
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize)) gz.Write(new byte[zeros]);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("declared too long")]
    [InlineData("undeclared and too long")]
    [InlineData("a gzip bomb")]
    public void A_reply_past_its_cap_is_refused_counted_after_decompression(string kind)
    {
        // 2 << 20 is 2,097,152 zero bytes, which pack down to very little.
        var bomb = Gzip(2 << 20);
        using var server = new LoopbackServer(async (_, s) =>
        {
            switch (kind)
            {
                case "declared too long": await Write(s, LoopbackServer.Reply(200, new string('x', 5000))); break;
                case "undeclared and too long":
                    await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n");
                    // Sends 50,000 characters with no declared length, so the cap can be noticed
                    // only while reading.
                    for (var i = 0; i < 50; i++) await Write(s, new string('x', 1000));
                    break;
                case "a gzip bomb":
                    await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Encoding: gzip\r\nContent-Length: {bomb.Length}\r\nConnection: close\r\n\r\n");
                    await Write(s, bomb);
                    break;
            }
        });
        // The packed reply must lie under the cap of 4096; otherwise its declared length alone
        // could get it refused, and counting after decompression would go untested.
        Assert.True(bomb.Length < 4096);
        var r = WebRequest.Get(server.Url()).SetMaxReplyBytes(4096).SetTimeout(5).Send();
        Await(r);
        Assert.True(r.IsNetworkError);
        Assert.Contains("4096", r.ErrorText);
        // Nothing of a refused reply is handed over, not even the part below the cap.
        Assert.Empty(r.Bytes);

        var small = WebRequest.Get(server.Url()).Send();
        Await(small);
        Assert.Equal(WebRequest.DefaultMaxReplyBytes, small.MaxReplyBytes);
        // The default cap lets 5,000 and 50,000 bytes through but still refuses the 2 MiB that the
        // gzip reply unpacks to.
        Assert.Equal(kind != "a gzip bomb", small.Succeeded);
    }

    [Fact]
    public void A_reply_that_trickles_in_ends_at_the_total_time_limit()
    {
        // Written by the server's task and read by the test's thread, hence the Interlocked and
        // Volatile calls.
        var sent = 0;
        using var server = new LoopbackServer(async (_, s) =>
        {
            await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 200000\r\nConnection: close\r\n\r\n");
            // One byte at a time until the client hangs up.
            while (true)
            {
                // Once the client has hung up a write throws, which ends the loop; the server
                // swallows the exception. At 20 ms a byte the full 200,000 would take over an
                // hour.
                await Write(s, "x");
                Interlocked.Increment(ref sent);
                await Task.Delay(20);
            }
        });
        var r = WebRequest.Get(server.Url()).SetTimeout(1).Send();
        // Waits for three bytes so that the body is under way before time moves.
        Until(() => Volatile.Read(ref sent) >= 3, "the reply never started");
        Assert.False(r.IsDone);

        // Bytes keep arriving, so a limit on silence between them would not fire; the second
        // counts for the request as a whole.
        tw.Timeouts.Advance(1);
        Await(r);
        Assert.True(r.TimedOut);
        Assert.Empty(r.Bytes);
    }
}
