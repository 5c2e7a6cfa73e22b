/*
 * Drives the ad facade through a fake mediation SDK and checks who gets paid, how often, and when
 * the close hooks run. A test starts a show, raises the SDK's events by hand and then advances
 * frames, because events are queued and take effect only on the main thread's next frames.
 * AdsWorld has already registered the network and let the placements load, and its Closes counter
 * rises with each run of the close hook.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Tests.Platform;

public class AdFacadeTests : IDisposable
{
    readonly AdsWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Starts a rewarded show and returns the list its callback fills. The list is still empty when
    /// an event is yet to come, and an empty list later means that the callback was never called,
    /// which differs from a list holding false.
    /// </summary>
    List<bool> Show()
    {
        var got = new List<bool>();
        w.Ads.ShowRewardAd(got.Add, ADTYPE.A_Auto);
        return got;
    }

    [Theory]
    // The SDK's events for one show, in the order they come: what the rewarded callback receives and the warnings.
    [InlineData("reward close", "True", 0)]
    [InlineData("reward reward close", "True", 1)]
    [InlineData("close reward", "", 1)]
    [InlineData("close", "", 0)]
    [InlineData("reward close close", "True", 1)]
    public void A_reward_is_paid_once_and_only_to_the_show_in_progress(string events, string paid, int warnings)
    {
        var got = Show();
        Assert.Contains("show r", w.Sdk.Calls);
        // Starting the show may log too, so the log is cleared to count only the warnings the
        // events cause.
        w.T.ClearLog();
        foreach (var e in events.Split(' '))
            if (e == "reward") w.Sdk.Rewarded.OnReward("r", "{}");
            else w.Sdk.Rewarded.OnClosed("r", "{}");
        // Lets the queued events run. For "close reward" the close ends the show first, so the
        // reward finds none in progress: nothing is paid and one warning is logged.
        w.T.Frames(2);

        Assert.Equal(paid, string.Join(",", got));
        // Repeated or late events must not run the close hook again, so the count is 1 in each
        // case.
        Assert.Equal(1, w.Closes);
        Assert.Equal(warnings, w.T.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void A_reward_and_its_close_in_one_frame_pay_first_then_run_the_close_hooks()
    {
        var order = new List<string>();
        w.Ads.ShowRewardAd(ok => order.Add("paid " + ok), ADTYPE.A_Auto);
        Quillmoor.Platform.AdManager.OnRewardClose = () => order.Add("reward close");
        // Replaces the hook that counts closes, so this test checks the order through its own list
        // and not through Closes.
        Quillmoor.Platform.AdManager.OnAdClose = () => order.Add("ad close");
        w.Sdk.Rewarded.OnReward("r", "{}");
        w.Sdk.Rewarded.OnClosed("r", "{}");
        // Both events have been raised, but nothing may run inside the SDK's own call.
        Assert.Empty(order);
        w.T.Step();
        Assert.Equal(["paid True", "reward close", "ad close"], order);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_show_that_fails_calls_back_false_once_and_brings_the_music_back(bool ready, bool sdkReportsFailure)
    {
        w.Sdk.Ready = ready;
        // The failure is reported from within the Show call, before it has returned, which is the
        // earliest moment it can arrive. The other case never gets that far, as the placement is
        // not ready.
        if (sdkReportsFailure) w.Sdk.OnShow = id => w.Sdk.Listeners[id].OnPlayFailed(id, "-1", "no");
        var got = Show();
        w.T.Frames(2);
        // A late close of the failed show changes nothing.
        w.Sdk.Rewarded.OnClosed("r", "{}");
        w.T.Frames(2);
        // Unlike a show closed without a reward, a failed one does call back, with false. The
        // close hook runs as well, so the game does not stay silent.
        Assert.Equal([false], got);
        Assert.Equal(1, w.Closes);
    }

    [Fact]
    public void Host_ad_messages_twice_unknown_or_from_a_worker_thread_pay_once_and_warn_once_each()
    {
        var got = Show();
        w.T.ClearLog();
        var host = new Thread(() =>
        {
            // The payload is deliberately broken JSON, and the reward must be paid all the same.
            // The repeated and unknown messages stand between valid ones to show that they do not
            // stop the rest.
            foreach (var method in new[] { "RewardCallBack", "RewardCallBack", "Nope", "RewardClose", "RewardClose", "InterstitialClose" })
                w.T.World.HostRouter.Post(Quillmoor.Platform.NativeCallBack.ReceiverName, method, "{bad");
        });
        host.Start();
        // Joining first ensures that all messages are queued before the frames that handle them.
        host.Join();
        w.T.Frames(2);
        Assert.Equal([true], got);
        Assert.Equal(1, w.Closes);
        // The second reward, the unknown method, the second close and the close of no interstitial.
        Assert.Equal(4, w.T.Lines(LogLevel.Warning).Count);
    }

    [Fact]
    public void A_new_rewarded_show_calls_the_one_it_replaces_back_false_once()
    {
        var first = Show();
        // The first show is still open. Starting another ends it with false, and the reward that
        // follows belongs to the second.
        var second = Show();
        w.Sdk.Rewarded.OnReward("r", "{}");
        w.Sdk.Rewarded.OnClosed("r", "{}");
        w.T.Frames(2);
        Assert.Equal([false], first);
        Assert.Equal([true], second);
        // Being replaced does not count as a close, so only the second show runs the hook.
        Assert.Equal(1, w.Closes);
    }

    [Fact]
    public void Events_from_an_sdk_thread_reach_the_bus_and_the_callbacks_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The bus handler and the rewarded callback each record the thread they run on, so two
        // entries are expected, both from the main thread.
        EventCenter.AddEvent(this, EventCenterName.RewardComplete, _ => threads.Add(Environment.CurrentManagedThreadId));
        w.Ads.ShowRewardAd(_ => threads.Add(Environment.CurrentManagedThreadId), ADTYPE.A_Auto);
        var sdkThread = new Thread(() =>
        {
            w.Sdk.Rewarded.OnReward("r", "{}");
            w.Sdk.Rewarded.OnClosed("r", "{}");
        });
        sdkThread.Start();
        sdkThread.Join();
        // The SDK thread has finished, yet nothing has run: its events wait for the next frame.
        Assert.Empty(threads);
        w.T.Frames(2);
        Assert.Equal([main, main], threads);
        Assert.Equal(1, w.Closes);
    }

    [Fact]
    public void An_interstitial_without_a_callback_resumes_the_music_on_close_and_the_next_waits_six_seconds()
    {
        GetServerTime.NTPServerTime = 1_700_000_000;
        Assert.True(w.Ads.IsInterAdOk(ADTYPE.A_Auto));
        w.Ads.ShowInterstitialAd(ADTYPE.A_Auto);
        Assert.Contains("show i", w.Sdk.Calls);
        w.Sdk.Interstitial.OnClosed("i", "{}");
        w.T.Frames(2);
        Assert.Equal(1, w.Closes);
        // Spacing: the game clock must pass 5 s before another interstitial is ready.
        Assert.False(w.Ads.IsInterAdOk(ADTYPE.A_Auto));
        // 6 * 60 + 5 is 365 frames, a little over six seconds at sixty frames a second and so
        // safely past the spacing.
        w.T.Frames(6 * 60 + 5);
        Assert.True(w.Ads.IsInterAdOk(ADTYPE.A_Auto));
    }

    [Fact]
    public void A_second_network_under_a_taken_key_is_dropped_and_a_named_network_not_registered_is_not_ready()
    {
        // AdsWorld has registered this network already, so the second call finds the key taken,
        // keeps the first entry and logs a warning.
        Quillmoor.Platform.TopOnRegister.Register();
        Assert.Single(w.Ads.AdCtr.m_AdDic);
        Assert.Contains("==  已经创建过了:A_Auto", w.T.Lines(LogLevel.Warning));
        Assert.True(w.Ads.IsRewardAdOk(ADTYPE.A_Auto));
        Assert.False(w.Ads.IsRewardAdOk(ADTYPE.A_TTAd));
        // Asked for a network that is not there, the request still plays on the mediation network through the list.
        var got = new List<bool>();
        w.Ads.ShowRewardAd(got.Add, ADTYPE.A_TTAd);
        Assert.Contains("show r", w.Sdk.Calls);
    }
}
