/*
 * Drives two hint screens, the book of role hints (Window_Tips) and the chapter help window
 * (Window_AlreadyBuyTip), and checks gold, unlocked hints and what the windows show. A test sets
 * gold and story keys, opens a window through Book or Help, then calls button handlers directly or
 * taps the confirm box. Gold, bought hints, saved keys and open windows are all reached through
 * static members, so the order matters: whatever the opening should act on has to be set before
 * it. xUnit builds the class anew for each test, which gives each one its own ScreensWorld, and
 * disposes it afterwards.
 */
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class HintWindowTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    static TipManager Tips => TipManager.Instance;

    /// <summary>
    /// Runs 0.6 seconds of game time after opening, so the checks do not look at the book in the
    /// very moment it opens.
    /// </summary>
    Window_Tips Book()
    {
        var book = Window_Tips.OpenWindow();
        w.Seconds(0.6);
        return book;
    }

    static WindowBase Box() => Window_CW.GetWindow();
    /// <summary>
    /// A missing or closed box gives false instead of an exception, since the pattern fails on
    /// null. The text has to match exactly, so a changed wording fails these tests.
    /// </summary>
    static bool BoxShows(string content) => Window_CW.GetWindow() is { IsOpen: true } box && box.m_CWContent.Text == content;

    /// <summary>
    /// Roles are numbered on from FirstRole and the cards lie in that order, so the difference is
    /// the index: with a first role of 30000, role 30002 is card 2.
    /// </summary>
    static Engine.Scene.Node Card(Window_Tips book, int role) => book.m_Roles[role - TipManager.FirstRole];
    /// <summary>
    /// The child order of a card matters here: 0 is the portrait the guide points at, 1 the
    /// padlock, 2 the mark for a role with all hints solved. Reordering the card's children breaks
    /// these lookups.
    /// </summary>
    static Engine.Scene.Node Lock(Window_Tips book, int role) => Card(book, role).GetChild(1);

    void Yes() => w.Tap(Window_CW.GetWindow().m_CWYNGo.Find("Yes"));

    [Fact]
    public void A_role_opens_by_buying_its_first_hint_through_the_confirm_and_the_price_is_taken_after()
    {
        GameDataManager.Gold = 5;
        var book = Book();
        // Nell's first hint is free: no lock. Hollis's costs 2.
        Assert.False(Lock(book, 30000).ActiveSelf);
        Assert.True(Lock(book, 30002).ActiveSelf);

        // The press only asks. Gold stays at 5 until Yes is tapped, and then falls by the price: 5
        // - 2 = 3.
        book.Btn_UnLock(Lock(book, 30002));
        Assert.True(BoxShows("Unlock this hint for 2 gold?"));
        Assert.Equal(5, GameDataManager.Gold);
        Yes();
        Assert.True(Tips.IsUnLock("30002_01"));
        Assert.Equal(3, GameDataManager.Gold);
        // The counter is a row of texts with one digit each, so they are joined before comparing;
        // 3 gold reads 0003.
        Assert.Equal("0003", string.Concat(book.m_GoldText.Select(t => t.Text)));
        // The lock fades out over a second, then hides; a tap meanwhile buys nothing again.
        book.Btn_UnLock(Lock(book, 30002));
        Assert.False(Box().IsOpen);
        w.Seconds(1.1);
        Assert.False(Lock(book, 30002).ActiveSelf);
        Assert.Equal(3, GameDataManager.Gold);
    }

    [Fact]
    public void With_too_little_gold_the_confirm_turns_into_gold_not_enough_and_nothing_is_bought()
    {
        // One short of the price of 2. The question is still asked, and the shortage comes up only
        // on Yes.
        GameDataManager.Gold = 1;
        var book = Book();
        book.Btn_UnLock(Lock(book, 30002));
        Yes();
        Assert.True(BoxShows("Not enough gold."));
        Assert.False(Tips.IsUnLock("30002_01"));
        Assert.Equal(1, GameDataManager.Gold);
        Assert.True(Lock(book, 30002).ActiveSelf);
    }

    [Fact]
    public void The_next_hint_is_paid_directly_and_with_too_little_gold_the_page_stays()
    {
        // Marks the first hint as bought without the confirm, so that pressing the role goes to
        // its page and the test can start at the second hint.
        Tips.AddUnLockTip("30002_01", 0);
        GameDataManager.Gold = 0;
        var book = Book();
        book.Btn_Role("30002");
        Assert.True(book.m_TipsPanel.Node.ActiveSelf);
        Assert.Equal("30002_01", book.m_curInfo.ID);
        Assert.True(book.m_Cost.Node.ActiveSelf);
        Assert.Equal("X1", book.m_CostText.Text);
        Assert.False(book.m_LastTips.ActiveSelf);

        book.Btn_NextTips();
        Assert.True(BoxShows("Not enough gold."));
        // The index counts from 0, so 0 goes with 30002_01 and 1 with 30002_02. A refused purchase
        // must move neither the index nor the hint shown.
        Assert.Equal(0, book.m_OpenTipsIndex);
        Assert.Equal("30002_01", book.m_curInfo.ID);

        // The refusal has to be closed first, or the later check that no box is open would see
        // this one instead of proving that no confirm appeared.
        Window_CW.GetWindow().Btn_Close();
        GameDataManager.Gold = 4;
        book.Btn_NextTips();
        // No confirm: bought, paid and shown at once.
        Assert.False(Box().IsOpen);
        Assert.True(Tips.IsUnLock("30002_02"));
        Assert.Equal(3, GameDataManager.Gold);
        Assert.Equal(1, book.m_OpenTipsIndex);
        Assert.Equal("30002_02", book.m_curInfo.ID);
        Assert.True(book.m_LastTips.ActiveSelf);

        // Back and forth again pays nothing.
        book.Btn_LastTips();
        book.Btn_NextTips();
        Assert.Equal(3, GameDataManager.Gold);
        Assert.Equal("30002_02", book.m_curInfo.ID);
    }

    [Fact]
    public void A_role_reopens_past_its_solved_hints_and_shows_its_mark_once_all_are_solved()
    {
        Tips.AddUnLockTip("30004_01", 0);
        // This key is what solves the first hint of the role; buying it alone would not light
        // m_Complete.
        DataMgr.SaveDo("CrewSmallCabinet");
        var book = Book();
        book.Btn_Role("30004");
        // The first is solved and the second is neither bought nor free: the first stays shown.
        Assert.Equal("30004_01", book.m_curInfo.ID);
        Assert.True(book.m_Complete.ActiveSelf);
        Assert.False(Card(book, 30004).GetChild(2).ActiveSelf);

        // These two keys solve the rest of the role's hints. The mark is then read from a newly
        // opened book, which also lands on hint 03 although the test unlocked only 01: solved
        // hints are passed over without payment. As 03 is the last, there is no next button.
        DataMgr.SaveDo("CrewDragJack");
        DataMgr.SaveDo("Talk30004");
        book.Close();
        book = Book();
        Assert.True(Card(book, 30004).GetChild(2).ActiveSelf);
        book.Btn_Role("30004");
        Assert.Equal("30004_03", book.m_curInfo.ID);
        Assert.False(book.m_NextTips.ActiveSelf);
    }

    [Fact]
    public void A_hint_picture_taller_than_250_is_shown_smaller_by_a_quarter()
    {
        // Loaded before the book opens, so that the picture's sprite can be found and its size
        // compared.
        Engine.Assets.BundleStore.For(w.World).Load("hv_textureschapter0");
        var book = Book();
        book.Btn_Role("30000");
        Assert.Equal("hint_30000_01", book.m_TipsImg.Sprite.Name.ToLowerInvariant());
        Assert.Equal(new System.Numerics.Vector2(360, 240), book.m_TipsImg.Rect.Size);
        // A portrait stands in for a tall picture: 360 by 520.
        Tips.GetTipInfoByID("30000_01").PicName = "30001";
        book.OpenTipsByID("30000_01");
        // Makes sure the swapped picture was really found; otherwise the size below would say
        // nothing about the scaling.
        Assert.False(w.Logged(Engine.Runtime.LogLevel.Warning, "提示图片缺失"));
        // Both sides shrink by the same factor: 360 x 0.8 = 288 and 520 x 0.8 = 416. The picture
        // before it is 240 high, under the limit of 250.
        Assert.Equal(new System.Numerics.Vector2(288, 416), book.m_TipsImg.Rect.Size);
    }

    [Fact]
    public void A_hint_row_of_no_role_is_warned_about_and_the_book_still_opens_its_ten_roles()
    {
        // The ten roles run from 30000 to 30009, so 30010 is one past the end. The hints per role
        // have to be counted again after the row is added, and that count is where the warning
        // comes from.
        Tips.m_TipData.tipConfig.Add(new TipsInfo { ID = "30010_01", PicName = "Hint_30000_01", UseGold = 1, Condition = "X" });
        Tips.InitRoleTipsCountArray();
        Assert.True(w.Logged(Engine.Runtime.LogLevel.Warning, "30010_01"));
        GameDataManager.Gold = 4;
        var book = Book();
        Assert.Equal(10, book.m_Roles.Count(r => r != null));
        book.Btn_Role("30010");
        Assert.False(book.m_TipsPanel.Node.ActiveSelf);
        book.Btn_Role("30000");
        Assert.Equal("30000_01", book.m_curInfo.ID);
        Assert.Equal(4, GameDataManager.Gold);
    }

    [Fact]
    public void The_novice_guide_finds_the_first_roles_portrait_and_the_close_button_of_the_book()
    {
        var start = new Engine.Scene.Node("Start").AddComponent<MPanelStart>();
        // Asked before a book is open, the guide gets null rather than an exception. Once it is
        // open, the rects are the very objects of that book, not copies.
        Assert.Null(start.GetSpecialRect(E_SpecialRect.Util));
        var book = Book();
        Assert.Same(Card(book, 30000).GetChild(0).Rect, start.GetSpecialRect(E_SpecialRect.Util));
        Assert.Same(book.m_Close.Rect, start.GetSpecialRect(E_SpecialRect.TipsClose));
    }

    [Fact]
    public void The_pages_of_cards_stop_at_either_end()
    {
        var book = Book();
        var row = book.m_Content.Rect;
        // The row starts at +m_MaxOsset on the first page and ends at -m_MaxOsset on the last.
        // After five presses either way it has to lie on the limit itself, not beyond it.
        Assert.Equal(book.m_MaxOsset, row.AnchoredX, 3);
        Assert.True(book.m_MaxOsset > 0);
        for (var i = 0; i < 5; i++) book.Btn_NextRolePage();
        Assert.Equal(-book.m_MaxOsset, row.AnchoredX, 3);
        for (var i = 0; i < 5; i++) book.Btn_LastRolePage();
        Assert.Equal(book.m_MaxOsset, row.AnchoredX, 3);
    }

    // ---- the help window ----

    Window_AlreadyBuyTip Help()
    {
        var help = Window_AlreadyBuyTip.OpenWindow();
        w.Seconds(0.6);
        return help;
    }

    [Fact]
    public void In_chapter_0_the_help_window_buys_the_first_offerable_hint_as_it_opens_and_next_buys_the_following()
    {
        // Without this key no chapter hint is on offer and the window would open on its empty
        // panel.
        DataMgr.SaveDo("BeginGame");
        var help = Help();
        Assert.True(Tips.IsUnLock("0_01"));
        Assert.True(help.tipPanel.ActiveSelf);
        Assert.Equal("The pillar's numbers open the safe.", help.m_TipText.Text);
        // The next one is free: the badge says so.
        Assert.True(help.m_NextBuyImage.ActiveSelf);
        Assert.Equal("Free", help.m_NextTipGold.Text);

        help.OnBtnNextTouch();
        Assert.True(Tips.IsUnLock("0_02"));
        Assert.Equal(["0_01", "0_02"], help.nowMisAreadyBuyTipIDs);
        // 0_02 is the last hint on offer until a later story key is saved, so both the price badge
        // and the next button go.
        Assert.False(help.m_NextBuyImage.ActiveSelf);
        Assert.False(help.m_BtnNextImage.Node.ActiveSelf);
        // Both hints were free, so buying them needed no gold.
        Assert.Equal(0, GameDataManager.Gold);

        // Reopened: the browser, nothing bought again.
        help.Btn_CloseWindow();
        help = Help();
        Assert.Equal(2, Tips.m_GameTips.Count);
        Assert.Equal("0_01", help.nowMisAreadyBuyTipIDs[help.nowIndex]);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(3, true, 2)]
    public void A_priced_chapter_hint_is_paid_directly_and_with_too_little_gold_the_window_closes(int gold, bool bought, int goldAfter)
    {
        DataMgr.SaveDo("BeginGame");
        // This key ends the offer of 0_01 and 0_02 and starts that of 0_03, which costs 1. The
        // opening therefore tries to buy a priced hint: with 0 gold it fails, with 3 it leaves 2.
        DataMgr.SaveDo("LeaveWarehouse");
        GameDataManager.Gold = gold;
        var help = Help();
        Assert.Equal(bought, Tips.IsUnLock("0_03"));
        Assert.Equal(goldAfter, GameDataManager.Gold);
        Assert.Equal(bought, help.IsOpen);
        Assert.Equal(!bought, BoxShows("Not enough gold."));
        if (!bought) return;
        // The subtraction comes before the joining with the text, so 3 gold gives "2". The badge
        // beside it already names the price of the hint after this one.
        Assert.Equal(gold - 1 + "", help.m_TotalGoldText.Text);
        Assert.Equal("x 1", help.m_NextTipGold.Text);
    }

    [Fact]
    public void Next_past_the_last_bought_hint_pays_directly_and_with_too_little_gold_closes_the_window()
    {
        DataMgr.SaveDo("BeginGame");
        DataMgr.SaveDo("LeaveWarehouse");
        // Enough for the purchase made by the opening, 0_03, and nothing more, so the next press
        // finds 0 gold.
        GameDataManager.Gold = 1;
        var help = Help();
        Assert.Equal(["0_03"], help.nowMisAreadyBuyTipIDs);
        Assert.Equal(0, GameDataManager.Gold);
        help.OnBtnNextTouch();
        Assert.False(Tips.IsUnLock("0_04"));
        Assert.False(help.IsOpen);
        Assert.True(BoxShows("Not enough gold."));

        Window_CW.GetWindow().Btn_Close();
        // 0_03 is already bought, so this opening charges nothing. Only the next press does, 2 - 1
        // = 1, and stepping back and forward over bought hints leaves it at 1.
        GameDataManager.Gold = 2;
        help = Help();
        help.OnBtnNextTouch();
        Assert.Equal(["0_03", "0_04"], help.nowMisAreadyBuyTipIDs);
        Assert.Equal(1, GameDataManager.Gold);
        help.OnBtnPreTouch();
        help.OnBtnNextTouch();
        Assert.Equal(1, GameDataManager.Gold);
        Assert.Equal("x 1", help.m_NextTipGold.Text);
    }

    [Fact]
    public void A_hint_is_offered_only_between_its_two_scene_keys_and_leaves_the_browser_after_the_second()
    {
        var help = Help();
        Assert.False(help.IsCanBuy("0_01"));
        Assert.True(help.m_NoTipPanel.ActiveSelf);
        help.Btn_CloseWindow();

        DataMgr.SaveDo("BeginGame");
        help = Help();
        Assert.Equal(["0_01"], help.nowMisAreadyBuyTipIDs);
        help.Btn_CloseWindow();

        DataMgr.SaveDo("LeaveWarehouse");
        Assert.False(help.IsCanBuy("0_02"));
        Assert.True(help.IsCanBuy("0_03"));
        // 0_01 was bought above, yet it is gone from the list: a hint is listed only while it is
        // still within its two keys.
        Assert.Empty(Tips.GetMissionAreadyBuyTips(0));

        // A solved hint is no longer offered; one that a solved hint closes neither.
        DataMgr.SaveDo("PromenadeLights");
        Assert.False(help.IsCanBuy("0_03"));
        Assert.True(help.IsCanBuy("0_04"));
    }

    [Fact]
    public void The_help_window_pauses_the_hud_nudge_while_it_is_open()
    {
        var hud = Window_Common.OpenWindow();
        // Five seconds let the nudge of the HUD's opening end, after which the flag would be
        // false. That it is true with the help open comes from the pause, so the flag does not
        // prove that a nudge is playing.
        w.Seconds(5);
        var help = Help();
        Assert.True(hud.m_isShowTipAnimation);
        help.Btn_CloseWindow();
        Assert.False(hud.m_isShowTipAnimation);
    }
}
