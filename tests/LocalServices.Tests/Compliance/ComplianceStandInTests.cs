using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Quillmoor.LocalServices.Compliance;

namespace Quillmoor.LocalServices.Tests.Compliance;

public sealed class ComplianceStandInTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the proxy and by Query; both sides need the same secret for the signature to
    /// match.
    /// </summary>
    static readonly ProxyApp App = new("0f1e2d3c4b5a69788796a5b4c3d2e1f0", "00112233445566778899aabbccddeeff", "1234567890");
    static readonly DateTimeOffset Now = new(2026, 3, 6, 12, 0, 0, TimeSpan.Zero);
    readonly VerificationProxy proxy = new(ServiceClock.Fixed(Now), App);
    readonly SettingsService settings = new();
    readonly HolidayService holidays = new();
    LocalServiceHost host;

    public async Task InitializeAsync()
    {
        host = new LocalServiceHost(proxy, settings, holidays);
        await host.StartAsync();
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    static string Hex(byte[] b) => Convert.ToHexStringLower(b);

    /// <summary>
    /// The signature is the SHA-256 of the secret followed by name and value pairs, in alphabetical
    /// order of the names and without separators. The test code appears only in the path and is not
    /// signed. The ai value goes into the URL unescaped, so callers must pass URL-safe text.
    /// </summary>
    async Task<JsonNode> Query(string ai, string testCode = null)
    {
        // Appending three digits turns seconds into milliseconds: 1772798400 becomes
        // 1772798400123.
        var stamps = Now.ToUnixTimeSeconds() + "123";
        var sign = Hex(SHA256.HashData(Encoding.UTF8.GetBytes(App.SecretKey + "ai" + ai + "appId" + App.AppId + "bizId" + App.BizId + "timestamps" + stamps)));
        var path = testCode == null ? "/idcard/authentication/query?ai=" + ai : "/test/authentication/query/" + testCode + "?ai=" + ai;
        using var http = Loopback.Http();
        using var request = new HttpRequestMessage(HttpMethod.Get, host.Url(path));
        request.Headers.Add("appId", App.AppId);
        request.Headers.Add("bizId", App.BizId);
        request.Headers.Add("timestamps", stamps);
        request.Headers.Add("sign", sign);
        return JsonNode.Parse(await (await http.SendAsync(request)).Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_query_is_signed_over_the_player_key_and_a_player_never_checked_is_refused()
    {
        Assert.Equal(VerificationProxy.NoCheck, (int)(await Query("never-checked"))["errcode"]);
        // Two queries in one second sign alike; a query only reads, so both are answered.
        Assert.Equal(VerificationProxy.NoCheck, (int)(await Query("never-checked"))["errcode"]);
        // Both queries must be recorded as NoCheck; a replay refusal of the second would show up
        // here.
        Assert.Equal([VerificationProxy.NoCheck, VerificationProxy.NoCheck], proxy.Refusals);
    }

    [Theory]
    [InlineData("1", 0)]
    [InlineData("2", 1)]
    [InlineData("3", 2)]
    public async Task The_test_endpoints_numbered_cases_answer_as_numbered(string code, int status)
    {
        var reply = await Query("ai-1", code);
        Assert.Equal((0, status), ((int)reply["errcode"], (int)reply["data"]["result"]["status"]));
        // A pi is handed out only with status 0; the other two cases must leave it out.
        Assert.Equal(status == 0, reply["data"]["result"]["pi"] != null);
    }

    /// <summary>
    /// A null body means that only the status is compared. Garbage and Truncated answer 200, so a
    /// client can notice them only when it parses the text.
    /// </summary>
    [Theory]
    [InlineData(ReplyMode.Normal, 200, """{"data":[{"name":"universal","appID":"a","secretKey":"k","bizId":"b"}]}""")]
    [InlineData(ReplyMode.HttpError, 500, null)]
    [InlineData(ReplyMode.Garbage, 200, "<html>502 upstream gone</html>")]
    [InlineData(ReplyMode.Truncated, 200, """{"data":[{"name":"universal","appID""")]
    public async Task The_settings_service_answers_as_switched(ReplyMode mode, int status, string body)
    {
        // The tuple's order is name, appID, secretKey, bizId, as the expected JSON shows.
        settings.Items.Add(("universal", "a", "k", "b"));
        settings.Mode = mode;
        using var http = Loopback.Http();
        var reply = await http.GetAsync(host.Url(SettingsService.Path));
        Assert.Equal(status, (int)reply.StatusCode);
        if (body != null) Assert.Equal(body, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_calendar_serves_its_dates_and_a_hanging_one_answers_nothing()
    {
        holidays.Holidays.Add("20260304");
        holidays.NotRestDays.Add("20260307");
        using var http = Loopback.Http();
        Assert.Equal("""{"holiday":["20260304"],"notrestday":["20260307"]}""", await http.GetStringAsync(host.Url(HolidayService.Path)));
        holidays.Mode = ReplyMode.Hang;
        // The count to wait for is 2 because the successful request above was the first. Only once
        // the second has arrived does the short watch for an answer begin.
        Assert.True(await Loopback.GetsNoAnswerAsync(t => http.GetStringAsync(host.Url(HolidayService.Path), t), () => holidays.RequestCount == 2));
    }
}
