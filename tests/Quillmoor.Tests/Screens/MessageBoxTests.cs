/*
 * Checks the shared message box (Window_CW) in its different uses: prices, gold shortage, reward
 * videos, clearing data, support address and a yes or no question. Each use is one Show call on
 * the same window, which lays out its texts and buttons and keeps the answer to run. Box opens it
 * and lets 0.7 seconds pass, and Yes taps the accepting button. Since the window is shared,
 * several tests check that an answer or charge does not carry over into the next use.
 */
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class MessageBoxTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    Window_CW Box()
    {
        var box = Window_CW.OpenWindow();
        w.Seconds(0.7);
        return box;
    }

    /// <summary>
    /// The box has two layouts, one with Yes and No and one with a single OK, and only one of them
    /// is active. This taps the accepting button of whichever is showing.
    /// </summary>
    void Yes(Window_CW box) => w.Tap((box.m_CWYNGo.ActiveSelf ? box.m_CWYNGo.Find("Yes") : box.m_CWOkGo.Find("Btn")));

    /// <summary>
    /// Gold equal to the price is enough: 20 for 20 leaves 0, while 19 is refused and stays 19.
    /// </summary>
    [Theory]
    [InlineData(30, 20, true, 10)]
    [InlineData(20, 20, true, 0)]
    [InlineData(19, 20, false, 19)]
    [InlineData(0, 5, false, 0)]
    public void A_price_is_paid_only_after_yes_and_only_with_enough_gold(int gold, int price, bool bought, int goldAfter)
    {
        GameDataManager.Gold = gold;
        var box = Box();
        var seenGold = -1;
        box.ShowBuySkipGame(price, () => seenGold = GameDataManager.Gold);
        Assert.Equal(gold, GameDataManager.Gold);
        Assert.Equal("Skip this puzzle for " + price + " gold?", box.m_CWContent.Text);

        Yes(box);

        Assert.Equal(goldAfter, GameDataManager.Gold);
        if (bought)
        {
            // The caller's unlock sees the gold before payment; the box has closed.
            Assert.Equal(gold, seenGold);
            Assert.False(box.IsOpen);
            return;
        }
        // The callback never ran. The same box stays open and changes from the question to a
        // single button that leads on to getting gold.
        Assert.Equal(-1, seenGold);
        Assert.True(box.IsOpen);
        Assert.Equal("Not enough gold.", box.m_CWContent.Text);
        Assert.Equal("Get Gold", box.m_CWOKText.Text);
        Assert.True(box.m_CWOkGo.ActiveSelf);
        Assert.False(box.m_CWYNGo.ActiveSelf);
    }

    [Fact]
    public void The_answer_of_one_box_never_runs_again_after_a_later_box()
    {
        GameDataManager.Gold = 100;
        var box = Box();
        var unlocks = 0;
        box.ShowBuyTips(10, () => unlocks++);
        Yes(box);
        Assert.Equal(1, unlocks);
        Assert.Equal(90, GameDataManager.Gold);

        // A box that lays nothing out, and a plain OK box: neither charges or unlocks again.
        box = Box();
        box.ShowDeleteSave(null);
        // Calls the handler directly, since this use lays out no button to tap. If the earlier
        // purchase were still kept, it would unlock and charge 10 a second time here.
        box.Btn_CWYes();
        box = Box();
        box.ShowCanAnalysis();
        Yes(box);
        box = Box();
        box.ShowBuyTips(10, () => unlocks++);
        w.Tap(box.m_CWYNGo.Find("No"));
        Assert.Equal(1, unlocks);
        Assert.Equal(90, GameDataManager.Gold);
    }

    [Fact]
    public void Gold_not_enough_offers_the_video_on_the_title_screen_only_when_its_ok_closes_it()
    {
        var box = Box();
        box.ShowGoldNotEnough();
        Yes(box);
        // No mission is being played: the box comes back as the offer of a video for 2 gold.
        Assert.True(box.IsOpen);
        Assert.Equal("Watch a video for 2 gold?", box.m_CWContent.Text);
        Assert.Equal("Free Gold", box.m_CWTitleText.Text);
    }

    /// <summary>
    /// Time counts from the start of the video and has to be more than five seconds: 6 pays,
    /// exactly 5 does not, and 3 pays nothing and logs an event of its own. A failed video pays
    /// nothing however long it ran.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 2, "激励广告送金币")]
    [InlineData(true, 5, 0, "Number_of_AD_failures")]
    [InlineData(true, 3, 0, "激励广告外挂")]
    [InlineData(false, 8, 0, "Number_of_AD_failures")]
    public void A_video_pays_only_for_a_reward_more_than_five_seconds_after_its_start(bool success, double after, int gold, string evt)
    {
        var box = Box();
        box.ShowADConfirm(2);
        Yes(box);
        Assert.False(box.IsOpen);
        Assert.NotNull(w.Ads.Pending);

        w.Seconds(after);
        w.Ads.Pending(success);

        Assert.Equal(gold, GameDataManager.Gold);
        Assert.Contains(evt, w.Ads.Events);
        if (gold > 0)
        {
            Assert.True(box.IsOpen);
            Assert.Equal("You received 2 gold!", box.m_CWContent.Text);
        }
        else Assert.Equal("No video ready.", w.Ui.Root.m_FloatingText.Text);
        // The reward event and the one for a too early success never come together. At exactly
        // five seconds, or on failure, neither is logged and only the failure event remains.
        Assert.Equal(after == 5 || !success ? 0 : 1, w.Ads.Events.Count(e => e == "激励广告外挂" || e == "激励广告送金币"));
    }

    [Fact]
    public void No_video_ready_grants_nothing_and_says_so()
    {
        w.Ads.Ready = false;
        var box = Box();
        box.ShowADConfirm(2);
        Yes(box);
        // No video is started at all, so no callback is left that could pay later.
        Assert.Null(w.Ads.Pending);
        Assert.Equal(0, GameDataManager.Gold);
        Assert.Equal(["Number_of_AD_failures"], w.Ads.Events);
    }

    [Fact]
    public void Clear_data_keeps_the_box_open_for_its_success_line_whose_ok_closes_it()
    {
        GameDataManager.LastMission = 3;
        var box = Box();
        box.ShowClearData();
        Assert.Equal("Clear all data?", box.m_CWTitleText.Text);
        // The first tap clears the data and turns the same box into its success line. Closing on
        // this tap would hide the result, so only the second one closes it.
        Yes(box);
        Assert.True(box.IsOpen);
        Assert.Equal("Data cleared.", box.m_CWContent.Text);
        Yes(box);
        Assert.False(box.IsOpen);
    }

    [Fact]
    public void Customer_support_copies_the_address()
    {
        var clip = new ClipboardStandIn();
        // Replaces the clipboard service before the box is used, so the copied text can be read
        // back here.
        w.World.SetService<Engine.UI.IClipboard>(clip);
        var box = Box();
        box.ShowCustomerSupport();
        Assert.Equal(Window_CW.CustomerSupportEmail, box.m_CWContent.Text);
        Yes(box);
        Assert.Equal(Window_CW.CustomerSupportEmail, clip.Text);
    }

    [Fact]
    public void The_rescue_test_question_runs_the_answer_chosen()
    {
        var box = Box();
        var said = "";
        // The first callback belongs to Yes and the second to No, so tapping No must run only the
        // second.
        box.ShowSavePerson("Pip", () => said = "yes", () => said = "no");
        Assert.Equal("对话", box.m_CWYesText.Text);
        w.Tap(box.m_CWYNGo.Find("No"));
        Assert.Equal("no", said);
    }

    /// <summary>
    /// Keeps the text in memory, so the test neither reads nor changes the clipboard of the machine
    /// it runs on.
    /// </summary>
    sealed class ClipboardStandIn : Engine.UI.IClipboard
    {
        public string Text = "";
        public string GetText() => Text;
        public void SetText(string text) => Text = text;
    }
}
