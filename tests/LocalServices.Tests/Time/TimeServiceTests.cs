/*
 * Runs the time service behind a local HTTP host and checks what each time source answers,
 * normally and under its scripted behaviours. Behaviours are set on the service object while the
 * host is running, and GetAsync then fetches the source's path over HTTP. TimeReplyReader reduces
 * the different formats to whole seconds, so one expectation fits them all. The clock is fixed
 * except in the late-reply test, which needs one that moves.
 */
using System.Diagnostics;
using System.Net;
using Quillmoor.LocalServices.Time;

namespace Quillmoor.LocalServices.Tests.Time;

public class TimeServiceTests : IAsyncLifetime
{
    private const long AtMilliseconds = 1_700_000_000_123;
    private const long AtSeconds = 1_700_000_000;
    private static readonly DateTimeOffset At = DateTimeOffset.FromUnixTimeMilliseconds(AtMilliseconds);

    private readonly TimeService time = new(ServiceClock.Fixed(At));
    private readonly HttpClient client = Loopback.Http();
    private LocalServiceHost host;

    /// <summary>
    /// Taken from the table of sources, so a source added there is put through the garbage test as
    /// well.
    /// </summary>
    public static TheoryData<TimeSourceKind> Kinds => new(TimeSourcePaths.All);

    /// <summary>
    /// xUnit awaits this before each test on a new instance, so host is set by the time a test body
    /// runs and no behaviour or count carries over.
    /// </summary>
    public async Task InitializeAsync()
    {
        host = new LocalServiceHost(time);
        await host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await host.DisposeAsync();
    }

    /// <summary>
    /// QqVideo and the two Ombrix kinds send whole seconds, the others milliseconds, and Taobao
    /// sends its number as a string. The bodies are compared character by character, so spacing and
    /// member order count too.
    /// </summary>
    [Theory]
    [InlineData(TimeSourceKind.Jd, "application/json", "{\"serverTime\":1700000000123}")]
    [InlineData(TimeSourceKind.QqVideo, "text/xml",
        "<?xml version=\"1.0\" encoding=\"utf-8\" ?><root><s>o</s><t>1700000000</t><ip>127.0.0.1</ip></root>")]
    [InlineData(TimeSourceKind.Suning, "application/json",
        "{\"api\":\"time\",\"code\":\"1\",\"currentTime\":1700000000123,\"msg\":\"\"}")]
    [InlineData(TimeSourceKind.Taobao, "application/json",
        "{\"api\":\"timestamp\",\"ret\":[\"SUCCESS\"],\"data\":{\"t\":\"1700000000123\"}}")]
    [InlineData(TimeSourceKind.Hk, "text/plain", "0=1700000000123")]
    [InlineData(TimeSourceKind.Ombrix, "application/json", "{\"time\":1700000000}")]
    [InlineData(TimeSourceKind.Google, "text/plain", "1700000000123")]
    [InlineData(TimeSourceKind.OmbrixSecond, "application/json", "{\"time\":1700000000}")]
    public async Task Each_source_answers_the_clock_in_its_own_format(TimeSourceKind kind, string mediaType, string body)
    {
        var (status, type, text) = await GetAsync(kind);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(mediaType, type);
        Assert.Equal(body, text);
        Assert.True(TimeReplyReader.TryReadSeconds(kind, text, out var seconds));
        Assert.Equal(AtSeconds, seconds);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Garbage_keeps_the_content_type_but_holds_no_readable_time(TimeSourceKind kind)
    {
        // Asked before the behaviour is set, while the source still shows its normal content type.
        var normalType = (await GetAsync(kind)).MediaType;
        time.SetBehaviour(kind, TimeReplyBehaviour.Garbage);

        var (status, type, text) = await GetAsync(kind);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(normalType, type);
        Assert.False(TimeReplyReader.TryReadSeconds(kind, text, out _), text);
    }

    [Fact]
    public async Task Wrong_time_shifts_every_format_by_the_offset()
    {
        // An hour back turns 1,700,000,000 into 1,699,996,400, which still has ten digits, as the
        // reader needs.
        time.SetAll(TimeReplyBehaviour.WrongTime(-3600));

        foreach (var kind in TimeSourcePaths.All)
        {
            var (_, _, text) = await GetAsync(kind);
            Assert.True(TimeReplyReader.TryReadSeconds(kind, text, out var seconds), $"{kind}: {text}");
            Assert.Equal(AtSeconds - 3600, seconds);
        }
    }

    [Fact]
    public async Task The_clock_offset_moves_every_source()
    {
        // Set after the host has started, so the sources must take the offset into account as they
        // answer, not once at start-up.
        time.Clock.Offset = TimeSpan.FromDays(1);

        foreach (var kind in TimeSourcePaths.All)
        {
            // The result is not checked here: a failed read leaves seconds at 0 or otherwise
            // unequal, and the next assertion catches it.
            TimeReplyReader.TryReadSeconds(kind, (await GetAsync(kind)).Body, out var seconds);
            Assert.Equal(AtSeconds + 86_400, seconds);
        }
    }

    [Theory]
    [InlineData(404)]
    [InlineData(503)]
    public async Task An_http_error_answers_with_its_status_and_leaves_the_other_sources_alone(int code)
    {
        // Only one source is switched, so the normal answer of a second one shows that behaviours
        // are kept per source.
        time.SetBehaviour(TimeSourceKind.Taobao, TimeReplyBehaviour.HttpError(code));

        Assert.Equal((HttpStatusCode)code, (await GetAsync(TimeSourceKind.Taobao)).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(TimeSourceKind.Suning)).Status);
    }

