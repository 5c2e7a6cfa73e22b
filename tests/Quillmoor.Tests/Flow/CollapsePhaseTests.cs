/*
 * Drives the collapse phase that CountDownManager runs: shakes a minute apart, the ending after
 * the tenth, the collapse chat, the temporary key store and the rescue limits. xUnit builds the
 * class anew for each test, so each gets its own FlowWorld, and simulated frames stand in for real
 * waiting. Shakes come from that world's frame-by-frame watch, the ending from a panel made once
 * the world exists.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.Flow;

public class CollapsePhaseTests : IDisposable
{
    readonly FlowWorld flow = new();
    readonly TestPanel ending;

    public CollapsePhaseTests() => ending = ChapterFixture.Panel("Deck_Ending");

    public void Dispose() => flow.Dispose();

    int Shakes => flow.Shakes;
    bool EndingOpened => ending.Opens > 0 && flow.CurrentPanelName == "Deck_Ending";

    [Fact]
    public void Ten_shakes_fall_sixty_seconds_apart_and_the_ending_follows_the_last_by_sixty()
    {
        GameDataManager.SaveGame("CG_Broken", "1");
        CountDownManager.Instance.StartCountDown();
        Assert.True(CountDownManager.Instance.m_IsCountDown);

        // These two waits step 57 and 6 frames, which brackets the first shake at about 1 s and
        // leaves 0.05 s of slack for the checks after it.
        flow.Seconds(0.95);
        Assert.Equal(0, Shakes);
        flow.Seconds(0.1);
        Assert.Equal(1, Shakes);
        for (var step = 2; step <= 10; step++)
        {
            // For step 2 the checks fall at 60.95 s and 61.05 s, around a shake due at 61 s; each
            // round moves both by 60 s.
            flow.Seconds(59.9);
            Assert.Equal(step - 1, Shakes);
            flow.Seconds(0.1);
            Assert.Equal(step, Shakes);
        }
        flow.Seconds(59.9);
        Assert.False(EndingOpened);
        flow.Seconds(0.1);
        Assert.True(EndingOpened);
        Assert.True(DataMgr.IsDo(ValueInfo.m_IsTriggerEnd));
        flow.Seconds(200);
        Assert.Equal(10, Shakes);
        Assert.Equal(1, ending.Opens);
    }

    [Fact]
    public void Leaving_the_chapter_cancels_the_pending_steps_and_a_reentry_starts_from_the_first()
    {
        CountDownManager.Instance.StartCountDownNoWithAnim();
        flow.Seconds(125);
        Assert.Equal(3, Shakes);

        MissionManager.Instance.CloseMissionNow();
        flow.Seconds(700);
        Assert.Equal(3, Shakes);
        Assert.False(EndingOpened);

        CountDownManager.Instance.StartCountDownNoWithAnim();
        flow.Seconds(1.05);
        // The world's total goes on from 3 to 4, while the manager's own count has begun again at
        // 1.
        Assert.Equal(4, Shakes);
        Assert.Equal(1, CountDownManager.Instance.ShakeCount);
    }

    [Fact]
    public void A_step_while_a_film_plays_or_after_the_ending_does_nothing_and_schedules_nothing()
    {
        flow.Manager.m_IsPlayingCG = true;
        CountDownManager.Instance.DoCameraShake();
        // The flag is dropped before the wait; left up, it could also suppress a wrongly scheduled
        // step, and the check would prove nothing.
        flow.Manager.m_IsPlayingCG = false;
        flow.Seconds(200);
        Assert.Equal(0, Shakes);

        DataMgr.SaveDo(ValueInfo.m_IsTriggerEnd);
        CountDownManager.Instance.DoCameraShake();
        flow.Seconds(200);
        Assert.Equal(0, Shakes);
    }

    [Fact]
    public void A_step_blocks_ui_taps_for_a_moment_and_the_collapse_chat_waits_for_a_closed_chat_window()
    {
        flow.OpenWindow(WindowName.Window_Chat);
        CountDownManager.Instance.StartCountDownNoWithAnim();
        flow.Seconds(1.05);
        Assert.False(flow.CanUITouch);
        flow.Seconds(1.1);
        Assert.True(flow.CanUITouch);
        Assert.DoesNotContain("StartChat C0100", flow.Windows.Calls);

        flow.CloseWindow(WindowName.Window_Chat);
        // The second step falls about 61 s in and this wait reaches 62.15 s, so the chat held back
        // by the open window must have started by then.
        flow.Seconds(60);
        Assert.Single(flow.Windows.Calls, c => c == "StartChat C0100");
        Assert.True(DataMgr.IsDo("C0100"));

        flow.Seconds(60);
        Assert.Single(flow.Windows.Calls, c => c == "StartChat C0100");
    }

    [Fact]
    public void The_first_step_records_the_start_time_in_whole_seconds()
    {
        flow.Seconds(10.5);
        CountDownManager.Instance.StartCountDownNoWithAnim();
        flow.Seconds(1.05);
        // On a clock counting from zero this is 11.55 - 0.05 = 11.5, floored to 11; the 0.05 s is
        // the slack since the step ran.
        Assert.Equal((int)Math.Floor(flow.World.Time.Time - 0.05), CountDownManager.Instance.m_CountStartTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_the_manager_during_the_phase_empties_the_store_and_puts_the_rescue_count_back_to_four(bool mapGone)
    {
        GameDataManager.Instance.m_SaveCount = 6;
        var manager = CountDownManager.Instance;
        manager.StartCountDownNoWithAnim();
        manager.TemporarySaveDo("Talk30002", "1");
        flow.Windows.MapThrows = mapGone;
        // With the map throwing, the exception is tolerated in that row only, and both resets
        // checked below must hold all the same.
        try { Node.DestroyImmediate(manager.Node); }
        catch (InvalidOperationException) when (mapGone) { }
        Assert.Equal(4, GameDataManager.Instance.m_SaveCount);
        Assert.False(CountDownManager.TemporaryIsDo("Talk30002"));
    }

    [Fact]
    public void The_temporary_store_adds_once_with_its_interstitial_and_replaces_after()
    {
        var manager = CountDownManager.Instance;
        manager.TemporarySaveDo("K", "2");
        // The key is present now, so the value changes to 5 and no second interstitial is asked
        // for.
        manager.TemporarySaveDo("K", "5");
        Assert.Equal(["K"], flow.Platform.Ads);
        Assert.Equal(5, CountDownManager.TemporaryGetInt("K", 0));
        Assert.Equal(7, CountDownManager.TemporaryGetInt("absent", 7));
        Assert.Equal("", CountDownManager.TemporaryGetString("absent"));
    }

    /// <summary>
    /// The base is 6: the two M2 items add one only as a pair, C0081 adds one by itself, and C0016
    /// with C0081 gives 8.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 6)]
    [InlineData(new[] { "Get M2ShortIronBar" }, 6)]
    [InlineData(new[] { "Get M2ShortIronBar", "Get M2OrganFragments" }, 7)]
    [InlineData(new[] { "C0081" }, 7)]
    [InlineData(new[] { "C0016", "C0081" }, 8)]
    [InlineData(new[] { "C0015", "Get M2ShortIronBar", "Get M2OrganFragments" }, 9)]
    public void The_most_that_can_be_rescued_follows_the_chapter_keys(string[] done, int count)
    {
        foreach (var key in done) DataMgr.SaveDo(key);
        Assert.Equal(count, ValueInfo.m_MaxSaveCount);
    }

    [Fact]
    public void The_panel_index_table_fills_once()
    {
        ValueInfo.InitPanelDic();
        ValueInfo.InitPanelDic();
        Assert.Equal(10, ValueInfo.m_PanelIndexDic.Count);
        Assert.Equal("Warehouse", ValueInfo.m_PanelIndexDic[1]);
        Assert.Equal("Deck", ValueInfo.m_PanelIndexDic[10]);
    }
}
