/*
 * Exercises the identity-check client over real HTTP: requests are built from the settings
 * resource, sealed and signed, posted to the loopback proxy, and the parsed answers come back by
 * callback into one list. xUnit constructs the class anew for every case, so the rig and the list
 * are never carried from one case to the next. Await steps frames until an answer is there and
 * then insists that it is the only one. The tampering cases bypass the client's sender and post
 * altered headers and bodies directly, re-signed where a check other than the signature has to be
 * reached. Endpoints and trusted time are static, so a test that builds a second rig redirects the
 * client to that rig.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices.Compliance;
using static Quillmoor.Compliance.Authentication;
using AesGcm = Quillmoor.Foundation.AesGcm;

namespace Quillmoor.Tests.Compliance;

public sealed class VerificationTests : IDisposable
{
    const string Name = "林小雨";
    const string Number = "110101199003071233";
    /// <summary>
    /// The key is the md5 of the number, so a query can name the same person as the check without
    /// carrying the number.
    /// </summary>
    static readonly string Ai = Tools.md5(Number);
    readonly ServicesRig rig = new();
    /// <summary>
    /// Its Add is the callback handed to the client, so a callback made twice shows as a second
    /// entry.
    /// </summary>
    readonly List<ResponseData> answers = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Returns after the first answer plus 30 more frames, in which a wrongly repeated callback
    /// would still land and fail Assert.Single. A test that sends more than one request must clear
    /// the list in between.
    /// </summary>
    ResponseData Await()
    {
        rig.Until(() => answers.Count > 0);
        rig.T.Frames(30);
        return Assert.Single(answers);
    }

    [Fact]
    public void The_check_is_signed_over_key_entries_and_body_and_its_body_opens_to_the_compact_record()
    {
        // GetArgs is called directly here, not through GetIdCard, so the credentials are loaded by
        // hand first.
        Assert.True(InitConfig());
        var (headers, body) = GetArgs(Name, Number, Ai);

        Assert.Equal(["Content-Type", "appId", "bizId", "timestamps", "sign"], headers.Keys);
        Assert.Equal("application/json;charset=utf-8", headers["Content-Type"]);
        var stamps = headers["timestamps"];
        // The stamp is whole seconds with the literal text 123 behind them: 12:30:00 UTC on 6
        // March 2026 is 1772800200, which gives "1772800200123".
        Assert.Equal(ServicesRig.Instant.ToUnixTimeSeconds() + "123", stamps);
        var app = ServicesRig.App;
        // Names and values are joined without separators in the order appId, bizId, timestamps,
        // between the secret key and the body. Content-Type and sign itself stay out of the hash.
        var preimage = app.SecretKey + "appId" + app.AppId + "bizId" + app.BizId + "timestamps" + stamps + body;
        // A SHA-256 hash has 32 bytes, hence a signature of 64 hex digits with its leading zeros
        // kept.
        Assert.Equal(Tools.Hex(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(preimage))).PadLeft(64, '0'), headers["sign"]);
        var data = (string)JsonNode.Parse(body)!["data"];
        // Compared as text and not as parsed JSON, because the signature covers the exact
        // characters of the body: one added space would change it.
        Assert.Equal($$"""{"data":"{{data}}"}""", body);
        Assert.Equal($$"""{"name":"{{Name}}","idNum":"{{Number}}","ai":"{{Ai}}"}""", AesGcm.Decrypt(data, app.SecretKey));
        // A fresh nonce each time: the same record never seals to the same text.
        Assert.NotEqual(body, GetArgs(Name, Number, Ai).body);

        // The query signs "ai" first and ends with the time stamp.
        var query = GetArgs2(Ai);
        // The ai is hashed but is not among the headers, so the header list equals that of the
        // check.
        Assert.Equal(["Content-Type", "appId", "bizId", "timestamps", "sign"], query.Keys);
        // "ai" comes before "appId" in ordinal order, as 'i' is less than 'p'. There is no body to
        // append, so the hash ends with the stamp.
        Assert.Equal(SHA256(app.SecretKey + "ai" + Ai + "appId" + app.AppId + "bizId" + app.BizId + "timestamps" + stamps), query["sign"]);
    }

    [Fact]
    public void A_verified_check_reaches_the_proxy_whole_and_answers_status_0_with_the_identity_key()
    {
        GetIdCard(Name, Number, Ai, answers.Add, "");

        var answer = Await();
        Assert.Equal((0, 0, VerificationProxy.PiFor(Ai)), (answer.errcode, answer.status, answer.pi));
        Assert.Equal(new CheckRecord(Name, Number, Ai), Assert.Single(rig.Proxy.Checks));
        Assert.Empty(rig.Proxy.Refusals);
        // Searches log entries of every level: neither the name, the number, the ai nor the
        // returned pi may be written there, even on success.
        Assert.DoesNotContain(rig.T.Log, e => e.Message.Contains(answer.pi) || e.Message.Contains(Ai) || e.Message.Contains(Number) || e.Message.Contains(Name));
    }

    [Fact]
    public void A_pending_check_is_answered_pending_until_the_service_decides()
    {
        rig.Proxy.Decide = _ => CheckOutcome.Pending;
        // One query is still answered pending and the next one is decided, so the loop below
        // collects 1 and then 0.
        rig.Proxy.PendingQueries = 1;
        GetIdCard(Name, Number, Ai, answers.Add, "");
        Assert.Equal((0, 1), (Await().errcode, answers[0].status));
        var statuses = new List<int>();
        for (var i = 0; i < 2; i++)
        {
            // Without this Await would return at once on the old answer, and then fail on two
            // entries when the new one came.
            answers.Clear();
            QueryIdCard(Ai, answers.Add, "");
            statuses.Add(Await().status);
        }
        Assert.Equal([1, 0], statuses);
        Assert.Equal(VerificationProxy.PiFor(Ai), answers[0].pi);
    }

    [Theory]
    [InlineData("17 characters", "11010119900307123")]
    [InlineData("19 characters", "1101011990030712330")]
    [InlineData("no number", "")]
    public void A_bad_length_is_refused_before_sending(string why, string number)
    {
        // The refusal is answered inside the call: the list is read without stepping a single
        // frame.
        GetIdCard(Name, number, Ai, answers.Add, "");
        var answer = Assert.Single(answers);
        Assert.True((-2, BadInputMessage) == (answer.errcode, answer.errmsg), why);
        GetIdCard("", Number, Ai, answers.Add, "");
        Assert.Equal(-2, answers[1].errcode);
        // Gives a request that was sent after all the time to reach the proxy before its count is
        // read.
        rig.T.Frames(30);
        Assert.Equal(0, rig.Proxy.RequestCount);
    }

    [Fact]
    public void An_18_character_number_with_letters_is_sent_unchanged_and_failed_by_the_service()
    {
        // Fourteen digits and four letters make 18 characters, so the client's length rule passes
        // it. The verdict, status 2 with errcode 0, is the proxy's.
        GetIdCard(Name, "11010119900307ABCD", Ai, answers.Add, "");
        Assert.Equal((0, 2), (Await().errcode, answers[0].status));
        Assert.Equal("11010119900307ABCD", rig.Proxy.Checks[0].IdNum);
    }

    /// <summary>
    /// Each row holds a name for the failure message, a change to headers and body, and the code
    /// the proxy must answer. Rows without a new signature stop at the signature, except the
    /// business id, which shows that the app is looked up earlier. Re-signed rows get past the
    /// signature and fail on time, form or content. In the first row the character at index 20
    /// becomes 'A', or 'B' if it was 'A', so the text really differs.
    /// </summary>
    public static TheoryData<string, Func<Dictionary<string, string>, string, (Dictionary<string, string>, string)>, int> Tamperings => new()
    {
        { "a byte of the body", (h, b) => (h, b[..20] + (b[20] == 'A' ? 'B' : 'A') + b[21..]), VerificationProxy.BadSignature },
        { "the signature", (h, b) => (With(h, "sign", new string('0', 64)), b), VerificationProxy.BadSignature },
        { "the business id", (h, b) => (With(h, "bizId", "1111111111"), b), VerificationProxy.UnknownApp },
        { "the time stamp, re-signed an hour late", (h, b) => Resign(h, b, ServicesRig.Instant.ToUnixTimeSeconds() + 3600 + "123"), VerificationProxy.StaleTime },
        { "a time stamp without 123", (h, b) => Resign(h, b, ServicesRig.Instant.ToUnixTimeSeconds() + "456"), VerificationProxy.BadRequest },
        { "a ciphertext byte, re-signed", (h, b) => Resign(h, FlipSealed(b), h["timestamps"]), VerificationProxy.BadBody },
        { "a body sealed under another key, re-signed", (h, b) => Resign(h, $$"""{"data":"{{AesGcm.Encrypt("{\"name\":\"x\"}", ServicesRig.Remote.SecretKey)}}"}""", h["timestamps"]), VerificationProxy.BadBody },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void The_proxy_refuses_a_tampered_check(string what, Func<Dictionary<string, string>, string, (Dictionary<string, string>, string)> tamper, int code)
    {
        InitConfig();
        var (headers, body) = GetArgs(Name, Number, Ai);
        var (badHeaders, badBody) = tamper(headers, body);

        var reply = JsonNode.Parse(Send(badHeaders, badBody))!;
        Assert.True(code == (int)reply["errcode"], what + ": " + reply.ToJsonString());
        // A refused request leaves no check behind, and must not use up the genuine one that is
        // sent next.
        Assert.Empty(rig.Proxy.Checks);
        // The untouched request still passes once; sent again it is a replay.
        Assert.Equal(0, (int)JsonNode.Parse(Send(headers, body))!["errcode"]);
        // The proxy's clock is fixed, so the stamp is as fresh as it was the first time and only
        // the replay rule can refuse the copy.
        Assert.Equal(VerificationProxy.Replayed, (int)JsonNode.Parse(Send(headers, body))!["errcode"]);
    }

    /// <summary>
    /// Copies the dictionary before changing it, since the test sends the untouched headers
    /// afterwards.
    /// </summary>
    static Dictionary<string, string> With(Dictionary<string, string> h, string name, string value) => new(h) { [name] = value };

    /// <summary>
    /// Starts from the signed entries alone, without Content-Type and the old sign, hashes them
    /// with the given body and lets makeHeader add the rest. The signature is then valid, so the
    /// refusal has to come from another check.
    /// </summary>
    static (Dictionary<string, string>, string) Resign(Dictionary<string, string> h, string body, string stamps)
    {
        var signed = new Dictionary<string, string> { ["appId"] = h["appId"], ["bizId"] = h["bizId"], ["timestamps"] = stamps };
        return (makeHeader(sign(signed, body), signed), body);
    }

    static string FlipSealed(string body)
    {
        var bytes = Convert.FromBase64String((string)JsonNode.Parse(body)!["data"]);
        // Flips one bit and keeps the length, so the text is still valid base64. AES-GCM
        // authenticates what it opens, so decryption fails instead of yielding altered text.
        bytes[14] ^= 0x01;
        return new JsonObject { ["data"] = Convert.ToBase64String(bytes) }.ToJsonString();
    }

    /// <summary>
    /// Posts with a plain .NET client so that headers and body arrive exactly as given. It can
    /// block the test thread because the host answers on its own threads and needs no frames.
    /// </summary>
    string Send(Dictionary<string, string> headers, string body)
    {
        using var client = new System.Net.Http.HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.Url(CheckPath)) { Content = new StringContent(body, Encoding.UTF8) };
        // Content-Type is a content header, which StringContent has already set and which request
        // headers do not accept. The signature does not cover it.
        foreach (var (name, value) in headers)
            if (name != "Content-Type") request.Headers.TryAddWithoutValidation(name, value);
        return client.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(ReplyMode.HttpError, -1, TransportMessage)]
    [InlineData(ReplyMode.Hang, -1, TransportMessage)]
    [InlineData(ReplyMode.Garbage, -1, "<html>502 upstream gone</html>")]
    [InlineData(ReplyMode.Truncated, -1, null)]
    public void A_failed_or_unreadable_reply_answers_minus_1_once(ReplyMode mode, int errcode, string errmsg)
    {
        rig.Proxy.Mode = mode;
        GetIdCard(Name, Number, Ai, answers.Add, "");
        // Only a hanging reply needs the client's post timeout to run out; the other modes end
        // without it.
        if (mode == ReplyMode.Hang) rig.T.TimeOut(() => rig.Proxy.RequestCount, 2, Quillmoor.Foundation.HttpClient.PostTimeout);
        var answer = Await();
        Assert.Equal((errcode, -1, ""), (answer.errcode, answer.status, answer.pi));
        // A null expectation marks the truncated reply, which is tested by its beginning: it
        // starts like a success with errcode 0, yet must answer -1 because the whole does not
        // parse.
        if (errmsg != null) Assert.Equal(errmsg, answer.errmsg);
        if (mode == ReplyMode.Truncated) Assert.StartsWith("{\"errcode\":0", answer.errmsg);
    }

    [Fact]
    public void A_service_error_hands_its_code_and_reply_to_the_caller()
    {
        // Rewritten before the call because the call reads the resource. The proxy still knows
        // only the rig's own ids, so 1111111111 matches no app.
        rig.W.WriteResource("AuthenticationAsset.json", ServicesRig.Asset(false).Replace(ServicesRig.App.BizId, "1111111111"));
        GetIdCard(Name, Number, Ai, answers.Add, "");
        var answer = Await();
        Assert.Equal(VerificationProxy.UnknownApp, answer.errcode);
        Assert.Contains("unknown app", answer.errmsg);
    }

    [Fact]
    public void Without_the_settings_resource_nothing_is_sent_and_nothing_answers()
    {
        File.Delete(Path.Combine(rig.T.ReadOnlyPath, "Resources", "AuthenticationAsset.json"));
        GetIdCard(Name, Number, Ai, answers.Add, "");
        QueryIdCard(Ai, answers.Add, "");
        // Nothing is expected, so there is no condition to wait for; 60 frames leave room for a
        // stray answer or request.
        rig.T.Frames(60);
        Assert.Empty(answers);
        Assert.Equal(0, rig.Proxy.RequestCount);
        Assert.True(rig.T.Logged(LogLevel.Warning, "未发现实名认证配置文件"));
    }

    [Theory]
    [InlineData("""{"errcode":0}""", 0, -1, "")]
    [InlineData("""{"errcode":0,"data":{"result":{"status":1}}}""", 0, 1, "")]
    [InlineData("""{"errcode":0,"data":{"result":{"status":0,"pi":"p1"}}}""", 0, 0, "p1")]
    [InlineData("""{"errcode":1002,"data":{"result":{"status":0,"pi":"p1"}}}""", 1002, -1, "")]
    [InlineData("""{"errcode":"0"}""", -1, -1, "")]
    [InlineData("""[0]""", -1, -1, "")]
    [InlineData("""{"errcode":0,"data":{"result":{"status":"0","pi":5}}}""", 0, -1, "")]
    [InlineData("", -1, -1, "")]
    public void A_reply_fills_only_what_it_holds(string reply, int errcode, int status, string pi)
    {
        // The result starts with status -1 and an empty pi, and these are replaced only when
        // errcode is 0 and the value has the right type. Errcode 1002 keeps both defaults although
        // its data holds status 0 and "p1"; the string "0" is no number, so errcode stays -1. The
        // whole reply is kept as errmsg in every case.
        var r = GetResult(reply);
        Assert.Equal((errcode, status, pi, reply), (r.errcode, r.status, r.pi, r.errmsg));
    }

    [Fact]
    public void In_test_mode_a_code_goes_to_the_test_endpoint_with_the_test_credentials()
    {
        // Constructed after the fixture's own rig, so the static endpoints now point to this one.
        using var test = new ServicesRig(isTest: true);
        var got = new List<ResponseData>();
        foreach (var code in new[] { "1", "2", "3" }) GetIdCard(Name, Number, Ai, got.Add, code);
        test.Until(() => got.Count == 3);
        // The three requests are under way together and may be answered in any order, hence the
        // sorting. Codes 1, 2 and 3 give statuses 0, 1 and 2.
        Assert.Equal([0, 1, 2], got.Select(g => g.status).Order());
        Assert.Empty(test.Proxy.Checks);
        Assert.Equal(ServicesRig.Testing.AppId, appID);

        // An empty code takes the production path with the test credentials.
        got.Clear();
        GetIdCard(Name, Number, Ai, got.Add, "");
        test.Until(() => got.Count == 1);
        Assert.Single(test.Proxy.Checks);
    }

    [Fact]
    public void The_behaviour_report_carries_one_record_with_the_hashed_player_and_the_device_time()
    {
        using var test = new ServicesRig(isTest: true);
        // Set to 04:00 while the trusted clock stands at 12:30, so the "ot" value shows which of
        // the two clocks the report reads.
        test.T.World.DeviceClock = new FixedDeviceClock(new DateTime(2026, 3, 6, 4, 0, 0, DateTimeKind.Utc));
        Loginout(Ai, "pi-x", 1, "");
        test.Until(() => test.Proxy.Reports.Count == 1);
        var record = test.Proxy.Reports[0];
        // "si" is the md5 of "ombrix" joined with the ai, so the ai does not appear in the record
        // as such. "ot" is in whole seconds, here 1772769600.
        Assert.Equal($$"""{"no":1,"si":"{{Tools.md5("ombrix" + Ai)}}","bt":1,"ot":{{new DateTimeOffset(2026, 3, 6, 4, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds()}},"di":"0123456789abcdef0123456789abcdef","ct":2,"pi":"pi-x"}""",
            record.ToJsonString());
    }
}
