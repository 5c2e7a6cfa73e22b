/*
 * Checks the helpers built on HTTP requests: the text GET and server time of HttpRequestManager,
 * the plain GET of WWWRequest and the file download of DownRequest. Each test starts a request
 * against a ScriptedServer and steps a FoundationWorld until the callback has filled a list or the
 * download has ended. The two managers are reached through Instance, while WWWRequest is added to
 * a node and its routine started by hand.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Reply = Quillmoor.Tests.Foundation.Net.ScriptedServer.Reply;

namespace Quillmoor.Tests.Foundation.Net;

public sealed class RequestHelpersTests : IDisposable
{
    // Developer build, so that info lines are written.
    readonly FoundationWorld t = new("{\"db\":500}");
    readonly List<string> texts = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_get_that_never_answers_stops_waiting_after_ten_seconds_of_frames(bool failedDefaultInit)
    {
        using var server = new ScriptedServer(new Reply(200, Hang: true));
        HttpRequestManager.Instance.Request(server.Url("/rest?ai=5f2b9c"), texts.Add, failedDefaultInit);
        t.WaitFor(() => server.Requests.Count == 1);

        // Stays just under the ten-second limit in world time. The half second further down brings
        // the total to 10.4 and crosses it.
        t.World.StepSeconds(9.9, 0.1);
        Assert.DoesNotContain(t.Lines(LogLevel.Info), l => l.StartsWith("Request Server Failled"));
        t.World.StepSeconds(0.5, 0.1);

        Assert.Contains($"Request Server Failled : OverTime! url:{server.Url("/rest")}", t.Lines(LogLevel.Info));
        // The flag decides whether the caller hears of the time-out: true hands over "OverTime!",
        // false makes no callback at all.
        Assert.Equal(failedDefaultInit ? ["OverTime!"] : [], texts);
        Assert.True(HttpRequestManager.Instance.Node.Persistent);
        Assert.Equal("HttpRequestManager", HttpRequestManager.Instance.Node.Name);
    }

    [Fact]
    public void A_text_get_hands_over_the_reply()
    {
        using var server = new ScriptedServer(new Reply(200, "holidays"));
        HttpRequestManager.Instance.Request(server.Url(), texts.Add);
        t.WaitFor(() => texts.Count == 1);
        Assert.Equal("holidays", texts[0]);
    }

    [Fact]
    public void The_date_header_becomes_seconds_since_eight_o_clock_1970_in_the_device_zone()
    {
        // Eight o'clock on 1 January 1970 in this zone is midnight UTC, so the two starting points
        // coincide and the header's date gives 784111777.
        var china = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        t.World.DeviceClock = new FixedDeviceClock(DateTime.UtcNow) { LocalZone = china };
        using var server = new ScriptedServer(new Reply(200, Headers: new() { ["Date"] = "Sun, 06 Nov 1994 08:49:37 GMT" }));
        var closed = new ScriptedServer(new Reply(200));
        closed.Dispose();
        var times = new List<long>();

        HttpRequestManager.Instance.GetServerTime(server.Url(), times.Add);
        // The failed request still calls back, with 0. The two answers may come in either order,
        // so they are sorted before they are compared.
        HttpRequestManager.Instance.GetServerTime(closed.Url(), times.Add);
        t.WaitFor(() => times.Count == 2);

        // In UTC+8 the result is plain Unix seconds.
        Assert.Equal([0L, 784111777L], times.Order());
        Assert.Contains("----RequestServerTime-----:784111777", t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_plain_get_hands_over_text_even_after_a_failure_and_warns()
    {
        using var server = new ScriptedServer(new Reply(503, "busy"));
        var node = new Node("RequestRestTime");
        var www = node.AddComponent<WWWRequest>();
        // An empty address ends without a callback or a log line.
        www.StartRoutine(www.IRequest("", texts.Add));
        t.Frames(3);
        Assert.Empty(texts);
        Assert.Empty(t.Log);

        www.StartRoutine(www.IRequest(server.Url(), texts.Add));
        t.WaitFor(() => texts.Count == 1);
        // The server did send "busy" with its 503, but the caller gets an empty text.
        Assert.Equal("", texts[0]);
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.StartsWith("Version update request warning : www ") && l.Contains("503"));
        // The test never sets this itself, so using the component must have marked its node.
        Assert.True(node.Persistent);
    }

    [Fact]
    public void Only_the_first_download_runs_and_writes_its_file()
    {
        using var server = new ScriptedServer(new Reply(200, "file body"));
        var first = Path.Combine(t.DataPath, "dl", "a.txt");
        var down = DownRequest.Instance;
        down.Down(server.Url("/a"), first);
        down.Down(server.Url("/a"), Path.Combine(t.DataPath, "other.txt"));
        down.Down(server.Url("/b"), Path.Combine(t.DataPath, "b.txt"));

        t.WaitFor(() => down.GetProcess() >= 1f && down.nowDowning.request == null);

        Assert.Equal("file body", File.ReadAllText(first));
        // The three calls leave two entries because dic is keyed by address: the second call for
        // /a adds nothing, and /b is entered but not requested.
        Assert.Equal(2, down.dic.Count);
        Assert.Single(server.Requests);
        Assert.Same(down.dic[server.Url("/a")], down.nowDowning);
        Assert.Equal("[OSDK_DownRequest]", down.Node.Name);
    }
}
