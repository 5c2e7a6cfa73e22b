/*
 * Checks the prize wheel: a video unlocks a spin, the spin takes a draw, picks a prize, turns onto
 * it and pays it once, and the draws come back at local midnight. Wheel sets the clock and the
 * number of draws before it opens the window, and Unlock plays the video through to its reward.
 * The tests then move game time forward and compare window, gold and draw count at chosen moments.
 * The theories at the end cover the midnight sum and the prize table without opening a window.
 */
using Quillmoor.Foundation.Sdk;
using Quillmoor.Model;
using Quillmoor.Screens;

namespace Quillmoor.Tests.Screens;

public class LuckyWheelTests : IDisposable
{
    readonly ScreensWorld w = new();
    public void Dispose() => w.Dispose();

    // 2027-01-04 00:00:00 at UTC+8, and two minutes before.
    const long LocalMidnight = 1798992000;
    const long LocalEvening = LocalMidnight - 120;

    Window_Lucky Wheel(int draws, long now = LocalEvening)
    {
        GetServerTime.UTC_Offset = 8 * 3600;
        // The clock is this base plus the seconds elapsed, so those are taken off to make it read
        // the wanted time now. Clock and draws have to be set before the opening, which already
        // looks at both.
        GetServerTime.NTPServerTime = now - GetServerTime.ElapsedWholeSeconds;
        GameDataManager.LuckyCount = draws;
        var wheel = Window_Lucky.OpenWindow();
        w.Seconds(0.6);
        return wheel;
    }

    void Unlock(Window_Lucky wheel)
    {
        // The press leaves the video's callback in Pending, and calling it with true stands for a
        // video watched to the end. Clearing it afterwards lets a later check tell whether a new
        // video was started.
        wheel.Btn_LockVideo();
        w.Ads.Pending(true);
        w.Ads.Pending = null;
    }

    /// <summary>
    /// Also false when a parent is hidden, which the component's own active flag would not show.
    /// </summary>
    static bool Shown(Engine.Scene.Component c) => c.Node.ActiveInHierarchy;
    static float Rotation(Window_Lucky wheel) => wheel.node.Rect.LocalEulerAngles.Z;

    [Fact]
    public void A_spin_takes_one_draw_spins_up_draws_at_three_seconds_and_eases_onto_its_prize_paid_once()
    {
        var wheel = Wheel(5);
        Assert.True(Shown(wheel.m_LockVidoBtn));
        Assert.False(Shown(wheel.m_BtnStart));
        Assert.Equal("Spins left: 5", wheel.m_SyCountText.Text);
        Unlock(wheel);
        Assert.False(Shown(wheel.m_LockVidoBtn));
        Assert.True(Shown(wheel.m_BtnStart));

        wheel.OnStartClick();
        // The second press falls into a running spin and must not cost another draw: 5 goes to 4,
        // not 3.
        wheel.OnStartClick();
        Assert.Equal(4, GameDataManager.LuckyCount);
        Assert.Equal(Window_Lucky.State.Start, wheel.CurState);
        Assert.False(Shown(wheel.m_CloseBtn) || Shown(wheel.m_BtnStart) || Shown(wheel.m_LockVidoBtn));

        w.Seconds(1.5);
        // A tenth of a second at full speed is 300 degrees; the range below allows a tenth either
        // way.
        var before = Rotation(wheel);
        w.Seconds(0.1);
        // Full speed after a second: 3000 degrees a second, clockwise.
        Assert.InRange(before - Rotation(wheel), 270f, 330f);
        Assert.Equal(-1, wheel.GetLuckyID);

        w.Seconds(1.5);
        Assert.NotEqual(-1, wheel.GetLuckyID);
        var prize = LuckyPrizeTable.Builtin.Single(p => p.ID == wheel.GetLuckyID);
        // The end angle is two full turns plus the place on the wheel, counted backwards: an
        // EndAngle of -1000 means place 280.
        var a = -720f - wheel.EndAngle;
        Assert.InRange(a, 0f, 359f);
        // Both ends belong to the sector, hence the + 1. The remainder lets a sector run across
        // zero: 350 to 370 gives 350 to 359 and then 0 to 10.
        var sector = Enumerable.Range(prize.MinAngle, prize.MaxAngle - prize.MinAngle + 1).Select(x => x % 360);
        Assert.Contains((int)a, sector);

        w.Seconds(8);
        Assert.Equal(Window_Lucky.State.None, wheel.CurState);
        Assert.InRange(Rotation(wheel), wheel.EndAngle - 1f, wheel.EndAngle + 1f);
        Assert.Equal(prize.Gold, GameDataManager.Gold);
        Assert.True(Shown(wheel.m_CloseBtn));
        // Every further spin needs another video.
        Assert.True(Shown(wheel.m_LockVidoBtn));
        Assert.False(Shown(wheel.m_BtnStart));
        w.Seconds(5);
        Assert.Equal(prize.Gold, GameDataManager.Gold);
    }

