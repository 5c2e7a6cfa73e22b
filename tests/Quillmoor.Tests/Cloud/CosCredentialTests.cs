/*
 * Checks what is needed before a cloud transfer can be signed: the path and object key CosArgs
 * builds, the encrypted token request, and the server time that goes into it. The path and request
 * tests call CosArgs directly, while the time tests go through CosTime to the loopback services of
 * a CloudWorld, whose time source can be made to fail, answer garbage or hold its reply. A second
 * class checks which file CosSetting.Current is read from.
 */
using System.Text.Json;
using Quillmoor.Cloud;
using Quillmoor.LocalServices.Time;
using Quillmoor.Tests.Compliance;

namespace Quillmoor.Tests.Cloud;

/// <summary>The paths, the token request and the time for the credential.</summary>
public sealed class CosCredentialTests
{
    /// <summary>
    /// The object key extends the access path, so user/77bb gives user/77bb.txt. An empty id leaves
    /// the access path empty, and the key then starts at the slash.
    /// </summary>
    [Theory]
    [InlineData(CosArgs.Type.User, "77bb", "user/77bb", "user/77bb.txt")]
    [InlineData(CosArgs.Type.Data, "xxxx", "other/data/xxxx", "other/data/xxxx/clouddata.zip")]
    [InlineData(CosArgs.Type.CrashLog, "xxxx", "other/crashlog/xxxx", "other/crashlog/xxxx/logdata")]
    [InlineData(CosArgs.Type.Data, "", "", "/clouddata.zip")]
    public void Each_kind_asks_for_its_own_path_and_names_its_object_below_it(CosArgs.Type type, string id, string path, string key)
    {
        using var w = new CloudWorld();
        var args = new CosArgs(w.Cos.cosArgsConfig, type) { unionID = id };

        Assert.Equal(path, args.GetAccessPath());
        args.SetObjectKey();
        // Compares only the start, because a crash log's key goes on with fourteen digits and
        // ".zip".
        Assert.StartsWith(key, args.cosPath);
        if (type == CosArgs.Type.CrashLog) Assert.Matches(@"/logdata\d{14}\.zip$", args.cosPath);
        if (id == "") Assert.Contains(w.T.Log, e => e.Message == "用户唯一标识为空");
    }

