/*
 * Drives the two developer harnesses for identity verification against the loopback proxy and
 * judges them by what they log and by what the proxy received. Run sends one request and waits
 * first for the proxy's request count to rise, then, if asked, for the harness to have handled the
 * reply. Outcome supplies that second condition by counting outcome lines in the log. Test mode is
 * chosen by the rig's settings resource, which decides whether a case's code is obeyed or ignored.
 */
using Quillmoor.DevTools;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices.Compliance;
using Quillmoor.Tests.Compliance;

namespace Quillmoor.Tests.DevTools;

/// <summary>The verification harnesses against the proxy stand-in: the eight numbered cases and the fixed identity.</summary>
public sealed class AuthenticationHarnessTests
{
    /// <summary>
    /// Counts exact matches at Info level, so a text that merely contains the success line does not
    /// count.
    /// </summary>
    static int Successes(ServicesRig rig, string text) => rig.T.Log.Count(e => e.Level == LogLevel.Info && e.Message == text);

    /// <summary>Sends one request and waits until the proxy has it and, when given, until <paramref name="handled"/>.</summary>
    static void Run(ServicesRig rig, Action send, Func<bool> handled = null)
    {
        // Taken before sending, so the wait ends on this request and not on an earlier one.
        var before = rig.Proxy.RequestCount;
        send();
        rig.Until(() => rig.Proxy.RequestCount > before);
        // The proxy has the request before the harness has its reply, so a test that reads the log
        // must pass a condition or it may look too early.
        if (handled != null) rig.Until(handled);
        // Leaves time for a second request or log line to show up in the counts that follow.
        rig.T.Frames(10);
    }

    /// <summary>The harness logged its outcome line: a success text or the reply.</summary>
    static Func<bool> Outcome(ServicesRig rig, int already = 0) => () =>
        rig.T.Log.Count(e => e.Message is AuthenticationTestData.CheckSuccess or AuthenticationTestData.QuerySuccess
                             || e.Message.StartsWith("{\"errcode\"", StringComparison.Ordinal)) > already;

    [Theory]
    // case, test code (1 verified, 2 pending, 3 failed), success logged
    [InlineData(1, "1", true)]
    [InlineData(1, "2", false)]
    [InlineData(2, "3", false)]
    [InlineData(3, "1", true)]
    [InlineData(4, "1", true)]
    [InlineData(5, "2", false)]
    [InlineData(6, "3", false)]
    [InlineData(6, "1", true)]
    public void A_check_or_query_case_logs_success_only_for_a_verified_status(int number, string code, bool success)
    {
        using var rig = new ServicesRig(isTest: true);
        var test = new AuthenticationTest();
        Action<string> send = number switch
        {
            1 => test.testcase01, 2 => test.testcase02, 3 => test.testcase03,
            4 => test.testcase04, 5 => test.testcase05, _ => test.testcase06,
        };
        Run(rig, () => send(code), Outcome(rig));
        Assert.Equal(success ? 1 : 0, Successes(rig, AuthenticationTestData.CheckSuccess));
        // A pending or failed verdict is no service error: the logged reply has errcode 0, and
        // only its status keeps the success line away.
        if (!success) Assert.Contains(rig.T.Log, e => e.Message.Contains("\"errcode\":0"));
        Assert.Empty(rig.Proxy.Refusals);
    }

    [Theory]
    [InlineData(7, "1")]
    [InlineData(8, "1")]
    public void The_report_cases_are_accepted_by_the_test_endpoint(int number, string code)
    {
        using var rig = new ServicesRig(isTest: true);
        var test = new AuthenticationTest();
        // No outcome condition is passed, as these cases are judged by the proxy's lists and its
        // request count alone.
        Run(rig, () => (number == 7 ? (Action<string>)test.testcase07 : test.testcase08)(code));
        Assert.Empty(rig.Proxy.Refusals);
        // The test endpoint answers its case without keeping the record; the normal endpoint keeps it (below).
        Assert.Empty(rig.Proxy.Reports);
        Assert.Equal(1, rig.Proxy.RequestCount);
    }

    [Fact]
    public void A_refused_report_case_and_a_case_with_no_test_mode_go_where_the_settings_say()
    {
        // Each rig has its own block, so the first is disposed before the second redirects the
        // static endpoints.
        using (var rig = new ServicesRig(isTest: true))
        {
            // Code "2" is refused for this report. The wait is for the refusal, because the
            // request is counted whether it is accepted or not.
            Run(rig, () => new AuthenticationTest().testcase08("2"), () => rig.Proxy.Refusals.Count > 0);
            Assert.Equal([VerificationProxy.BadRequest], rig.Proxy.Refusals);
        }
        // Not in test mode: the production path, whatever the code; the stand-in decides by the number.
        using (var rig = new ServicesRig(isTest: false))
        {
            // In test mode code "3" would give a failed status, so the success line proves that
            // the code was ignored.
            Run(rig, () => new AuthenticationTest().testcase01("3"), Outcome(rig));
            Assert.Equal(1, Successes(rig, AuthenticationTestData.CheckSuccess));
        }
    }

    [Fact]
    public void The_second_harness_checks_queries_and_reports_the_fixed_identity_through_the_normal_endpoints()
    {
        using var rig = new ServicesRig();
        var test = new AuthenticationTest2();
        // Worked out here from the fixed number, so the check below also proves that the harness
        // derives its key the same way.
        var ai = Tools.md5(AuthenticationTestData.IdNum2);
        Run(rig, test.GetIdCard, Outcome(rig));
        Assert.Equal(1, Successes(rig, AuthenticationTestData.CheckSuccess));
        Assert.Equal(ai, Assert.Single(rig.Proxy.Checks).Ai);
        // The check has already logged one outcome line, so the wait is for more than one; with
        // the default of 0 it would end before the query was answered.
        Run(rig, test.QueryIdCard, Outcome(rig, 1));
        Assert.Equal(1, Successes(rig, AuthenticationTestData.QuerySuccess));
        Run(rig, test.LoginReport, () => rig.Proxy.Reports.Count == 1);
        // Moves the proxy's and the game's clock together, so the second report has a later stamp
        // that the proxy still finds fresh.
        rig.SetTime(ServicesRig.Instant.AddSeconds(2));
        Run(rig, test.OutReport, () => rig.Proxy.Reports.Count == 2);
        // Arrival order is kept: "1" for the login report, then "0" for the logout.
        Assert.Equal(["1", "0"], rig.Proxy.Reports.Select(r => r["bt"]!.ToString()));
        Assert.All(rig.Proxy.Reports, r => Assert.Equal(AuthenticationTestData.TestPi2, (string)r["pi"]));
        Assert.Empty(rig.Proxy.Refusals);
    }
}