    [Fact]
    public void A_failed_or_missing_video_leaves_the_spin_locked()
    {
        var wheel = Wheel(3);
        wheel.Btn_LockVideo();
        w.Ads.Pending(false);
        Assert.True(Shown(wheel.m_LockVidoBtn));
        Assert.False(Shown(wheel.m_BtnStart));
        Assert.Equal("The video is not ready or could not play.", w.Ui.Root.m_FloatingText.Text);
        w.Ads.Ready = false;
        w.Ads.Pending = null;
        wheel.Btn_LockVideo();
        // With no video ready the press starts none, and the start button's handler is then called
        // directly to show that a locked spin takes no draw.
        Assert.Null(w.Ads.Pending);
        wheel.OnStartClick();
        Assert.Equal(3, GameDataManager.LuckyCount);
    }

    [Fact]
    public void Closing_mid_spin_pays_the_spin_out_and_takes_its_draw_once()
    {
        var wheel = Wheel(2);
        Unlock(wheel);
        wheel.OnStartClick();
        w.Seconds(1);
        // One second in, the prize has not been drawn yet, as that happens at three seconds.
        // Closing therefore has to draw and pay by itself, and the reopening below shows that
        // nothing is left over to pay or charge again.
        wheel.Close();
        Assert.Equal(Window_Lucky.State.None, wheel.CurState);
        var prize = LuckyPrizeTable.Builtin.Single(p => p.ID == wheel.GetLuckyID);
        Assert.Equal(prize.Gold, GameDataManager.Gold);
        w.Seconds(4);
        wheel = Window_Lucky.OpenWindow();
        w.Seconds(1);
        Assert.Equal(1, GameDataManager.LuckyCount);
        Assert.Equal(prize.Gold, GameDataManager.Gold);
        Assert.Equal(Window_Lucky.State.None, wheel.CurState);
    }

    [Fact]
    public void The_draws_come_back_to_five_at_the_next_local_midnight_of_the_trusted_clock()
    {
        var wheel = Wheel(1);
        Unlock(wheel);
        wheel.OnStartClick();
        Assert.Equal(LocalMidnight, GameDataManager.LuckyTime);
        w.Seconds(12);
        Assert.Equal(0, GameDataManager.LuckyCount);
        Assert.True(Shown(wheel.m_NotCountText));
        Assert.Equal("No spins left (they come back at midnight)", wheel.m_NotCountText.Text);
        Assert.False(Shown(wheel.m_LockVidoBtn) || Shown(wheel.m_BtnStart) || Shown(wheel.m_SyCountText));

        // 23:59:59 local: still none.
        w.Seconds(LocalMidnight - Tools.GetNowTimeStamp() - 1);
        Assert.Equal(0, GameDataManager.LuckyCount);
        w.Seconds(2.1);
        Assert.Equal(5, GameDataManager.LuckyCount);
        Assert.True(Shown(wheel.m_LockVidoBtn));
        Assert.False(Shown(wheel.m_NotCountText));
        Assert.Equal("Spins left: 5", wheel.m_SyCountText.Text);
    }

