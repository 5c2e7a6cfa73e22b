/*
 * Drives the compliance pops as a player would, from privacy consent through real-name
 * verification to the age tip, and checks what is shown, stored, sent and logged. Each test opens
 * a pop through Authentication_Flow, steps frames until its nodes exist, presses buttons found by
 * path, and waits with rig.Until where the verification proxy has to answer. The flow's callbacks
 * add to the ended field, so its count shows how often the flow let the player go on. A small
 * second class checks the texts in each device language.
 */
using System.Text;
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation.Sdk;
using Quillmoor.LocalServices.Compliance;

namespace Quillmoor.Tests.Compliance;

public sealed class ComplianceFlowTests : IDisposable
{
    const string Name = "林小雨";
    const string Number = "110101199003071233";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the rig and the ended count start
    /// fresh every time.
    /// </summary>
    readonly ServicesRig rig = new();
    int ended;

    public ComplianceFlowTests()
    {
        // Wednesday morning in the market: a minor could not play, an adult can.
        rig.SetTime(DateTimeOffset.Parse("2026-03-04T10:00:00+08:00"));
        Authentication_Flow.Init(null);
    }

    public void Dispose() => rig.Dispose();

    Node Find(string path) => rig.T.World.FindActive(path);
    Button ButtonAt(string path) => Find(path).GetComponent<Button>();
    bool RootShown => Find("AuthenticationRoot(Clone)") != null;

    /// <summary>
    /// Goes through the consent step, adding one to ended when it lets the player on. With cosUser
    /// false the cloud copy of the identity is not fetched.
    /// </summary>
    void Consent(bool cosUser = true) => Authentication_Flow.ShowPrivacyPop(cosUser, () => ended++, "https://quillmoor.example/p", "https://quillmoor.example/t", "");

    [Fact]
    public void A_first_start_shows_one_row_per_described_permission_and_goes_on_only_after_agreeing()
    {
        Consent();
        rig.T.Frames(2);
        var pop = Pop_PermissionsRequest.instance;
        Assert.NotNull(pop);
        // Three ids, two of them described by one item: two rows, and all three asked for.
        Assert.Equal(2, pop.solPermissionCells.Count);
        Assert.Equal(["设备信息", "存储空间"], pop.solPermissionCells.Select(c => c.name.Text));
        Assert.NotNull(Find("Pop_PermissionsRequest(Clone)/Panel/Permission"));
        Assert.Null(Find("Pop_PermissionsRequest(Clone)/Panel/Empty"));

        ButtonAt("Pop_PermissionsRequest(Clone)/Panel/Refuse").Press();
        rig.T.Frames(2);
        // Refusing only shows a toast. The pop stays usable, which the press on Agree below relies
        // on.
        Assert.Equal(Pop_PermissionsRequest.RefuseMessage, Find("FloatingToast(Clone)/Frame/Text").GetComponent<Label>().Text);
        Assert.Equal(0, ended);
        Assert.False(AuthData.IsAgreement());

        ButtonAt("Pop_PermissionsRequest(Clone)/Panel/Agree").Press();
        rig.T.Frames(2);
        Assert.Equal(1, ended);
        Assert.True(AuthData.IsAgreement());
        // One request carrying the whole declared string, not one request per row.
        Assert.Equal([rig.Device.Declared], rig.Device.Requested);
        Assert.Null(Pop_PermissionsRequest.instance);

        // Agreed once: the next start goes on in the same call.
        Consent();
        Assert.Equal(2, ended);
        Assert.Null(Pop_PermissionsRequest.instance);
    }

