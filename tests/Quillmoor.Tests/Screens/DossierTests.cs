/*
 * Drives the dossier window through a simulated UI world and checks both what it draws and what it
 * writes to the stores behind it. xUnit builds a new instance, and so a new world, for each test,
 * and Dispose tears it down. A test first puts clues, flags or gold into the shared managers, then
 * opens the window through the Dossier helper, then calls button handlers or taps nodes. Animated
 * changes need simulated time to run before they can be read.
 */
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

public class DossierTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    static ClueManager Clues => ClueManager.Instance;

    /// <summary>
    /// Opens the window and runs 0.6 s so the sheet has come to rest. The guide flag must be saved
    /// before opening, or the tutorial opens on top; guideRead: false only skips that save and does
    /// not clear a flag set earlier.
    /// </summary>
    Window_Report Dossier(bool guideRead = true)
    {
        if (guideRead) DataMgr.SaveDoGame(ValueInfo.m_CompleteReportGuide);
        var dossier = Window_Report.OpenWindow();
        w.Seconds(0.6);
        return dossier;
    }

    /// <summary>
    /// Drops the leading letter and turns the one-based number into an array index: "C0004" gives
    /// 4, so slot 3. An ID whose remainder is not a number throws.
    /// </summary>
    static int Slot(string clue) => int.Parse(clue[1..]) - 1;
    static Image Picture(Window_Report d, string clue) => d.m_Clues[Slot(clue)].GetComponent<Image>();
    static Image Lock(Window_Report d, string clue) => d.m_CluesLocked[Slot(clue)].GetComponent<Image>();
    /// <summary>
    /// Text left in a closed box does not count: a missing or closed box gives false before the
    /// content is compared.
    /// </summary>
    static bool BoxShows(string content) => Window_CW.GetWindow() is { IsOpen: true } box && box.m_CWContent.Text == content;

    [Fact]
    public void Each_clue_shows_as_found_used_or_locked_with_a_bought_hint_lock_invisible_but_touchable()
    {
        // One clue is put in each state before the window opens: C0001 found, C0002 used, C0003
        // with a bought hint. C0004 is left alone as the plain locked case.
        Clues.AddUnlockClue("C0001");
        DataMgr.SaveDoGame("Used_C0002");
        TipManager.Instance.AddUnLockTip("C0003", 0);
        var d = Dossier();
        Assert.Equal((1f, true), (Picture(d, "C0001").Alpha, Picture(d, "C0001").RaycastTarget));
        Assert.Equal((0f, false), (Lock(d, "C0001").Alpha, Lock(d, "C0001").RaycastTarget));
        Assert.Equal((0f, false), (Picture(d, "C0002").Alpha, Picture(d, "C0002").RaycastTarget));
        Assert.Equal((1f, true), (d.m_CluesUsed[1].Alpha, d.m_CluesUsed[1].RaycastTarget));
        // Alpha 0 with touch still on is what tells a bought hint from a found clue, whose lock is
        // off for touch too; this lock must still take the tap that shows the hint again.
        Assert.Equal((0f, true), (Lock(d, "C0003").Alpha, Lock(d, "C0003").RaycastTarget));
        Assert.Equal((1f, true), (Lock(d, "C0004").Alpha, Lock(d, "C0004").RaycastTarget));
        Assert.False(Picture(d, "C0004").RaycastTarget);
    }

    [Fact]
    public void A_picture_hint_is_bought_once_through_the_confirm_and_opens_free_after()
    {
        // Exactly the price, so the balance must drop to 0 on the purchase and stay there on the
        // second viewing.
        GameDataManager.Gold = 2;
        var d = Dossier();
        d.Btn_UnlockClue(Slot("C0004"));
        Assert.True(BoxShows("Unlock this hint for 2 gold?"));
        w.Tap(Window_CW.GetWindow().m_CWYNGo.Find("Yes"));
        Assert.True(d.m_ClueTipImg.Node.ActiveSelf);
        Assert.Equal("cluetip_c0004", d.m_ClueTipImg.Sprite.Name.ToLowerInvariant());
        Assert.True(TipManager.Instance.IsUnLock("C0004"));
        Assert.Equal(0, GameDataManager.Gold);
        Assert.Equal((0f, true), (Lock(d, "C0004").Alpha, Lock(d, "C0004").RaycastTarget));

        d.Btn_CloseClueTips();
        // The same lock, now invisible, reopens the picture directly: no confirm box and no
        // charge.
        w.Tap(Lock(d, "C0004").Node);
        Assert.True(d.m_ClueTipImg.Node.ActiveSelf);
        Assert.False(Window_CW.GetWindow().IsOpen);
        Assert.Equal(0, GameDataManager.Gold);
    }

    [Fact]
    public void A_clue_moves_between_the_boxes_and_pressing_its_own_box_changes_nothing()
    {
        Clues.AddUnlockClue("C0001");
        var d = Dossier();
        // With no clue chosen a box stays empty, and pressing a clue that is still locked chooses
        // nothing.
        d.Btn_ClueBox(0);
        Assert.Null(d.m_clueBoxList[0]);
        d.Btn_Clue(Slot("C0004"));
        Assert.Null(d.m_curClue);

        d.Btn_Clue(Slot("C0001"));
        w.Step();
        Assert.Equal("Night manifest: six names unaccounted for.", d.m_ClueText.Text);
        d.Btn_ClueBox(0);
        // The second press hits the box that already holds the clue, which must neither drop nor
        // clear it.
        d.Btn_ClueBox(0);
        Assert.Equal("C0001", d.m_clueBoxList[0].ID);
        // Placing the clue in box 1 empties box 0, so one clue never fills both halves of a pair.
        d.Btn_ClueBox(1);
        Assert.Null(d.m_clueBoxList[0]);
        Assert.Equal("C0001", d.m_clueBoxList[1].ID);
    }

    [Fact]
    public void Composing_needs_both_boxes_and_a_matching_pair_and_changes_nothing_otherwise()
    {
        Clues.AddUnlockClue("C0001");
        Clues.AddUnlockClue("C0003");
        var d = Dossier();
        d.Btn_Compose();
        Assert.True(BoxShows("Put a clue in each box first."));
        Window_CW.GetWindow().Btn_Close();

        d.Btn_Clue(Slot("C0001"));
        d.Btn_ClueBox(0);
        d.Btn_Clue(Slot("C0003"));
        d.Btn_ClueBox(1);
        d.Btn_Compose();
        Assert.True(BoxShows("These two clues don't belong together."));
        // A refused pair costs nothing: both clues remain unlocked and no report is filed.
        Assert.Equal(2, Clues.GetUnlockList().Count);
        Assert.Empty(ReportManager.Instance.GetUnlockList());
    }

    [Fact]
    public void Composing_a_pair_uses_both_clues_files_the_report_under_the_next_bookmark_and_grants_its_achievement()
    {
        Clues.AddUnlockClue("C0001");
        Clues.AddUnlockClue("C0002");
        var d = Dossier();
        // Placed in reverse order, C0002 before C0001, so the match must not depend on which box
        // holds which clue.
        d.Btn_Clue(Slot("C0002"));
        d.Btn_ClueBox(0);
        d.Btn_Clue(Slot("C0001"));
        d.Btn_ClueBox(1);
        d.Btn_Compose();

        // Composed clues leave the unlocked list and carry a Used_ flag instead, which is what the
        // used pictures show.
        Assert.Empty(Clues.GetUnlockList());
        Assert.True(DataMgr.IsDoGame("Used_C0001") && DataMgr.IsDoGame("Used_C0002"));
        Assert.Equal(["R01"], ReportManager.Instance.GetUnlockList().Select(r => r.ID));
        Assert.True(AchievementManager.Instance.IsCompleteAchievement(22));
        Assert.Equal(1f, d.m_CluesUsed[0].Alpha);
        Assert.Equal(0, d.m_curBookMarkIndex);
        Assert.True(d.m_Bookmarks[0].isShow);
        Assert.Equal("R01", d.m_Bookmarks[0].reportID);
        Assert.Null(d.m_curClue);
        Assert.Equal("", d.m_ClueText.Text);
        Assert.All(d.m_clueBoxList, Assert.Null);
        // Gives the turn to the report page time to finish; the bookmark was already marked and
        // the boxes emptied before any time passed.
        w.Seconds(1.2);
        Assert.Equal(1, d.pageIndex);
        Assert.StartsWith("More Aboard Than Counted", d.m_ReportText.Text);

        // Back to the clues: the tab unmarks; the dossier reopened loads the tab again, unmarked.
        w.Tap(d.m_BackBookmark.Node);
        w.Seconds(1.2);
        Assert.Equal(0, d.pageIndex);
        Assert.False(d.m_Bookmarks[0].isShow);
        d.Btn_CloseWindow();
        w.Seconds(1);
        // One report is filed, so reopening brings back the first tab and leaves the second
        // hidden.
        d = Dossier();
        Assert.True(d.m_Bookmarks[0].Node.ActiveSelf);
        Assert.False(d.m_Bookmarks[1].Node.ActiveSelf);
        w.Tap(d.m_Bookmarks[0].Node);
        Assert.True(d.m_Bookmarks[0].isShow);
    }

    [Fact]
    public void The_tutorial_opens_after_the_slide_until_read_to_its_last_page_and_only_then_closes()
    {
        var d = Dossier(guideRead: false);
        var guide = (Window_ReportGuide)WindowManager.Instance.FindWindow(WindowName.Window_ReportGuide);
        Assert.True(guide.IsOpen);
        Assert.False(guide.m_CloseBtn.ActiveSelf);
        // Closing is refused until the guide has been read, so this call must leave it open.
        guide.Btn_CloseWindow();
        Assert.True(guide.IsOpen);
        // Three presses reach the last page without recording anything; the fourth, made on that
        // page, saves the flag and swaps the next button for the close button.
        for (var i = 0; i < 3; i++) guide.Btn_Next();
        Assert.False(DataMgr.IsDoGame(ValueInfo.m_CompleteReportGuide));
        Assert.True(guide.m_LastBtn.ActiveSelf);
        guide.Btn_Next();
        Assert.True(DataMgr.IsDoGame(ValueInfo.m_CompleteReportGuide));
        Assert.False(guide.m_NextBtn.ActiveSelf);
        Assert.True(guide.m_CloseBtn.ActiveSelf);
        guide.Btn_CloseWindow();
        Assert.False(guide.IsOpen);

        d.Btn_CloseWindow();
        w.Seconds(1);
        // The helper saves no flag here, so the guide stays shut only because its own last page
        // recorded it.
        Dossier(guideRead: false);
        Assert.False(guide.IsOpen);
    }

    [Fact]
    public void Closing_slides_the_sheet_back_and_input_comes_back()
    {
        var d = Dossier();
        Assert.Equal(0f, d.m_Bg.Rect.AnchoredY, 2);
        d.Btn_CloseWindow();
        // The touch blocker goes up as soon as closing starts and must be gone half a second
        // later, or the screen below would stay dead to input.
        Assert.True(w.Ui.Root.m_UITouchGo.ActiveSelf);
        w.Seconds(0.5);
        Assert.False(w.Ui.Root.m_UITouchGo.ActiveSelf);
    }

    [Fact]
    public void A_clue_without_its_picture_is_named_in_a_warning_and_the_dossier_stays_usable()
    {
        // The picture name is changed on the shared clue entry before opening, so the window meets
        // the missing picture while it sets itself up.
        Clues.GetClueInfoByID("C0005").PicName = "Clue_Missing";
        Clues.AddUnlockClue("C0005");
        var d = Dossier();
        Assert.True(w.Logged(Engine.Runtime.LogLevel.Warning, "C0005 Clue_Missing"));
        d.Btn_Clue(Slot("C0005"));
        d.Btn_ClueBox(0);
        Assert.Equal("C0005", d.m_clueBoxList[0].ID);
    }
}