    [Fact]
    public void A_wheel_opened_after_the_refill_time_shows_five_draws_and_an_empty_stock_without_one_gets_the_coming_midnight()
    {
        // The refill time lies an hour back, so the opening itself refills 0 to 5.
        GameDataManager.LuckyTime = (int)LocalMidnight;
        var wheel = Wheel(0, LocalMidnight + 3600);
        Assert.Equal(5, GameDataManager.LuckyCount);
        Assert.True(Shown(wheel.m_LockVidoBtn));
        wheel.Close();

        GameDataManager.LuckyTime = 0;
        // With no refill time set and no draws left, the opening only sets the coming midnight; it
        // gives no draws yet.
        Wheel(0);
        Assert.Equal(LocalMidnight, GameDataManager.LuckyTime);
        Assert.Equal(0, GameDataManager.LuckyCount);
    }

    /// <summary>
    /// The result is always later than now: exactly at midnight it is the following one, 86400 to
    /// 172800. With an offset of 19800 the local day ends 28800 - 19800 = 9000 seconds after the
    /// one at UTC+8. With -18000, second 100 is still the local day before, which ends at 18000.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, 86400L)]
    [InlineData(86399L, 0, 86400L)]
    [InlineData(86400L, 0, 172800L)]
    [InlineData(LocalEvening, 28800, LocalMidnight)]
    [InlineData(LocalMidnight, 28800, LocalMidnight + 86400)]
    [InlineData(LocalMidnight - 1, 19800, LocalMidnight + 28800 - 19800)]
    [InlineData(100L, -18000, 18000L)]
    public void Next_midnight_is_local(long now, int offset, long midnight) => Assert.Equal(midnight, Window_Lucky.NextMidnight(now, offset));

    /// <summary>
    /// The draw runs from 0 to 100 and each prize begins at the sum of the chances before it, that
    /// value included: 0.1 is already prize 2 and 15.0 already prize 5. The top value 100 still has
    /// to give the last prize.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.099, 1)]
    [InlineData(0.1, 2)]
    [InlineData(0.999, 2)]
    [InlineData(1.0, 4)]
    [InlineData(14.99, 4)]
    [InlineData(15.0, 5)]
    [InlineData(24.99, 5)]
    [InlineData(25.0, 6)]
    [InlineData(100.0, 6)]
    public void The_share_drawn_picks_the_prize(double r, int id) => Assert.Equal(id, LuckyPrizeTable.Pick(LuckyPrizeTable.Builtin, r).ID);

    [Fact]
    public void A_prize_table_that_does_not_add_up_or_cannot_be_drawn_is_named_row_by_row()
    {
        Assert.Empty(LuckyPrizeData.Problems(LuckyPrizeTable.Builtin));
        var problems = LuckyPrizeData.Problems(
        [
            new() { ID = 1, Chance = 50, MinAngle = 0, MaxAngle = 10, Gold = 1 },
            new() { ID = 1, Chance = -1, MinAngle = 20, MaxAngle = 10, Gold = -2 },
            new() { ID = 3, Chance = 49, MinAngle = 0, MaxAngle = 400, Gold = 0 },
        ]);
        // Rows are named by their ID and not by their place, so the second row, which repeats ID
        // 1, is reported as row 1. The sum counts the negative chance as it is, 50 - 1 + 49 = 98,
        // and is reported under the last row.
        Assert.Equal(
        [
            "row 1: its ID is not a new number above 0", "row 1: a negative chance", "row 1: no sector from MinAngle to MaxAngle",
            "row 1: negative gold", "row 3: no sector from MinAngle to MaxAngle", "row 3: the chances add up to 98, not 100",
        ], problems);
    }
}
