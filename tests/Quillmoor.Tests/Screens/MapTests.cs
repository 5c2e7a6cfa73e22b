/*
 * Checks the ship map window against the state of the game: padlocks, rising water, figures and
 * room buttons all follow the collapse countdown, the rescue count and the saved keys. The
 * constructor loads the data of chapter 0 before any map opens, and Open shows the window and runs
 * one step. Several tests close and reopen the map, because it picks up much of the game's state
 * on opening and the same window object is used again. Time is moved by hand, so animations are
 * checked at chosen moments.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.Tests.Flow;
using Quillmoor.UI;

namespace Quillmoor.Tests.Screens;

/// <summary>The ship map from its template: the padlocks, the water over the collapse, the figures and the room buttons.</summary>
public class MapTests : IDisposable
{
    /// <summary>
    /// The screens are handed over to be installed before the UI root is built, so that windows can
    /// be opened as soon as the world is ready.
    /// </summary>
    readonly FlowWorld flow = new(beforeRoot: GameScreens.Install);

    public MapTests()
    {
        flow.Manager.IsStartMission = true;
        GameDataManager.InitConfigData();
        GameDataManager.GetMissionDatas(0);
    }

    public void Dispose() => flow.Dispose();

    Window_Map Open()
    {
        var map = Window_Map.OpenWindow();
        flow.Step();
        return map;
    }

    static float Water(Window_Map map) => map.m_Water.AnchoredY;

    /// <summary>The collapse's first step at game time <paramref name="start"/> (whole seconds).</summary>
    void CollapseFrom(int start)
    {
        // Sets the countdown running as if it had begun at the given second. Only whole seconds
        // fit, so callers round the game time down, and the water may be up to a second ahead.
        CountDownManager.Instance.m_IsCountDown = true;
        CountDownManager.Instance.m_CountStartTime = start;
    }

    [Fact]
    public void The_water_rises_from_empty_to_full_over_the_ten_minutes_of_the_collapse()
    {
        CollapseFrom((int)Math.Floor(flow.World.Time.Time));
        var map = Open();
        Assert.True(map.m_WaterAnim.ActiveSelf);
        Assert.True(map.m_Water.Node.ActiveSelf);
        // The water goes from -65 to -15, 50 units in 600 seconds. After 300 seconds it is at -65
        // + 25 = -40, after 450 at -27.5. A second moves it by about 0.08, well within the
        // tolerance.
        Assert.Equal(-65, Water(map), 0.5f);
        flow.Seconds(300);
        Assert.Equal(-40, Water(map), 0.5f);
        // It keeps rising while the map is closed, and a reopening leaves it as it goes.
        map.Close();
        flow.Seconds(150);
        Open();
        Assert.Equal(-27.5f, Water(map), 0.5f);
        flow.Seconds(151);
        Assert.Equal(-15, Water(map), 0.01f);
    }

    [Fact]
    public void A_map_first_opened_half_way_through_puts_the_water_half_way_and_fills_it_by_the_end()
    {
        CollapseFrom((int)Math.Floor(flow.World.Time.Time));
        // The time passes before the map has ever been opened, so the height has to come from the
        // countdown and not from an animation already running.
        flow.Seconds(300);
        var map = Open();
        Assert.Equal(-40, Water(map), 0.5f);
        flow.Seconds(301);
        Assert.Equal(-15, Water(map), 0.01f);
    }

    [Fact]
    public void Before_the_first_step_the_time_elapsed_is_kept_within_the_collapse()
    {
        flow.Seconds(1000);
        // 1000 seconds have gone by, more than the 600 of the collapse. Without the limit the
        // water would stand at about 18, above its full mark of -15.
        CollapseFrom(0);
        var map = Open();
        Assert.Equal(-15, Water(map), 0.01f);
        flow.Seconds(5);
        Assert.Equal(-15, Water(map), 0.01f);

        // Hiding the water also puts it back to its empty height, so a later showing does not
        // begin full.
        map.ShowWater(false);
        Assert.False(map.m_Water.Node.ActiveSelf);
        Assert.Equal(-65, Water(map));
    }

    [Fact]
    public void Outside_the_collapse_with_other_than_four_rescued_there_is_no_third_padlock_and_no_water()
    {
        var map = Open();
        Assert.False(map.m_ThirdCabinLock.Node.ActiveSelf);
        Assert.False(map.m_WaterAnim.ActiveSelf);
        map.Close();
        // With four rescued, the third padlock and the water show even though no countdown is
        // running.
        GameDataManager.Instance.m_SaveCount = 4;
        Open();
        Assert.True(map.m_ThirdCabinLock.Node.ActiveSelf);
        Assert.True(map.m_WaterAnim.ActiveSelf);
        // Its closing plays once.
        flow.Seconds(1.5);
        Assert.True(DataMgr.IsDo(ValueInfo.m_IsPlayLockAnim));
    }

    [Fact]
    public void The_first_cabin_padlock_opens_once_and_shows_again_shut_after_the_game_is_cleared()
    {
        var map = Open();
        Assert.True(map.m_FirstCabinLock.Node.ActiveSelf);
        map.Close();
        DataMgr.SaveDo(ValueInfo.m_FristCabinKey);
        Open();
        Assert.True(map.m_IsFirstLockAnimPlayed);
        // At 0.9 seconds the padlock is still there but turned, so the animation is under way. By
        // 1.7 it is hidden and the key is saved that keeps later openings from playing it again.
        flow.Seconds(0.9);
        Assert.True(map.m_FirstCabinLock.Node.ActiveSelf);
        Assert.NotEqual(System.Numerics.Vector3.Zero, map.m_Body.LocalEulerAngles);
        flow.Seconds(0.8);
        Assert.False(map.m_FirstCabinLock.Node.ActiveSelf);
        Assert.True(DataMgr.IsDo(ValueInfo.m_IsPlayUnLockAnim));
        map.Close();
        Open();
        Assert.False(map.m_FirstCabinLock.Node.ActiveSelf);
        map.Close();

        // Clearing the chapter takes back the saved keys, but the window object lives on. Its
        // played flag and the turn and scale left by the animation have to be reset on opening, or
        // the padlock would come back twisted.
        GameDataManager.ClearMissionDatas(0);
        GameDataManager.GetMissionDatas(0);
        Open();
        Assert.True(map.m_FirstCabinLock.Node.ActiveSelf);
        Assert.False(map.m_IsFirstLockAnimPlayed);
        Assert.Equal(System.Numerics.Vector3.Zero, map.m_Body.LocalEulerAngles);
        Assert.Equal(System.Numerics.Vector3.One, map.m_Body.LocalScale);
        // Longer than the whole opening animation, to show that it does not start without the key.
        flow.Seconds(2);
        Assert.True(map.m_FirstCabinLock.Node.ActiveSelf);
    }

    /// <summary>
    /// The deck is a text of role IDs, each followed by a comma. Eight figures less one for each
    /// ID: two IDs leave 6.
    /// </summary>
    [Theory]
    [InlineData("", 8)]
    [InlineData("30002,", 7)]
    [InlineData("30002,30005,", 6)]
    public void A_figure_fewer_shows_for_each_person_on_the_deck_the_last_first(string deck, int shown)
    {
        GameDataManager.Instance.m_SaveDeckPerson = deck;
        var map = Open();
        Assert.Equal(shown, map.m_MapPerson.Count(p => p.Node.ActiveSelf));
        // Together with the count above, this shows that the hidden figures are the ones at the
        // end of the list.
        Assert.All(map.m_MapPerson.Take(shown), p => Assert.True(p.Node.ActiveSelf));
    }

    [Fact]
    public void After_pips_follow_up_the_next_opening_plays_his_crayon_chat_once()
    {
        DataMgr.SaveDo("C0030");
        Open();
        // The chat is not looked for until two more steps have run after the opening.
        flow.Step(2);
        Assert.Equal("C1022", Window_Chat.GetWindow().m_ParagraphId);
        Window_Chat.GetWindow().ChatClose();
        Window_Map.GetWindow().Close();
        Open();
        flow.Step(2);
        Assert.True(Window_Chat.GetWindow().isClose);
    }

    [Fact]
    public void A_room_button_opens_its_panel_and_turns_the_huds_map_button_on_and_an_unknown_room_only_logs()
    {
        // A bare room panel, registered with the mission manager and switched off, so the button
        // has something to find by the name Lounge.
        var node = new Node("Lounge", UIRoot.Instance.m_MissionPanel);
        var lounge = node.AddComponent<MPanelBase>();
        lounge.Init();
        node.SetActive(false);
        MissionManagerEx.Instance.AddPanelDic(lounge);
        var hud = flow.OpenWindow(WindowName.Window_Common);
        var map = Open();
        // Done first so that m_CanClose being true at the end shows that leaving through a room
        // undoes it.
        map.HideCloseButton();

        map.Btn_OpenPanel("Nowhere");
        Assert.True(flow.Game.Logged(LogLevel.Error, "不存在场景名称Nowhere"));
        Assert.True(map.IsOpen);

        map.m_BtnsParent.Find("Btn_Lounge").GetComponent<Quillmoor.Engine.UI.Button>().Press();
        // The key at once (a game ended now finds the map button at the next start), the button half a second on.
        Assert.True(DataMgr.IsDoGame(ValueInfo.m_CanOpenMap));
        flow.Seconds(1);
        Assert.False(map.IsOpen);
        Assert.True(lounge.IsOpen);
        Assert.True(map.m_CanClose);
        Assert.True(((Window_Common)hud).m_Map.ActiveSelf);
    }
}
