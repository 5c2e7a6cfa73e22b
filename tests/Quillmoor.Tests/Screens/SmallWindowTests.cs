/*
 * Checks the credits, more-games, collect and follow windows, each opened for real in a
 * ScreensWorld of its own. The tests call the button handlers directly and move time by hand with
 * w.Seconds, so the delays they assert are game time. Opened pages and reported events are read
 * back from w.Ads.
 */
using Quillmoor.Flow;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class SmallWindowTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void The_credits_scroll_after_three_seconds_and_only_then_can_be_closed()
    {
        var end = Window_End.OpenWindow();
        end.OpenTyep(0);
        Assert.True(end.m_Obj1.ActiveSelf && end.m_Obj2.ActiveSelf);
        Assert.False(end.m_CloseBtn.ActiveSelf);
        // After a 3 s hold the content climbs 640 units in about 10 s. At 3.1 s it is near 6, at
        // 8.1 s near 326, and by 13.2 s it rests at 640 with the close button shown.
        w.Seconds(3.1);
        Assert.InRange(end.m_Content.Rect.AnchoredPosition.Y, 0f, 10f);
        w.Seconds(5);
        Assert.InRange(end.m_Content.Rect.AnchoredPosition.Y, 280f, 360f);
        Assert.False(end.m_CloseBtn.ActiveSelf);
        w.Seconds(5.1);
        Assert.Equal(640f, end.m_Content.Rect.AnchoredPosition.Y, 2);
        Assert.True(end.m_CloseBtn.ActiveSelf);

        // Types 1 and 2 place the content at once, with no time run: 640 for 1 and 1280 for 2.
        end.OpenTyep(1);
        Assert.Equal(640f, end.m_Content.Rect.AnchoredPosition.Y);
        end.OpenTyep(2);
        Assert.Equal(1280f, end.m_Content.Rect.AnchoredPosition.Y);
        Assert.True(end.m_CloseBtn.ActiveSelf);
    }

    [Theory]
    [InlineData(ChannelID.C_VIVO, false, "https://www.taptap.cn/developer/000000")]
    [InlineData(ChannelID.C_GooglePlay, true, "https://play.google.com/store/apps/developer?id=Quillmoor")]
    [InlineData(ChannelID.C_IOS, true, "https://apps.apple.com/developer/id0000000000")]
    public void The_credits_more_games_button_follows_the_channel(ChannelID channel, bool shown, string page)
    {
        Tools.SetChannelID(channel);
        var end = Window_End.OpenWindow();
        Assert.Equal(shown, end.m_moreGame.Node.ActiveSelf);
        // Called directly, so the page opens even on C_VIVO, where the button is hidden.
        end.Btn_MoreGame();
        Assert.Equal([page], w.Ads.Opened);
    }

    [Fact]
    public void Closing_the_credits_passes_through_black_to_the_title()
    {
        w.AddGameManager();
        var end = Window_End.OpenWindow();
        end.Btn_Close();
        // Half a second in, the credits must still be there; they give way to the title only under
        // the black.
        w.Seconds(0.5);
        Assert.True(end.IsOpen);
        w.Seconds(0.6);
        Assert.False(end.IsOpen);
        Assert.True(Window_Start.FindWindow().IsOpen);
        Assert.True(UIRoot.Instance.m_LoadingBg.Alpha > 0.5f);
        w.Seconds(1.1);
        Assert.True(UIRoot.Instance.m_LoadingBg.Alpha < 0.01f);
    }

    [Fact]
    public void The_carousel_moves_on_every_three_and_a_half_seconds_and_a_choice_restarts_it()
    {
        var more = Window_MoreGame.OpenWindow();
        Assert.Equal(["#1", "#2", "#3"], more.items.Select(i => i.Node.Find("Text").GetComponent<Engine.UI.Label>().Text));
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            w.Seconds(3.5);
            seen.Add(more.m_Index);
        }
        Assert.Equal([1, 2, 0, 1], seen);
        w.Seconds(0.6);
        Assert.Equal(222.5263f - 64, more.m_CursorTran.Rect.AnchoredPosition.Y, 2);

        w.Seconds(1);
        more.Btn_Select(2);
        w.Seconds(0.6);
        Assert.Equal(222.5263f - 64, more.m_CursorTran.Rect.AnchoredPosition.Y, 2);
        // The pending move was dropped: the next one comes 3 s after the cross-fade.
        w.Seconds(2.7);
        // The choice came 1.6 s into a 3.5 s wait, so the old move would have fired 1.9 s after
        // it. At 3.3 s the index must still be 2; at 3.8 s the new wait is over and it wraps to 0.
        Assert.Equal(2, more.m_Index);
        w.Seconds(0.5);
        Assert.Equal(0, more.m_Index);
        Assert.Contains("More_games", w.Ads.Events);
    }

    [Fact]
    public void Closing_the_collect_screen_ends_the_dialogue_and_returns_to_the_title()
    {
        w.AddGameManager();
        var collect = Window_Collect.OpenWindow();
        collect.Btn_CloseWindow();
        // No time runs after the close, so unlike the credits this return to the title is
        // immediate.
        Assert.False(collect.IsOpen);
        Assert.True(Window_Start.FindWindow().IsOpen);
    }

    [Fact]
    public void Closing_the_follow_screen_records_that_it_asked_for_the_id()
    {
        var follow = WindowManager.Instance.OpenWindow<Window_Follow>(WindowName.Window_Follow);
        follow.Btn_CloseWindow();
        // The fallback is an empty string, so "1" shows that closing stored the value.
        Assert.Equal("1", GameDataManager.GetSetttingData("Window_FollowGetIdfa", ""));
    }
}
