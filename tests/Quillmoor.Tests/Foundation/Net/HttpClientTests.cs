/*
 * Drives the GET and POST calls of HttpClient against a loopback ScriptedServer and checks the
 * attempts made, the headers and bodies sent, the warnings logged and the results handed back.
 * Each test starts a request whose callback adds to the shared results list, then steps the
 * world's frames until the outcome is in. The test framework builds a new instance for every case,
 * so the world and the list start fresh each time.
 */
using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation;
using Reply = Quillmoor.Tests.Foundation.Net.ScriptedServer.Reply;
using HttpClient = Quillmoor.Foundation.HttpClient;

namespace Quillmoor.Tests.Foundation.Net;

public sealed class HttpClientTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly List<HttpRet> results = new();

    public void Dispose() => t.Dispose();

    /// <summary>Steps until the first result, then a second more so a stray second callback would show.</summary>
    void AwaitResult()
    {
        t.StepUntil(() => results.Count > 0);
        t.Frames(60);
    }

    /// <summary>
    /// Numbers each body by its place in the script: { 500, 200 } gives "body1" and "body2", so the
    /// text a caller receives shows which attempt it came from.
    /// </summary>
    static Reply[] Script(int[] statuses) => statuses.Select((s, i) => new Reply(s, "body" + (i + 1))).ToArray();

    List<string> Warnings(string prefix) => t.Lines(LogLevel.Warning).Where(l => l.StartsWith(prefix)).ToList();

    /// <summary>
    /// The edge between success and failure lies between 399 and 404 here. The { 404 } case still
    /// expects two attempts, because the server repeats its last entry for the retry.
    /// </summary>
    [Theory]
    [InlineData(new[] { 200 }, 1, 0, "body1")]
    [InlineData(new[] { 500, 200 }, 2, 0, "body2")]
    [InlineData(new[] { 500, 500 }, 2, -1, "")]
    [InlineData(new[] { 404 }, 2, -1, "")]
    [InlineData(new[] { 399 }, 1, 0, "body1")]
    public void A_get_is_retried_once_and_the_caller_hears_only_the_last_outcome(int[] statuses, int attempts, int code, string text)
    {
        using var server = new ScriptedServer(Script(statuses));
        HttpClient.Get(server.Url("/check?ai=5f2b9c"), results.Add);
        // The request's node is there as soon as Get returns, before any frame has run. The last
        // check of this test is that it has gone again.
        Assert.NotNull(t.World.FindActive("HttpClient"));

        AwaitResult();

        Assert.Equal(attempts, server.Requests.Count);
        var ret = Assert.Single(results);
        Assert.Equal(code, ret.code);
        Assert.Equal(code == 0, ret.isOk);
        Assert.Equal(text, ret.text);
        Assert.Equal(server.Url("/check?ai=5f2b9c"), ret.url);
        // On failure the message must carry the status of the last attempt, which is the last
        // entry of the script.
        if (code == 0) Assert.Equal("", ret.msg);
        else Assert.Contains(statuses[^1].ToString(), ret.msg);
        // Every failed get attempt warns, with the address but never its query.
        var warnings = Warnings("==[TovexWebRequest IGet]==[");
        // A success takes one off the count: { 500, 200 } makes two attempts and one warning, {
        // 500, 500 } makes two of each.
        Assert.Equal(code == 0 ? attempts - 1 : attempts, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith($"==[TovexWebRequest IGet]==[{server.Url("/check")}] error:", w));
        // Searches the log at all levels, so the query value may not slip out through some other
        // line either.
        Assert.DoesNotContain(t.Log, e => e.Message.Contains("5f2b9c"));
        Assert.Null(t.World.FindActive("HttpClient"));
    }

    /// <summary>
    /// Unlike a GET, a POST that succeeds on its second attempt logs no warning for the first: {
    /// 500, 201 } expects 0, and { 500, 500 } expects 1 rather than 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 500, 500 }, -1, 1)]
    [InlineData(new[] { 500, 201 }, 0, 0)]
    public void A_post_is_sent_again_with_the_same_body_and_warns_only_when_it_fails_for_good(int[] statuses, int code, int warnings)
    {
        using var server = new ScriptedServer(Script(statuses));
        var body = Encoding.UTF8.GetBytes("{\"action\":\"x\"}");
        HttpClient.Post(server.Url("/token?ai=5f2b9c"), body, results.Add);

        AwaitResult();

        Assert.Equal(2, server.Requests.Count);
        Assert.All(server.Requests, r => Assert.Equal(body, r.Body));
        Assert.Equal(code, Assert.Single(results).code);
        var lines = Warnings("==[TovexWebRequest IPost]==[");
        Assert.Equal(warnings, lines.Count);
        Assert.All(lines, w => Assert.StartsWith($"==[TovexWebRequest IPost]==[{server.Url("/token")}] error:", w));
        Assert.Empty(Warnings("==[TovexWebRequest IGet]"));
    }

    /// <summary>
    /// A null content type or accept means the header must be absent, since Seen.Header returns
    /// null for a missing one. With a table, even the default Content-Type is no longer sent.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string, string> HeaderCases => new()
    {
        { "GET", null, "application/json;charset=utf-8", "application/json" },
        { "POST", null, "application/json", null },
        { "GET", new() { ["X-First"] = "1", ["X-Second"] = "2" }, null, null },
        { "POST", new() { ["X-First"] = "1", ["X-Second"] = "2" }, null, null },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public void Without_a_table_the_defaults_go_out_and_a_table_replaces_them_entirely(
        string method, Dictionary<string, string> headers, string contentType, string accept)
    {
        using var server = new ScriptedServer(new Reply(200, "ok"));
        if (method == "GET") HttpClient.Get(server.Url(), results.Add, headers);
        else HttpClient.Post(server.Url(), [1, 2, 3], results.Add, headers);

        AwaitResult();

        var seen = Assert.Single(server.Requests);
        Assert.Equal(method, seen.Method);
        Assert.Equal(contentType, seen.Header("Content-Type"));
        Assert.Equal(accept, seen.Header("Accept"));
        if (headers != null)
        {
            var names = seen.Headers.Select(h => h.Key).ToList();
            // The headers must arrive in the order in which the table lists them.
            Assert.True(names.IndexOf("X-First") < names.IndexOf("X-Second"));
            Assert.Equal("2", seen.Header("X-Second"));
        }
    }

    [Fact]
    public void A_form_post_without_a_table_still_says_json()
    {
        using var server = new ScriptedServer(new Reply(200, "ok"));
        var form = new WebForm();
        form.AddField("name", "a b");
        HttpClient.Post(server.Url(), form, results.Add);

        AwaitResult();

        var seen = Assert.Single(server.Requests);
        // The content type stays JSON although the body is form-encoded, with the space of "a b"
        // written as %20.
        Assert.Equal("application/json", seen.Header("Content-Type"));
        Assert.Equal("name=a%20b", Encoding.ASCII.GetString(seen.Body));
    }

    [Fact]
    public void Network_errors_and_time_outs_fail_once_after_two_attempts()
    {
        using var hanging = new ScriptedServer(new Reply(200, Hang: true));
        using var closed = new ScriptedServer(new Reply(200));
        var refused = closed.Url("/gone");
        // Disposing the server frees its port, so a request there finds no listener. The using
        // statement disposes it a second time at the end, which Dispose allows for.
        closed.Dispose();

        HttpClient.Get(hanging.Url("/slow"), results.Add);
        HttpClient.Get(refused, results.Add);
        // Lets the refused request use up both attempts and the hanging one reach its server
        // before the time-out clock moves, so the steps below act on the hanging request alone.
        t.WaitFor(() => results.Count == 1 && hanging.Requests.Count == 1);
        // A GET waits its full time before it is tried again.
        t.Timeouts.Advance(HttpClient.GetTimeout - 0.01);
        t.Frames(5);
        Assert.Equal(1, hanging.Requests.Count);
        // Together with the advance above this makes up the full GetTimeout, which ends the first
        // attempt.
        t.Timeouts.Advance(0.01);
        t.TimeOut(() => hanging.Requests.Count, 2, HttpClient.GetTimeout);
        t.WaitFor(() => results.Count == 2);
        t.Frames(30);

        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.Equal(-1, r.code));
        Assert.All(results, r => Assert.Equal("", r.text));
        Assert.All(results, r => Assert.NotEmpty(r.msg));
        Assert.Equal(2, hanging.Requests.Count);
        // Two requests with two failed attempts each give 2 x 2 = 4 warnings.
        Assert.Equal(4, Warnings("==[TovexWebRequest IGet]").Count);
    }

    [Fact]
    public void A_request_without_a_callback_still_runs_and_goes_away()
    {
        using var server = new ScriptedServer(new Reply(200, "ok"));
        HttpClient.Get(server.Url(), null);
        // No callback means no result to wait for, so the test watches the server and then the
        // request's node instead.
        t.StepUntil(() => server.Requests.Count == 1);
        t.StepUntil(() => t.World.FindActive("HttpClient") == null);
        Assert.Empty(t.Lines(LogLevel.Error));
    }
}
