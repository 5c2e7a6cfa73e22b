/*
 * Follows GameManager between title, chapter and ending through StartMission, BackToStart, the SDK
 * logout event, TriggerEnding and ClearGameData. The constructor serves Mission0 from fake assets
 * and saves both start film keys before it initialises MissionManager. StartMission spreads its
 * work over many frames, so its tests step simulated time before they look at the windows and
 * m_MissionNow, while the ending and the clearing are checked straight after the call.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Tests.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.Flow;

public class PlayFlowTests : IDisposable
{
    readonly FlowWorld flow = new();

    public PlayFlowTests()
    {
        flow.Game.UseAssets(new FakeAssets().Asset("Mission0", ChapterFixture.Parse(ChapterFixture.Yaml, "Mission0")));
        GameDataManager.SaveGame("CG_Start1", "1");
        GameDataManager.SaveGame("CG_Start2", "1");
        MissionManager.Instance.Init();
    }

    public void Dispose() => flow.Dispose();

    [Fact]
    public void Starting_a_mission_fades_to_black_then_opens_the_chapter_and_the_hud_a_moment_later()
    {
        var blackActions = 0;
        flow.OpenWindow(WindowName.Window_Start);
        flow.Ui.ShowGuidBreak(() => { });
        flow.Manager.StartMission(MissionName.Mission0, () => blackActions++);
        // Black is complete at about 1 s. This wait stops at frame 54 and the next, 7.2 frames
        // rounded up to 8, at frame 62, so the checks stand on either side of it.
        flow.Seconds(0.9);
        Assert.Null(MissionManager.Instance.m_MissionNow);
        Assert.False(flow.Manager.IsStartMission);
        Assert.True(flow.BlackBlocks);
        Assert.True(flow.Ui.m_breakButton.ActiveSelf);
        flow.Seconds(0.12);
        Assert.Equal(1, blackActions);
        Assert.True(flow.Manager.IsStartMission);
        Assert.NotNull(MissionManager.Instance.m_MissionNow);
        Assert.False(flow.IsOpen(WindowName.Window_Start));
        Assert.False(flow.Ui.m_breakButton.ActiveSelf);
        Assert.False(flow.IsOpen(WindowName.Window_Common));
        // Nine more frames, to about 1.18 s: the HUD and the bag open in this gap, after the
        // chapter and not together with it.
        flow.Seconds(0.15);
        Assert.True(flow.IsOpen(WindowName.Window_Common));
        Assert.True(flow.IsOpen(WindowName.Window_Bag));
        Assert.Equal("Warehouse", flow.CurrentPanelName);
        flow.Seconds(1);
        Assert.False(flow.BlackBlocks);
    }

    /// <summary>
    /// The developer switch shuts both windows, the chapter's own switch only the inventory.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    public void The_hide_switches_keep_the_hud_and_the_inventory_shut_when_a_mission_starts(bool developerSwitch, bool chapterSwitch, bool hud, bool bag)
    {
        GameDataManager.IsHideUI = developerSwitch;
        if (chapterSwitch) DataMgr.SaveBool("IsHideUI", true);
        flow.Manager.StartMission(MissionName.Mission0, null);
        flow.Seconds(1.5);
        // Without this check a mission that failed to start would also leave both windows shut,
        // and the second row would pass for the wrong reason.
        Assert.NotNull(MissionManager.Instance.m_MissionNow);
        Assert.Equal(hud, flow.IsOpen(WindowName.Window_Common));
        Assert.Equal(bag, flow.IsOpen(WindowName.Window_Bag));
    }

    [Fact]
    public void Back_to_the_title_closes_the_chapter_and_its_windows_and_keeps_the_started_flag()
    {
        flow.Manager.StartMission(MissionName.Mission0, null);
        flow.Seconds(1.5);
        flow.Manager.BackToStart();
        flow.Step();
        Assert.Null(MissionManager.Instance.m_MissionNow);
        Assert.False(flow.IsOpen(WindowName.Window_Common));
        Assert.False(flow.IsOpen(WindowName.Window_Bag));
        Assert.True(flow.IsOpen(WindowName.Window_Start));
        // The flag stays true after the return, so it cannot tell whether a chapter is open;
        // m_MissionNow can.
        Assert.True(flow.Manager.IsStartMission);
    }

    [Fact]
    public void The_sdk_logout_event_returns_to_the_title()
    {
        flow.Manager.InitSDK();
        flow.Manager.StartMission(MissionName.Mission0, null);
        flow.Seconds(1.5);
        // No frame is stepped after this, so the return to the title has to be finished when
        // SendEvent returns.
        EventCenter.SendEvent(EventCenterName.LoginOut, null);
        Assert.Null(MissionManager.Instance.m_MissionNow);
        Assert.True(flow.IsOpen(WindowName.Window_Start));
    }

    [Fact]
    public void A_chapter_that_cannot_open_leaves_the_title_up_and_no_hud()
    {
        // Replaces the constructor's assets with an empty set, so Mission0 can no longer be loaded
        // when the fade reaches black.
        flow.Game.UseAssets(new FakeAssets());
        flow.OpenWindow(WindowName.Window_Start);
        flow.Manager.StartMission(MissionName.Mission0, null);
        flow.Seconds(2);
        Assert.True(flow.IsOpen(WindowName.Window_Start));
        Assert.False(flow.IsOpen(WindowName.Window_Common));
        Assert.Null(MissionManager.Instance.m_MissionNow);
    }

    [Fact]
    public void The_ending_opens_once_and_only_during_the_collapse_phase()
    {
        var ending = ChapterFixture.Panel("Deck_Ending");
        // The collapse key is not set yet, so this call must leave the panel unopened; the same
        // call works once the key is saved below.
        flow.Manager.TriggerEnding();
        Assert.Equal(0, ending.Opens);

        DataMgr.SaveBool(ValueInfo.m_CountDownKey, true);
        flow.OpenWindow(WindowName.Window_Map);
        flow.Manager.TriggerEnding();
        flow.Manager.TriggerEnding();
        Assert.Equal(1, ending.Opens);
        Assert.Equal("Deck_Ending", flow.CurrentPanelName);
        Assert.False(flow.IsOpen(WindowName.Window_Map));
        Assert.True(DataMgr.IsDo("TriggerEnding"));
    }

    [Fact]
    public void The_ending_closes_a_close_up_of_the_scene_that_would_stay_over_it()
    {
        ChapterFixture.Panel("Deck_Ending");
        var bagPop = new Node("电梯", flow.Ui.m_MissionPanel).AddComponent<PopBase>();
        bagPop.m_IsBagPop = true;
        // A close-up that belongs to the scene and does not move it is the case under test; it
        // must leave the manager's open list as well as be hidden.
        bagPop.m_IsMoveScene = false;
        BagPopMgr.Instance.OpenBagPop(bagPop);
        Assert.True(bagPop.Node.ActiveInHierarchy);
        DataMgr.SaveBool(ValueInfo.m_CountDownKey, true);
        flow.Manager.TriggerEnding();
        Assert.Equal("Deck_Ending", flow.CurrentPanelName);
        Assert.Empty(BagPopMgr.Instance.m_OpenedPops);
        Assert.False(bagPop.Node.ActiveSelf);
    }

    [Fact]
    public void A_new_game_forgets_the_films_and_the_map_and_saves_nobody()
    {
        GameDataManager.SaveGame("CG_Broken", "1");
        GameDataManager.SaveGame("m_CanOpenMap", "1");
        // Unlike the film and map keys, this one has to survive the clearing, so a player who
        // finished the guide is not put through it again.
        GameDataManager.SaveGame("NoviceGuide", "1");
        GameDataManager.Instance.m_SaveCount = 3;
        flow.Manager.ClearGameData();
        foreach (var key in new[] { "CG_Start1", "CG_Start2", "CG_Broken", "m_CanOpenMap" })
            Assert.Equal("", GameDataManager.GetGameData(key, ""));
        Assert.True(DataMgr.IsGuide());
        Assert.Equal(0, GameDataManager.Instance.m_SaveCount);
    }
}