    [Fact]
    public void With_nothing_to_ask_the_pop_shows_its_empty_note_and_agreeing_asks_nothing()
    {
        // No row describes the camera permission, and the trailing comma adds none either, so the
        // pop has nothing to list and nothing to request.
        rig.Device.Declared = "android.permission.CAMERA,";
        Consent();
        rig.T.Frames(2);
        Assert.NotNull(Find("Pop_PermissionsRequest(Clone)/Panel/Empty"));
        Assert.Null(Find("Pop_PermissionsRequest(Clone)/Panel/Permission"));
        Pop_PermissionsRequest.instance.OnBtn_PermissionsClick();
        Assert.Empty(rig.Device.Requested);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// Five taps switch it on, ten switch it on and off again, and four never reach the first
    /// toggle.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(10, false)]
    [InlineData(4, false)]
    public void The_hidden_log_switch_toggles_on_every_fifth_tap(int taps, bool on)
    {
        Consent();
        rig.T.Frames(2);
        for (var i = 0; i < taps; i++) ButtonAt("Pop_PermissionsRequest(Clone)/Panel/Title").Press();
        Assert.Equal(on, Log.ForceOpenLog);
    }

    [Fact]
    public void The_policy_links_open_the_addresses_the_flow_was_given()
    {
        Consent();
        rig.T.Frames(2);
        _ = Quillmoor.Platform.OSDK.Instance;
        ButtonAt("Pop_PermissionsRequest(Clone)/Panel/Links/Terms").Press();
        ButtonAt("Pop_PermissionsRequest(Clone)/Panel/Links/Privacy").Press();
        // Terms is pressed first, although Consent passes the privacy address first, so swapped
        // links would show up in the order.
        Assert.Equal(["https://quillmoor.example/t", "https://quillmoor.example/p"], rig.Device.Pages);
    }

    /// <summary>
    /// Stores the agreement directly, which skips the consent pop, and opens the real-name step.
    /// Finishing that step adds one to ended.
    /// </summary>
    void RealName()
    {
        AuthData.SaveAgreement("1");
        Authentication_Flow.ShowAuthenticationPop(() => ended++, true);
        rig.T.Frames(2);
    }

    /// <summary>
    /// Needs the real-name pop to be open already. It only starts the check, so callers wait for
    /// the outcome with rig.Until.
    /// </summary>
    void Submit(string name, string number)
    {
        var pop = Pop_Authentication.instance;
        pop.Inpt_Name.Text = name;
        pop.Inpt_IDnumber.Text = number;
        ButtonAt("Pop_Authentication(Clone)/Panel/Submit").Press();
    }

    [Fact]
    public void An_adult_verified_through_the_pop_plays_and_leaves_no_personal_data_in_the_clear()
    {
        RealName();
        Assert.True(RootShown);
        Submit(Name, Number);
        rig.Until(() => ended == 1);
        rig.T.Frames(5);
        // Writes the preferences out first, so that the scan of the data files below covers them
        // too.
        rig.T.World.Prefs.Save();

        Assert.Null(Pop_Authentication.instance);
        Assert.False(RootShown);
        Assert.Equal((Name, Number), (AuthData.GetName(), AuthData.GetIDNumber()));
        // The proxy derives the pi from the number's MD5, so the expected value can be worked out
        // here without reading it from the reply.
        var pi = VerificationProxy.PiFor(Tools.md5(Number));
        Assert.Equal(pi, AuthData.GetPi());
        var record = UserData.GetData(true);
        Assert.Equal((Name, Number), (record.idName, record.idNumber));

        // What must never be readable: the name, the number, its hash (the player key sent) and the identity key.
        string[] secrets = [Name, Number, Tools.md5(Number), Convert.ToBase64String(Encoding.UTF8.GetBytes(Number))];
        foreach (var (path, text) in rig.W.DataFiles())
            foreach (var secret in secrets)
                Assert.False(text.Contains(secret), $"{Path.GetFileName(path)} holds {secret}");
        foreach (var line in rig.T.Log.Select(e => e.Message))
            foreach (var secret in secrets.Append(pi))
                Assert.False(line.Contains(secret), $"the log holds {secret}: {line}");
    }

    [Fact]
    public void A_second_press_while_the_check_runs_sends_nothing_and_the_identity_sent_is_the_one_stored()
    {
        // Two pending queries keep the first check running while the second identity is typed and
        // submitted.
        rig.Proxy.Decide = _ => CheckOutcome.Pending;
        rig.Proxy.PendingQueries = 2;
        RealName();
        Submit(Name, Number);
        Submit("王五", "110101200806151232");
        rig.Until(() => ended == 1);
        Assert.Single(rig.Proxy.Checks);
        Assert.Equal((Name, Number), (AuthData.GetName(), AuthData.GetIDNumber()));
        // The minor's number typed meanwhile was never sent and is stored nowhere.
        Assert.DoesNotContain(rig.W.DataFiles(), f => f.text.Contains("110101200806151232"));
    }

    [Fact]
    public void A_check_that_stays_pending_ends_after_ten_queries_with_nothing_stored_and_the_pop_open()
    {
        // Fifty pending queries are far more than the pop makes, so it is the pop that gives up.
        rig.Proxy.Decide = _ => CheckOutcome.Pending;
        rig.Proxy.PendingQueries = 50;
        RealName();
        Submit(Name, Number);
        var button = ButtonAt("Pop_Authentication(Clone)/Panel/Submit");
        // A check that gives up never calls back, so the submit button becoming usable again is
        // the sign that it has ended.
        rig.Until(() => button.Interactable, 30);
        rig.T.Frames(2);
        Assert.Equal(10, Pop_Authentication.instance.requestCount);
        // Eleven requests are the one check and its ten queries.
        Assert.Equal(11, rig.Proxy.RequestCount);
        Assert.Equal(Pop_Authentication.PendingToast, Find("FloatingToast(Clone)/Frame/Text").GetComponent<Label>().Text);
        Assert.Equal("", AuthData.GetIDNumber());
        Assert.False(Authentication_Flow.isAuth);
        Assert.Equal(0, ended);
    }

    /// <summary>
    /// A null mode leaves the proxy's mode as it is, so those rows fail because of the identity: a
    /// number that does not fit the name, a blank name, and a number of 17 digits, which gives code
    /// -2 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(ReplyMode.HttpError, "实名认证失败,请检查您的网络 \r\n Code:-1")]
    [InlineData(ReplyMode.Garbage, "实名认证失败,请检查您的网络 \r\n Code:-1")]
    [InlineData(null, "实名认证失败,请检查姓名与身份证号码 \r\n Code:0")]
    [InlineData(null, "实名认证失败,请检查姓名与身份证号码 \r\n Code:0", "   ")]
    [InlineData(null, "实名认证失败,请检查姓名与身份证号码 \r\n Code:-2", Name, "11010119900307123")]
    public void A_failed_check_says_why_stores_nothing_and_lets_the_player_try_again(ReplyMode? mode, string toast, string name = Name, string number = null)
    {
        if (mode is { } m) rig.Proxy.Mode = m;
        RealName();
        // Picks the number when the row gives none. Row three has no mode and the good name, so it
        // sends the number ending in 1234; the mode rows and the blank name use the valid one,
        // leaving a single cause of failure each.
        Submit(name, number ?? (mode == null && name == Name ? "110101199003071234" : Number));
        var button = ButtonAt("Pop_Authentication(Clone)/Panel/Submit");
        // Waits for both signs, as the toast has to be up and the button released before the
        // player can try again.
        rig.Until(() => Find("FloatingToast(Clone)") != null && button.Interactable);
        rig.T.Frames(2);
        Assert.Equal(toast, Find("FloatingToast(Clone)/Frame/Text").GetComponent<Label>().Text);
        Assert.Equal("", AuthData.GetIDNumber());
        Assert.False(File.Exists(rig.W.IdentityFile));
        Assert.NotNull(Pop_Authentication.instance);
    }

    [Fact]
    public void The_fields_take_no_more_than_a_name_and_a_number_hold()
    {
        RealName();
        var pop = Pop_Authentication.instance;
        pop.Inpt_Name.Text = new string('林', 300);
        pop.Inpt_IDnumber.Text = Number + "99";
        // The name is cut from 300 characters to 30, and the number from 20 to its 18.
        Assert.Equal((30, Number), (pop.Inpt_Name.Text.Length, pop.Inpt_IDnumber.Text));
    }

    [Fact]
    public void An_identity_from_an_earlier_install_is_offered_masked_and_taken_without_a_request()
    {
        // Writes only the identity record, not the AuthData values, which is the state a reinstall
        // leaves when the record survives.
        var record = UserData.GetData();
        record.idName = "林小雨";
        record.idNumber = Number;
        record.Save();
        RealName();
        rig.T.Frames(2);
        Assert.Equal("姓名:林** \n身份证:1101**************", Find("Pop_AlreadyRegister(Clone)/cardID").GetComponent<Label>().Text);

        ButtonAt("Pop_AlreadyRegister(Clone)/Btn_Know").Press();
        rig.T.Frames(2);
        Assert.Equal(1, ended);
        Assert.True(Authentication_Flow.isAuth);
        Assert.Equal(Number, AuthData.GetIDNumber());
        // The pi stays empty because accepting the stored identity runs no check that could return
        // one.
        Assert.Equal("", AuthData.GetPi());
        Assert.Equal(0, rig.Proxy.RequestCount);
    }

    [Fact]
    public void A_verified_adult_gets_no_root_at_start_and_the_real_name_step_takes_it_away_again()
    {
        // The constructor has already run Init without an identity. This second world lets the
        // identity be saved before Init, so that start-up meets a verified adult.
        using var again = new ServicesRig();
        AuthData.SaveAuthentication(Name, Number);
        AuthData.SavePi("pi");
        Authentication_Flow.Init(null);
        Assert.Null(again.T.World.FindActive("AuthenticationRoot(Clone)"));
        var done = 0;
        Authentication_Flow.ShowAuthenticationPop(() => done++, true);
        again.T.Frames(2);
        Assert.Equal(1, done);
        Assert.Null(again.T.World.FindActive("AuthenticationRoot(Clone)"));
    }

    /// <summary>
    /// Counts the calls and answers each fetch with a failure, in the same call.
    /// </summary>
    sealed class CloudRecorder : IIdentityCloud
    {
        public int Gets, Puts;
        public void GetUser(Action<bool> done) { Gets++; done(false); }
        public void PutUser() => Puts++;
    }

    [Fact]
    public void The_cloud_copy_is_fetched_once_an_install_and_uploaded_after_a_verification()
    {
        var cloud = new CloudRecorder();
        IdentityCloud.Install(rig.T.World, cloud);
        AuthData.SaveAgreement("1");
        // The agreement is already saved, so each Consent goes on at once. This one adds to ended
        // but must not fetch; of the two below, only the first does.
        Consent(cosUser: false);
        Assert.Equal(0, cloud.Gets);
        Consent();
        Consent();
        // A failed fetch still counts as the one fetch.
        Assert.Equal((1, 3), (cloud.Gets, ended));
        Assert.True(AuthData.IsGetCosUser());

        RealName();
        Submit(Name, Number);
        // Four is the three consents above plus the finished verification.
        rig.Until(() => ended == 4);
        Assert.Equal(1, cloud.Puts);
    }

    [Fact]
    public void The_age_tip_opens_on_a_root_of_its_own_and_closing_it_takes_the_root_away()
    {
        Authentication_Flow.OpenAgeTip("");
        rig.T.Frames(2);
        Assert.True(RootShown);
        ButtonAt("Pop_AgeTip(Clone)/Panel/Know").Press();
        rig.T.Frames(2);
        Assert.False(RootShown);
    }
}

public class ComplianceTextTests
{
    /// <summary>
    /// Japanese has no text of its own here and gets the English one.
    /// </summary>
    [Theory]
    [InlineData(Quillmoor.Engine.Runtime.SystemLanguage.ChineseSimplified, "实名认证")]
    [InlineData(Quillmoor.Engine.Runtime.SystemLanguage.ChineseTraditional, "實名認證")]
    [InlineData(Quillmoor.Engine.Runtime.SystemLanguage.English, "Real-name Verification")]
    [InlineData(Quillmoor.Engine.Runtime.SystemLanguage.Japanese, "Real-name Verification")]
    public void The_pops_speak_the_devices_language_before_the_games_tables_are_loaded(Quillmoor.Engine.Runtime.SystemLanguage language, string title)
    {
        using var w = new ComplianceWorld().WithTemplates();
        w.T.World.Device.Language = language;
        Assert.Equal(title, ComplianceText.Get("RN_Title"));
        // An unknown key comes back as it is, so a missing text shows its key rather than nothing.
        Assert.Equal("NO_SUCH_TEXT", ComplianceText.Get("NO_SUCH_TEXT"));
    }
}
