/*
 * Posts credential requests to the token service over HTTP and checks both the replies and what
 * the issued tokens grant. The rig builds the encrypted credential and the JSON body, PostAsync
 * sends it, and the test reads the reply's fields. The rig's key set then opens a token, and the
 * service's LastRefusal gives the reason for a refusal, which the reply is not asked for.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Quillmoor.LocalServices.Cloud;

namespace Quillmoor.LocalServices.Tests.Cloud;

public class TokenServiceTests : IAsyncLifetime
{
    private readonly CloudRig rig = new();
    private readonly HttpClient http = Loopback.Http();

    public Task InitializeAsync() => rig.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await rig.DisposeAsync();
    }

    /// <summary>
    /// Refusals come back with a success status as well and are told apart by err_code, so the
    /// status check holds for good and bad requests alike.
    /// </summary>
    private async Task<JsonObject> PostAsync(byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var reply = await http.PostAsync(rig.Host.Url(TokenService.Path), content);
        Assert.True(reply.IsSuccessStatusCode);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync()) as JsonObject;
    }

    [Theory]
    [InlineData("get", "user/0123456789abcdef0123456789abcdef", SessionRights.Read)]
    [InlineData("put", "user/0123456789abcdef0123456789abcdef", SessionRights.Write)]
    [InlineData("get", "other/data/xxxx", SessionRights.Read)]
    [InlineData("put", "other/crashlog/xxxx", SessionRights.Write)]
    public async Task A_good_credential_gets_session_credentials_for_its_path_alone(string action, string path, SessionRights rights)
    {
        var reply = await PostAsync(CloudRig.Body(action, CloudRig.Credential(path)));

        Assert.Equal(0, (int)reply["err_code"]);
        // Opened with the key set the service issues from, so the assertions see the rights inside
        // the token and not just the reply's claims.
        var grant = rig.Keys.Open((string)reply["token"]);
        Assert.Equal((path, rights), (grant.Scope, grant.Rights));
        Assert.Equal((string)reply["secretid"], grant.AccessKeyId);
        var expiry = (long)reply["expire_time"];
        // Accepts 840 to 905 seconds left. A token issued for 900 seconds still passes if the test
        // takes up to a minute to get here.
        Assert.InRange(expiry - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 14 * 60, 15 * 60 + 5);
    }

    /// <summary>
    /// Apart from the last row, which is not JSON, each body spoils one thing. The wrong key has 16
    /// characters like the right one, so AES takes it and the failure comes at decryption. The
    /// stale credential is 600 seconds old. The bare "user" has no id and would cover all players.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "another build's tag", CloudRig.Body("get", CloudRig.Credential("user/abc", tag: "other-tag")), "foreign credential" },
        { "another key", CloudRig.Body("get", CloudRig.Credential("user/abc", key: "Wrong0Key1Wrong2")), "credential does not decrypt" },
        { "a stale time", CloudRig.Body("get", CloudRig.Credential("user/abc", DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 600)), "credential time out of window" },
        { "every player's records", CloudRig.Body("get", CloudRig.Credential("user")), "path not allowed" },
        { "a path that climbs", CloudRig.Body("get", CloudRig.Credential("user/../other/data/x")), "path not allowed" },
        { "an empty id", CloudRig.Body("put", CloudRig.Credential("other/data/")), "path not allowed" },
        { "an unknown action", CloudRig.Body("delete", CloudRig.Credential("user/abc")), "unknown action" },
        { "no credential", CloudRig.Body("get", ""), "credential does not decrypt" },
        { "not JSON", "credential"u8.ToArray(), "unreadable request" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_request_is_refused_with_an_error_code_and_no_credentials(string what, byte[] body, string why)
    {
        var reply = await PostAsync(body);

        // The label only names the row in the failure message.
        Assert.True((int)reply["err_code"] > 0, what);
        Assert.Null(reply["token"]);
        Assert.Equal(why, rig.Tokens.LastRefusal);
    }
}
