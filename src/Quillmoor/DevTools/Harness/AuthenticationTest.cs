using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.DevTools;

/// <summary>Synthetic test data of the verification harnesses: made-up names and numbers, never a real person's.</summary>
public static class AuthenticationTestData
{
    /// <summary>The three identities of the numbered test cases: name, 18-digit number, 18-digit player key.</summary>
    public static readonly (string Name, string IdNum, string Ai)[] Cases =
    [
        ("测试甲", "110000200001010019", "100000000000000001"),
        ("测试乙", "110000200001010027", "100000000000000002"),
        ("测试丙", "110000200001010035", "100000000000000003"),
    ];
    /// <summary>The fourth player key, used only by a query and the reports.</summary>
    public const string FourthAi = "100000000000000004";
    /// <summary>The test player id of <see cref="AuthenticationTest"/>'s reports (38 letters and digits).</summary>
    public const string TestPi = "1fffbjzos82bs9cnyj1dna7d6d29zg4esnh99u";
    /// <summary>The test player id of <see cref="AuthenticationTest2"/>'s reports.</summary>
    public const string TestPi2 = "1fffbkmd9ebtwi7u7f4oswm9li6twjydqs7qjv";
    /// <summary>The one fixed identity of <see cref="AuthenticationTest2"/>.</summary>
    public const string Name2 = "测试丁", IdNum2 = "110000200001010043";

    public const string CheckSuccess = "认证成功", QuerySuccess = "查询成功";

    /// <summary>Logs <paramref name="success"/> for an accepted request with a verified status, else the reply.</summary>
    internal static Action<Authentication.ResponseData> LogResult(string success) => data =>
    {
        // A pending or failed status is an accepted request, not a verification.
        if (data.errcode == 0 && data.status == 0) EngineLog.Info(success);
        else EngineLog.Info(Authentication.Redact(data.errmsg));
    };
}

/// <summary>The verification service's numbered test cases, sent to the proxy's test endpoint of each case's code.</summary>
public sealed class AuthenticationTest
{
    static void Check(int index, string testCode)
    {
        var (name, idNum, ai) = AuthenticationTestData.Cases[index];
        Authentication.GetIdCard(name, idNum, ai, AuthenticationTestData.LogResult(AuthenticationTestData.CheckSuccess), testCode);
    }

    static void Query(string ai, string testCode) =>
        Authentication.QueryIdCard(ai, AuthenticationTestData.LogResult(AuthenticationTestData.CheckSuccess), testCode);

    public void testcase01(string testCode) => Check(0, testCode);
    public void testcase02(string testCode) => Check(1, testCode);
    public void testcase03(string testCode) => Check(2, testCode);
    public void testcase04(string testCode) => Query(AuthenticationTestData.Cases[0].Ai, testCode);
    public void testcase05(string testCode) => Query(AuthenticationTestData.Cases[1].Ai, testCode);
    public void testcase06(string testCode) => Query(AuthenticationTestData.FourthAi, testCode);
    public void testcase07(string testCode) => Authentication.Loginout(AuthenticationTestData.FourthAi, AuthenticationTestData.TestPi, 1, testCode);
    public void testcase08(string testCode) => Authentication.Loginout(AuthenticationTestData.FourthAi, AuthenticationTestData.TestPi, 0, testCode);
}

/// <summary>A check, a query and the two behaviour reports of one fixed identity through the normal endpoints.</summary>
public sealed class AuthenticationTest2
{
    static string Ai => Tools.md5(AuthenticationTestData.IdNum2);

    public void GetIdCard() => Authentication.GetIdCard(AuthenticationTestData.Name2, AuthenticationTestData.IdNum2, Ai,
        AuthenticationTestData.LogResult(AuthenticationTestData.CheckSuccess), "");

    public void QueryIdCard() => Authentication.QueryIdCard(Ai, AuthenticationTestData.LogResult(AuthenticationTestData.QuerySuccess), "");

    public void LoginReport() => Authentication.Loginout(Ai, AuthenticationTestData.TestPi2, 1, "");

    public void OutReport() => Authentication.Loginout(Ai, AuthenticationTestData.TestPi2, 0, "");
}