    [Fact]
    public async Task A_late_reply_waits_and_carries_the_time_it_left()
    {
        var started = Stopwatch.StartNew();
        // The clock advances with the stopwatch, so the time in the body tells when the service
        // read it. With a fixed clock, a time read before the delay would look the same as one
        // read after it.
        var moving = new TimeService(new ServiceClock(() => At + started.Elapsed));
        moving.SetBehaviour(TimeSourceKind.Jd, TimeReplyBehaviour.Late(0.3));
        await using var movingHost = new LocalServiceHost(moving);
        await movingHost.StartAsync();

        var asked = started.Elapsed;
        var body = await client.GetStringAsync(movingHost.Url("/time/jd"));

        // A little slack: timers may fire a tick early.
        Assert.True(started.Elapsed - asked >= TimeSpan.FromMilliseconds(280));
        var sent = long.Parse(body.Split(':')[1].TrimEnd('}'));
        // Asked at 50 ms, the body must hold at least 1700000000123 + 50 + 280 = 1700000000453. A
        // time read on arrival of the request would fall short by about the delay.
        Assert.True(sent >= AtMilliseconds + (long)asked.TotalMilliseconds + 280, body);
    }

    [Fact]
    public async Task A_hanging_source_never_answers_and_serves_again_once_switched_back()
    {
        time.SetBehaviour(TimeSourceKind.Google, TimeReplyBehaviour.Hang);
        // The second function tells when the request has reached the service, so that a missing
        // answer is not just a request that never arrived.
        Assert.True(await Loopback.GetsNoAnswerAsync(
            t => client.GetAsync(host.Url(TimeSourcePaths.Path(TimeSourceKind.Google)), t), () => time.RequestCount(TimeSourceKind.Google) == 1));

        time.SetBehaviour(TimeSourceKind.Google, TimeReplyBehaviour.Normal);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(TimeSourceKind.Google)).Status);
        // The request left hanging counts as well as the one answered.
        Assert.Equal(2, time.RequestCount(TimeSourceKind.Google));
    }

    [Fact]
    public async Task Reset_puts_every_source_back_to_normal_and_clears_the_counts()
    {
        time.SetAll(TimeReplyBehaviour.HttpError(500));
        // One request first, so that the count has something to clear.
        await GetAsync(TimeSourceKind.Jd);

        time.Reset();

        Assert.Equal(0, time.RequestCount(TimeSourceKind.Jd));
        // Same compares references: a reset source must hold the shared Normal instance, not an
        // equal copy.
        Assert.All(TimeSourcePaths.All, kind => Assert.Same(TimeReplyBehaviour.Normal, time.Behaviour(kind)));
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(TimeSourceKind.Jd)).Status);
    }

    [Fact]
    public async Task The_observatory_address_keeps_its_placeholder_and_answers_once_it_is_filled()
    {
        // The address is a format string whose {0} the caller fills in. In the interpolated string
        // below, the doubled braces stand for that literal {0}.
        var setting = TimeSourcePaths.Url(host.BaseUrl, TimeSourceKind.Hk);
        Assert.Equal($"http://127.0.0.1:{host.Port}/time/hk?a={{0}}", setting);

        var body = await client.GetStringAsync(setting.Replace("{0}", "4711"));

        Assert.Equal("0=1700000000123", body);
    }

    [Fact]
    public async Task The_source_list_holds_every_source_once_in_table_order_and_each_address_answers()
    {
        var urls = TimeSourcePaths.Urls(host.BaseUrl);

        Assert.Equal(8, urls.Distinct().Count());
        Assert.EndsWith("/time/jd", urls[0]);
        Assert.EndsWith("/time/ombrix2", urls[7]);
        foreach (var url in urls)
            Assert.True((await client.GetAsync(url.Replace("{0}", "1"))).IsSuccessStatusCode, url);
        // Eight addresses were fetched once each, so a count of one per source shows that no two
        // lead to the same source.
        Assert.All(TimeSourcePaths.All, kind => Assert.Equal(1, time.RequestCount(kind)));
    }

    private async Task<(HttpStatusCode Status, string MediaType, string Body)> GetAsync(TimeSourceKind kind)
    {
        // Error statuses are returned, not thrown, so tests can check a 404 or 503 like any other
        // answer.
        using var response = await client.GetAsync(host.Url(TimeSourcePaths.Path(kind)));
        return (response.StatusCode, response.Content.Headers.ContentType?.MediaType,
            await response.Content.ReadAsStringAsync());
    }
}