    [Fact]
    public void The_token_request_carries_the_encrypted_tag_time_and_the_players_own_path()
    {
        using var w = new CloudWorld();
        var args = new CosArgs(w.Cos.cosArgsConfig, CosArgs.Type.User) { unionID = w.PlayerKey };

        var body = JsonDocument.Parse(args.PutCosBytes(1_767_000_000)).RootElement;

        Assert.Equal(["action", "credential"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal("put", body.GetProperty("action").GetString());
        // Decrypts with the record key CloudWorld handed to the token service. The plain text is
        // tag, time and path joined by colons, so the 1767000000 passed to PutCosBytes must
        // reappear in the middle.
        var plain = COSPostData.AesDecrypt_ECB(body.GetProperty("credential").GetString(), ComplianceWorld.RecordKey);
        Assert.Equal(CloudWorld.Tag + ":1767000000:user/" + w.PlayerKey, plain);
        Assert.Equal("get", JsonDocument.Parse(args.GetCosBytes(1)).RootElement.GetProperty("action").GetString());
        // Empty text to encrypt and malformed text to decrypt both give null instead of an
        // exception.
        Assert.Null(COSPostData.AesEncrypt_ECB("", ComplianceWorld.RecordKey));
        Assert.Null(COSPostData.AesDecrypt_ECB("not base64 at all", ComplianceWorld.RecordKey));
    }

    /// <summary>
    /// The plain flag means the whole text is the number; otherwise it is read from the JSON field
    /// "time", given as a number or a string. 1767000000123 is cut to 1767000000, while 176700 is
    /// too short and gives 0, as does a letter among the first ten characters.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":1767000000}", false, 1767000000)]
    [InlineData("{\"time\":\"1767000000123\"}", false, 1767000000)]
    [InlineData("{\"time\":1767000000123}", false, 1767000000)]
    [InlineData("{\"time\":\"176700\"}", false, 0)]
    [InlineData("{\"now\":1767000000}", false, 0)]
    [InlineData("[1767000000]", false, 0)]
    [InlineData("not json", false, 0)]
    [InlineData("1767000000123", true, 1767000000)]
    [InlineData("17670x0000123", true, 0)]
    public void A_time_answer_gives_its_first_ten_digits_as_seconds(string text, bool plain, int seconds) =>
        Assert.Equal(seconds, CosTime.Parse(text, plain));

    static int GetTime(CloudWorld w, string region)
    {
        var results = new List<int>();
        new CosTime().GetTime(region, results.Add);
        w.T.WaitFor(() => results.Count > 0, 60);
        // Thirty more frames after the first result give a second callback the chance to arrive,
        // which Assert.Single would then reject.
        w.T.Frames(30, 0);
        return Assert.Single(results);
    }

    [Fact]
    public void Overseas_the_time_service_answers_when_the_store_endpoint_fails_and_both_failing_give_0_once()
    {
        using var w = new CloudWorld();
        w.Services.Time.SetBehaviour(TimeSourceKind.Google, TimeReplyBehaviour.HttpError(500));

        // The stand-in answers its own clock's now: a time between the ask and the answer.
        var asked = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var answered = GetTime(w, CosTime.OverseasRegion);
        // The bounds are a second wider on each side because the times are whole seconds taken at
        // different moments.
        Assert.InRange(answered, asked - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);

        // With garbage from every source there is nothing left to fall back on, so the callback
        // gets 0, still just once.
        w.Services.Time.SetAll(TimeReplyBehaviour.Garbage);
        Assert.Equal(0, GetTime(w, CosTime.OverseasRegion));
        Assert.Contains(w.T.Log, e => e.Message == "==[CosToken]==:  get time fail");
    }

    [Fact]
    public void A_late_answer_sends_the_request_again_once()
    {
        using var w = new CloudWorld();
        var release = new TaskCompletionSource();
        w.Services.Time.SetBehaviour(TimeSourceKind.Ombrix, TimeReplyBehaviour.Held(release.Task));
        var results = new List<int>();

        new CosTime().GetTime("ap-chengdu", results.Add);
        // Waits until the request has reached the service, so that the time stepped next counts
        // against a request already under way.
        w.T.WaitFor(() => w.Services.Time.RequestCount(TimeSourceKind.Ombrix) == 1, 60);
        w.T.Step(11);
        release.SetResult();
        w.T.WaitFor(() => results.Count > 0, 60);

        // Two requests are the first and its one repeat. The late answer itself must not reach the
        // callback as well, hence the single result.
        Assert.Equal(2, w.Services.Time.RequestCount(TimeSourceKind.Ombrix));
        Assert.True(Assert.Single(results) > 0);
    }

    [Fact]
    public void The_identity_record_with_a_trusted_clock_asks_no_time()
    {
        using var w = new CloudWorld();
        // With this flag and time set, GetToken can take the time from the clock, which the
        // request count of 0 below confirms.
        Quillmoor.Foundation.Sdk.GetServerTime.IsGetServerTime = true;
        Quillmoor.Foundation.Sdk.GetServerTime.NTPServerTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var token = w.Await<CosArgs>(done => CosToken.GetToken(new CosArgs(w.Cos.cosArgsConfig, CosArgs.Type.User) { unionID = w.PlayerKey }, "", done));

        Assert.NotNull(token);
        Assert.Equal(0, w.Services.Time.RequestCount(TimeSourceKind.Ombrix));
        Assert.True(token.expire_time > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }
}

public sealed class CosSettingTests
{
    /// <summary>
    /// The last row is cut-off JSON: an override file that cannot be parsed counts as absent, so
    /// the build's values apply.
    /// </summary>
    [Theory]
    [InlineData(null, "resource-tag")]
    [InlineData("{\"tag\": \"own-tag\", \"cn\": {\"bucket\": \"own\"}}", "own-tag")]
    [InlineData("{\"tag\": ", "resource-tag")]
    public void The_settings_come_from_the_data_folders_own_file_else_from_the_build(string own, string tag)
    {
        using var t = new Quillmoor.Tests.Foundation.FoundationWorld();
        var resource = Path.Combine(t.ReadOnlyPath, "Resources", "Cloud", "CosSetting.json");
        Directory.CreateDirectory(Path.GetDirectoryName(resource));
        File.WriteAllText(resource, "{\"tag\": \"resource-tag\", \"cn\": {\"bucket\": \"shipped\"}}");
        if (own != null) File.WriteAllText(Path.Combine(t.DataPath, CosSetting.OverrideFileName), own);

        Assert.Equal(tag, CosSetting.Current.tag);
        // The bucket is checked along with the tag to show that both come from the same file.
        Assert.Equal(tag == "own-tag" ? "own" : "shipped", CosSetting.Current.cn.bucket);
    }
}
