/*
 * Drives the achievement window through ScreensWorld: the order of its rows, what a row shows in
 * each state, buying a reveal with gold, and the slide in and out over the title screen. Progress
 * is set up by saving game-wide keys through DataMgr before the window opens, because the rows are
 * sorted at opening. Open waits 0.6 s of simulated time, and Rows then reads the live, active rows
 * in their order on the sheet.
 */
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class AchievementWindowTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// T builds the key that marks an achievement completed and U the key that marks it revealed,
    /// both padded to two digits: T(3) is ACH_T03.
    /// </summary>
    static string T(int id) => "ACH_T" + id.ToString("00");
    static string U(int id) => "ACH_U" + id.ToString("00");

    Window_Achievement Open()
    {
        var window = w.Open<Window_Achievement>(WindowName.Window_Achievement);
        w.Seconds(0.6);
        return window;
    }

    static List<AchievementItem> Rows(Window_Achievement window) =>
        window.m_ItemParent.Children.Where(c => c.IsAlive && c.ActiveSelf).Select(c => c.GetComponent<AchievementItem>()).ToList();

    [Fact]
    public void Rows_are_sorted_revealed_open_ones_first_and_completed_unrevealed_ones_last()
    {
        DataMgr.SaveDoGame(U(7));
        DataMgr.SaveDoGame(U(5));
        DataMgr.SaveDoGame(T(3));
        DataMgr.SaveDoGame(U(3));
        DataMgr.SaveDoGame(T(2));
        DataMgr.SaveDoGame(T(30));
        var window = Open();

        var order = Rows(window).Select(r => r.m_info.ID).ToList();
        // Of 35 rows, five have a key, which leaves 30 open ones in the middle. 5 and 7 are
        // revealed and not completed, so they lead; 3 is both and comes before 2 and 30, which are
        // just completed. Within a group the ID decides, not the order of saving.
        var open = Enumerable.Range(1, 35).Except([2, 3, 5, 7, 30]);
        Assert.Equal([5, 7, .. open, 3, 2, 30], order);

        // A reveal made elsewhere moves its row up at the next opening.
        DataMgr.SaveDoGame(U(1));
        window.Close();
        window = Open();
        Assert.Equal([1, 5, 7], Rows(window).Take(3).Select(r => r.m_info.ID));
        Assert.Equal(35, Rows(window).Count);
    }

    [Fact]
    public void A_row_shows_its_subtitle_once_completed_or_revealed_and_else_the_reveal_button()
    {
        DataMgr.SaveDoGame(T(1));
        DataMgr.SaveDoGame(U(2));
        var rows = Rows(Open()).ToDictionary(r => r.m_info.ID);

        Assert.Equal("First Light", rows[1].m_TitleText.Text);
        Assert.Equal("Climbed out of the hold.", rows[1].m_SubtitleText.Text);
        Assert.True(rows[1].m_CompleteImage.Node.ActiveSelf);
        Assert.False(rows[1].m_BuyImage.Node.ActiveSelf);

        Assert.Equal("Opened the big bookcase.", rows[2].m_SubtitleText.Text);
        Assert.False(rows[2].m_BuyImage.Node.ActiveSelf);
        Assert.False(rows[2].m_CompleteImage.Node.ActiveSelf);

        Assert.Equal("???", rows[3].m_SubtitleText.Text);
        Assert.True(rows[3].m_BuyImage.Node.ActiveSelf);
    }

    /// <summary>
    /// The price is 2, so 5 leaves 3 and exactly 2 leaves 0. With 1 the reveal is refused and
    /// nothing is taken, and a setting that is not a number counts as 0 gold.
    /// </summary>
    [Theory]
    [InlineData("5", true, 3)]
    [InlineData("2", true, 0)]
    [InlineData("1", false, 1)]
    [InlineData("lots", false, 0)]
    public void A_reveal_takes_its_price_only_with_enough_gold(string gold, bool revealed, int goldAfter)
    {
        GameDataManager.SaveSetting("Gold", gold);
        var row = Rows(Open()).Single(r => r.m_info.ID == 4);
        w.Tap(row.m_BuyImage.Node);
        var box = Window_CW.GetWindow();
        w.Seconds(0.7);
        Assert.Equal("Reveal this for 2 gold?", box.m_CWContent.Text);
        w.Tap(box.m_CWYNGo.Find("Yes"));

        Assert.Equal(revealed, DataMgr.IsDoGame(U(4)));
        Assert.Equal(goldAfter, GameDataManager.Gold);
        Assert.Equal(revealed ? "Mixed the bar's signature cocktail." : "???", row.m_SubtitleText.Text);
        Assert.Equal(!revealed, row.m_BuyImage.Node.ActiveSelf);
        if (!revealed) Assert.Equal("Not enough gold.", box.m_CWContent.Text);
    }

    [Fact]
    public void The_sheet_slides_in_after_the_opening_and_closing_brings_the_title_paper_back()
    {
        DataMgr.SaveDoGame("IsFirstEnterGame");
        var title = Window_Start.OpenWindow();
        w.Seconds(0.6);
        var paperY = title.m_Paper.Rect.AnchoredPosition.Y;
        title.Btn_Achievement();
        var window = (Window_Achievement)WindowManager.Instance.FindWindow(WindowName.Window_Achievement);
        // Touches are blocked while the sheet moves. It still waits at -1000 after 0.15 s and has
        // reached 21 by 0.5 s, when the block must be lifted again, or the window could not be
        // used.
        Assert.True(UIRoot.Instance.m_UITouchGo.ActiveSelf);
        Assert.Equal(-1000f, window.m_Bg.Rect.AnchoredPosition.Y);
        w.Seconds(0.15);
        Assert.Equal(-1000f, window.m_Bg.Rect.AnchoredPosition.Y);
        w.Seconds(0.35);
        Assert.Equal(21f, window.m_Bg.Rect.AnchoredPosition.Y, 2);
        Assert.Equal(666f, title.m_Paper.Rect.AnchoredPosition.Y, 2);
        Assert.False(UIRoot.Instance.m_UITouchGo.ActiveSelf);

        window.Btn_CloseWindow();
        Assert.True(UIRoot.Instance.m_UITouchGo.ActiveSelf);
        w.Seconds(0.6);
        Assert.Equal(paperY, title.m_Paper.Rect.AnchoredPosition.Y, 2);
        Assert.False(UIRoot.Instance.m_UITouchGo.ActiveSelf);
    }
}
