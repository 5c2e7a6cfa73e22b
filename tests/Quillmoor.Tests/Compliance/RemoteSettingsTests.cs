/*
 * Tests how the game fetches its app id, secret key and biz id from the settings service, and when
 * it keeps the defaults of its own resource instead. A test fills the rig's settings service, runs
 * Fetch to start the request and wait for its reply, then calls InitConfig, which puts the chosen
 * set into the static fields of Authentication. Those fields are read here by bare name through
 * the static using. InitConfig has to come after Fetch, or the reply could not count.
 */
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.LocalServices.Compliance;
using static Quillmoor.Compliance.Authentication;

namespace Quillmoor.Tests.Compliance;

public sealed class RemoteSettingsTests : IDisposable
{
    readonly ServicesRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The first app is served under the lookup name "universal" and the later ones under "lu".
    /// </summary>
    void Serve(params ProxyApp[] apps)
    {
        foreach (var (app, i) in apps.Select((a, i) => (a, i)))
            rig.Settings.Items.Add((i == 0 ? "universal" : "lu", app.AppId, app.SecretKey, app.BizId));
    }

    /// <summary>
    /// Waits for the given number of requests and then for the HttpClient object to go. The count
    /// alone would let a test go on before the reply was handled.
    /// </summary>
    void Fetch(int requests)
    {
        AuthenticationAsset.OnAfterSceneLoadRuntimeMethod();
        // The request reached the service, and its reply the game.
        rig.Until(() => rig.Settings.RequestCount >= requests && rig.T.World.FindActive("HttpClient") == null);
    }

    [Fact]
    public void The_products_set_replaces_the_defaults_and_its_key_never_reaches_the_log()
    {
        Serve(ServicesRig.Remote, ServicesRig.Testing);
        Fetch(1);
        Assert.True(InitConfig());
        Assert.Equal((ServicesRig.Remote.AppId, ServicesRig.Remote.BizId), (appID, bizId));

        var answers = new List<ResponseData>();
        GetIdCard("林小雨", "110101199003071233", "ai", answers.Add, "");
        rig.Until(() => answers.Count == 1);
        Assert.Equal(0, answers[0].errcode);
        Assert.DoesNotContain(rig.T.Log, e => e.Message.Contains(ServicesRig.Remote.SecretKey));
    }

    [Theory]
    [InlineData(1, "Remote")] // "lu" is the second item
    [InlineData(7, "Remote")] // a tag outside the table takes the first item
    [InlineData(3, "App")] // no "hlnt" item: the resource's defaults stay
    public void The_item_is_chosen_by_the_tags_lookup_name(int netCfg, string expected)
    {
        // The tag is part of the asset resource, so it is written before the fetch starts.
        rig.W.WriteResource("AuthenticationAsset.json", ServicesRig.Asset(false, netCfg));
        rig.Settings.Items.Add(("universal", ServicesRig.Remote.AppId, ServicesRig.Remote.SecretKey, ServicesRig.Remote.BizId));
        rig.Settings.Items.Add(("lu", ServicesRig.Remote.AppId, ServicesRig.Remote.SecretKey, ServicesRig.Remote.BizId));
        Fetch(1);
        InitConfig();
        Assert.Equal(expected == "Remote" ? ServicesRig.Remote.AppId : ServicesRig.App.AppId, appID);
    }

    [Fact]
    public void An_item_with_an_empty_key_gives_way_to_all_three_defaults()
    {
        // The app id and biz id of this item are filled in, yet they are dropped along with the
        // empty key: a set is taken whole or not at all, so values of two products do not mix.
        rig.Settings.Items.Add(("universal", ServicesRig.Remote.AppId, "", ServicesRig.Remote.BizId));
        Fetch(1);
        InitConfig();
        Assert.Equal((ServicesRig.App.AppId, ServicesRig.App.SecretKey, ServicesRig.App.BizId), (appID, secretKey, bizId));
    }

    [Fact]
    public void Two_failed_fetches_start_the_whole_fetch_again_3_seconds_later()
    {
        Serve(ServicesRig.Remote);
        rig.Settings.Mode = ReplyMode.HttpError;
        // Each fetch is sent again once by the transport: four requests a round.
        Fetch(4);
        rig.Settings.Mode = ReplyMode.Normal;
        // At 60 frames a second, 150 frames are 2.5 seconds, still inside the 3-second pause, so
        // the count has to stay at 4. The fifth request opens the new round and succeeds, which
        // ends the fetching.
        rig.T.Frames(150);
        Assert.Equal(4, rig.Settings.RequestCount);
        rig.Until(() => rig.Settings.RequestCount == 5 && rig.T.World.FindActive("HttpClient") == null);
        InitConfig();
        Assert.Equal(ServicesRig.Remote.AppId, appID);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void An_unreadable_reply_changes_nothing_and_is_not_fetched_again(string kind)
    {
        // The "empty" case needs no setup: no item was added, so the service answers normally with
        // nothing to choose from.
        if (kind == "garbage") rig.Settings.Mode = ReplyMode.Garbage;
        Fetch(1);
        // At 60 frames a second this is 4 seconds, longer than the pause after failed fetches, so
        // a repeat would show in the count.
        rig.T.Frames(240);
        Assert.Equal(1, rig.Settings.RequestCount);
        InitConfig();
        Assert.Equal(ServicesRig.App.AppId, appID);
    }

    [Theory]
    [InlineData("AuthenticationSuc", "1")]
    [InlineData("AuthenticationPi", "pi-1")]
    public void A_verified_player_fetches_nothing(string key, string value)
    {
        rig.T.World.Prefs.SetString(key, value);
        // With zero requests expected the wait can end at once, so the 30 frames after it give a
        // late request time to appear.
        Fetch(0);
        rig.T.Frames(30);
        Assert.Equal(0, rig.Settings.RequestCount);
    }

    [Theory]
    [InlineData("http://settings.quillmoor.example", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("not an address", false)]
    [InlineData("https://settings.quillmoor.example", true)]
    [InlineData("http://127.0.0.1:9", true)]
    [InlineData("http://[::1]:9", true)]
    [InlineData("http://localhost:9", true)]
    public void Only_https_or_a_loopback_stand_in_is_trusted_with_the_keys(string url, bool trusted)
    {
        Assert.Equal(trusted, AuthenticationAsset.IsTrustedAddress(url + "/api/get_authentication_setting.php"));
        // The remaining steps concern refused addresses only: the fetch is started with such an
        // address and has to log the warning.
        if (trusted) return;
        ComplianceEndpoints.Current = ComplianceEndpoints.Current with { SettingsUrl = url };
        AuthenticationAsset.OnAfterSceneLoadRuntimeMethod();
        rig.T.Frames(30);
        Assert.True(rig.T.Logged(LogLevel.Warning, "not https"));
    }
}
