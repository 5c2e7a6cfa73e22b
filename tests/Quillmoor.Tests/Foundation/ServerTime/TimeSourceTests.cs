/*
 * Checks how HttpTimeClient asks web sources for the time: the reading of each reply format, the
 * turns taken through the shuffled list, and the results for failing or skipped sources. Most
 * tests send requests to TimeRig's loopback service with rig.Collect as callback and step frames
 * until rig.Results has the answers. The last one passes reply texts straight to
 * RequestParseTime.ParseText, so nothing is sent.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices.Ntp;
using Quillmoor.LocalServices.Time;
using static Quillmoor.Foundation.Sdk.HttpTimeClient;

namespace Quillmoor.Tests.Foundation.ServerTime;

public sealed class TimeSourceTests : IDisposable
{
    readonly TimeRig rig = new();
    public void Dispose() => rig.Dispose();

    public static TheoryData<TimeSourceKind> Kinds => new(TimeSourcePaths.All);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_source_format_is_read_from_its_stand_in_and_its_garbage_is_an_error(TimeSourceKind kind)
    {
        RequestParseTime.RequestTimeAsync(rig.Url(kind), rig.Collect);
        rig.StepUntil(() => rig.Results.Count == 1);
        var good = rig.Results[0];
        Assert.Equal(0, good.code);
        Assert.Equal(TimeRig.ServerNow, good.reqTime);

        // Applies to the second request only, as the first has already been answered; its result
        // therefore lands at index 1.
        rig.Http.SetBehaviour(kind, TimeReplyBehaviour.Garbage);
        RequestParseTime.RequestTimeAsync(rig.Url(kind), rig.Collect);
        rig.StepUntil(() => rig.Results.Count == 2);
        var bad = rig.Results[1];
        Assert.Equal(1, bad.code);
        // Built from the result's own address, because the Hk source puts a fresh number into the
        // address it sends and rig.Url would not match it.
        Assert.StartsWith("==URL [ " + bad.url + " ] Request Error! ", bad.msg);
    }

    [Fact]
    public void Calls_take_the_shuffled_sources_in_turn_whoever_calls()
    {
        // Ten calls over eight sources make one full round and two more, so the first two sources
        // are asked twice and index ends at 10 - 8 = 2.
        for (var i = 0; i < 10; i++) GetHttpTimeAsync(rig.Collect);
        rig.StepUntil(() => rig.Results.Count == 10);

        var order = sortUrls;
        Assert.Equal(8, order.Length);
        // The order is shuffled, so both sides are sorted and only the set of addresses is
        // compared.
        Assert.Equal(TimeSourcePaths.Urls(rig.Host.BaseUrl).Order(), order.Order());
        Assert.Equal(2, index);
        // Expected addresses lose the {0} placeholder and NoNumber cuts the number from the sent
        // ones, so both end in "?a=". They are sorted too, since replies can arrive in any order.
        var asked = order.Concat(order.Take(2)).Select(u => u.Replace("{0}", "")).ToList();
        Assert.Equal(asked.Order(), rig.Results.Select(r => NoNumber(r.url)).Order());
        Assert.Equal(2, rig.Http.RequestCount(Kind(order[0])));
        Assert.Equal(1, rig.Http.RequestCount(Kind(order[2])));
    }

    /// <summary>
    /// Single throws unless exactly one kind has this address, so an unknown address fails the
    /// test.
    /// </summary>
    TimeSourceKind Kind(string url) => TimeSourcePaths.All.Single(k => rig.Url(k) == url);

    /// <summary>
    /// Keeps the address up to and including the three characters "?a=": "?a=42" becomes "?a=".
    /// Other addresses pass unchanged.
    /// </summary>
    static string NoNumber(string url) => url.Contains("?a=") ? url[..(url.IndexOf("?a=") + 3)] : url;

    [Fact]
    public void The_observatory_placeholder_becomes_a_number_below_ten_thousand_in_the_sent_address()
    {
        RequestParseTime.RequestTimeAsync(rig.Url(TimeSourceKind.Hk), rig.Collect);
        rig.StepUntil(() => rig.Results.Count == 1);
        var url = rig.Results[0].url;
        Assert.DoesNotContain("{0}", url);
        // Parses all that follows "?a=", so anything but a whole number at the end of the address
        // fails here.
        var number = int.Parse(url[(url.IndexOf("?a=") + 3)..]);
        Assert.InRange(number, 0, 9999);
        Assert.Equal(0, rig.Results[0].code);
    }

    /// <summary>
    /// Simplified and plain Chinese skip the source, while Traditional Chinese still asks it.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, true)]
    [InlineData(SystemLanguage.Chinese, true)]
    [InlineData(SystemLanguage.ChineseTraditional, false)]
    public void A_chinese_device_never_asks_the_app_store_source(SystemLanguage language, bool skipped)
    {
        rig.T.World.Device.Language = language;
        RequestParseTime.RequestTimeAsync(rig.Url(TimeSourceKind.Google), rig.Collect);
        if (skipped)
        {
            // The skip is reported within the call itself, before any frame has run. The frames
            // after it give a stray request time to show up at the service.
            var r = Assert.Single(rig.Results);
            Assert.Equal(ChineseSkipText, r.msg);
            Assert.Equal(rig.Url(TimeSourceKind.Google), r.url);
            rig.T.Frames(10);
            Assert.Equal(0, rig.Http.RequestCount(TimeSourceKind.Google));
        }
        else
        {
            rig.StepUntil(() => rig.Results.Count == 1);
            Assert.Equal(0, rig.Results[0].code);
        }
    }

    [Fact]
    public void A_source_that_fails_reaches_the_caller_once_as_an_error()
    {
        rig.Http.SetBehaviour(TimeSourceKind.Jd, TimeReplyBehaviour.HttpError(503));
        RequestParseTime.RequestTimeAsync(rig.Url(TimeSourceKind.Jd), rig.Collect);
        rig.StepUntil(() => rig.Results.Count == 1);
        // Gives a second callback time to appear before Single checks that there was just one.
        rig.T.Frames(30);
        var r = Assert.Single(rig.Results);
        Assert.Equal(1, r.code);
        Assert.Contains("503", r.msg);
        // The request is tried twice underneath, yet the caller hears only the final failure.
        Assert.Equal(2, rig.Http.RequestCount(TimeSourceKind.Jd));
    }

    /// <summary>
    /// Each row holds an address, a reply text and the seconds expected, with 0 for a reply that
    /// cannot be read. Thirteen digits are milliseconds and lose their last three: 1772366400123
    /// gives 1772366400. An empty &lt;t&gt; is passed over for a later filled one, a document type
    /// declaration gives 0, and so does a number in exponent form, whatever its value.
    /// </summary>
    public static TheoryData<string, string, long> Replies => new()
    {
        { "https://a.jd.com/ajax/queryServerData.html", "{\"serverTime\":1772366400123}", 1772366400 },
        { "https://a.jd.com/ajax/queryServerData.html", "{\"serverTime\":123}", 0 },
        { "https://a.jd.com/ajax/queryServerData.html", "[1772366400]", 0 },
        // Past 2038 the time no longer fits 32 bits.
        { "https://a.jd.com/ajax/queryServerData.html", "{\"serverTime\":\"2240611200\"}", 2240611200 },
        { "https://vv.video.qq.com/checktime?otype=xml", "<root><t></t><x>1</x><t>1772366400123</t></root>", 1772366400 },
        { "https://vv.video.qq.com/checktime?otype=xml", "<root><s>o</s></root>", 0 },
        { "https://vv.video.qq.com/checktime?otype=xml", "<!DOCTYPE root [<!ENTITY e \"1772366400\">]><root><t>&e;</t></root>", 0 },
        { "https://f.m.suning.com/api/ct.do", "{\"currentTime\":1772366400123}", 1772366400 },
        { "https://api.m.taobao.com/rest/api3.do?api=mtop.common.getTimestamp", "{\"data\":{\"t\":\"1772366400123\"}}", 1772366400 },
        { "https://api.m.taobao.com/rest/api3.do?api=mtop.common.getTimestamp", "{\"data\":\"1772366400123\"}", 0 },
        { "https://www.hko.gov.hk/cgi-bin/gts/time5a.pr?a=42", "0=1772366400123", 1772366400 },
        { "https://www.hko.gov.hk/cgi-bin/gts/time5a.pr?a=42", "1772366400123", 0 },
        { "https://play.googleapis.com/play/log/timestamp", "1772366400123", 1772366400 },
        { "https://play.googleapis.com/play/log/timestamp", "", 0 },
        { "https://unknown.example/time", "{\"time\":1772366400}", 0 },
        // Exactly seconds (10 digits) or milliseconds (13), nothing else.
        { "https://play.googleapis.com/play/log/timestamp", "1772366400", 1772366400 },
        { "https://play.googleapis.com/play/log/timestamp", "17723664001", 0 },
        { "https://play.googleapis.com/play/log/timestamp", "177236640012", 0 },
        { "https://play.googleapis.com/play/log/timestamp", "17723664001234", 0 },
        { "https://play.googleapis.com/play/log/timestamp", "1772366400999999999999", 0 },
        { "https://play.googleapis.com/play/log/timestamp", "+1772366400", 0 },
        { "https://play.googleapis.com/play/log/timestamp", "1772366400.5", 0 },
        { "https://play.googleapis.com/play/log/timestamp", "1772366400abc", 0 },
        { "https://a.jd.com/ajax/queryServerData.html", "{\"serverTime\":1.772366400123e12}", 0 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Public_sources_are_read_by_their_host(string url, string text, long expected)
    {
        // The rig has pointed the settings at its loopback sources; the public ones must be in
        // place before ParseText can match these addresses to their formats.
        TimeSourceSettings.Current = TimeSourceSettings.Public;
        Assert.Equal(expected, RequestParseTime.ParseText(url, text));
    }
}
