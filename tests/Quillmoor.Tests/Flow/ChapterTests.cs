/*
 * Opens the fixture's chapter Mission0 through MissionManager and checks the panels, pops, music,
 * films and collapse phase that follow from the saved game. A test first writes its saved state,
 * usually with SeeFilms to pass over the two opening films, and then calls Open, because the
 * chapter reads that state as it opens. Effects that come later are checked by moving time on with
 * flow.Seconds. The registries are singletons reached through Instance, while the world and its
 * assets are made anew for each test case.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Tests.Model;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Tests.Flow;

public class ChapterTests : IDisposable
{
    readonly FlowWorld flow = new();
    readonly FakeAssets assets;

    public ChapterTests()
    {
        // Registered under the name that OpenMission(MissionName.Mission0) leads to; without it
        // the chapter does not open and the title returns.
        assets = flow.Game.UseAssets(new FakeAssets().Asset("Mission0", ChapterFixture.Parse(ChapterFixture.Yaml, "Mission0")));
        flow.Manager.IsStartMission = true;
    }

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Marks both opening films as seen, so their callbacks run at once and the chapter goes
    /// straight to a panel. Call it before Open.
    /// </summary>
    static void SeeFilms()
    {
        GameDataManager.SaveGame("CG_Start1", "1");
        GameDataManager.SaveGame("CG_Start2", "1");
    }

    /// <summary>
    /// Init comes first, then the chapter is opened and one step lets it take effect. Returns null
    /// when the template is missing. A second call replaces the open chapter.
    /// </summary>
    MissionBase Open()
    {
        MissionManager.Instance.Init();
        MissionManager.Instance.OpenMission(MissionName.Mission0);
        flow.Step();
        return MissionManager.Instance.m_MissionNow;
    }

    /// <summary>
    /// True once the name is a key in the sound dictionary; it does not tell whether the music is
    /// playing now.
    /// </summary>
    static bool MusicAsked(string name) => SoundManager.Instance.m_SoundDic.ContainsKey(name);

    [Fact]
    public void Init_registers_every_panel_and_pop_by_name_and_hides_the_panels_and_the_flagged_pops()
    {
        SeeFilms();
        var mission = Open();
        var registry = MissionManagerEx.Instance;
        // The keys stand in the chapter's own order, and Deck is among them although the fixture's
        // m_P1Panel names just the other two.
        Assert.Equal(["Warehouse", "Lounge", "Deck"], registry.m_PanelDic.Keys);
        Assert.Equal(["Pop_Globe", "Pop_Shelf"], registry.m_PopsDic.Keys);
        Assert.All(registry.m_PanelDic.Values, p => Assert.Equal(1, ((TestPanel)p).Inits));
        Assert.False(registry.m_PopsDic["Pop_Globe"].Node.ActiveSelf);
        Assert.True(registry.m_PopsDic["Pop_Shelf"].Node.ActiveSelf);
        // Crate is inactive in the template, yet its operation is set up, and just once.
        Assert.Equal(1, registry.m_PanelDic["Warehouse"].Node.Find("Crate").GetComponent<TestOperation>().Inits);
        // The open panel sits on the panel layer; closed, it is back in its chapter.
        Assert.Same(flow.Ui.m_PanelParent, registry.m_PanelDic["Warehouse"].Node.Parent);
        // Needed before the count: an open panel hangs under the panel layer, so its nodes would
        // be missing from the chapter's descendants.
        PanelMgr.Instance.CloseAllPanel();
        Assert.Equal(mission.Node.GetDescendants().Count, mission.m_AllChildren.Length);
        Assert.Same(flow.Ui.m_MissionPanel, mission.Node.Parent);
        // One registry: the panel manager opens by name what the chapter registered.
        Assert.Same(PanelMgr.Instance.m_PanelDic, registry.m_PanelDic);
        // The instance carries the suffix (Clone), so a search for the plain template name would
        // not match it.
        Assert.Equal("Mission0(Clone)", mission.Node.Name);
    }

    [Fact]
    public void A_new_game_plays_both_films_then_opens_the_first_panel_with_the_first_music()
    {
        assets.Asset("CG_Start1", ChapterFixture.Parse(ChapterFixture.Cg("CG_Start1", 2, "", ""), "CG_Start1"))
              .Asset("CG_Start2", ChapterFixture.Parse(ChapterFixture.Cg("CG_Start2", 1, ""), "CG_Start2"));
        Open();
        Assert.True(flow.Manager.m_IsPlayingCG);
        Assert.True(MusicAsked("OPAnime_1"));
        // Two frames of 4 s, the fades between and the closing fade in: 4 + 1 + 1 + 4 + 1.
        flow.Seconds(10.8);
        Assert.False(DataMgr.IsDoGame("CG_Start1"));
        flow.Seconds(0.3);
        Assert.True(DataMgr.IsDoGame("CG_Start1"));
        Assert.True(MusicAsked("OPAnime_2"));
        // The second film is now on, and no panel opens until it too has ended.
        Assert.Equal("", flow.CurrentPanelName);
        // Enough for the second film's single 4 s frame together with its fades.
        flow.Seconds(5.5 + 1.2);
        Assert.True(DataMgr.IsDoGame("CG_Start2"));
        Assert.Equal("Warehouse", flow.CurrentPanelName);
        Assert.True(MusicAsked("bgm_1"));
        Assert.False(flow.Manager.m_IsPlayingCG);
        Assert.Equal(0, flow.MidLayer.ChildCount);
    }

    /// <summary>
    /// A saved name that no panel bears falls back to the first panel, and so does an empty one.
    /// </summary>
    [Theory]
    [InlineData("Lounge", "Lounge")]
    [InlineData("Gone", "Warehouse")]
    [InlineData("", "Warehouse")]
    public void A_resumed_game_opens_its_saved_exit_panel_at_once_or_the_first_when_that_is_missing(string saved, string opened)
    {
        SeeFilms();
        DataMgr.ExitPanelName = saved;
        Open();
        Assert.Equal(opened, flow.CurrentPanelName);
        Assert.Equal(0, GameDataManager.LastMission);
    }

    [Fact]
    public void Resuming_during_the_collapse_phase_shakes_one_second_later_to_the_second_music()
    {
        SeeFilms();
        // Saved as already counting down, so the chapter resumes in the collapse phase and asks
        // for the second music in place of the first.
        DataMgr.SaveBool(ValueInfo.m_CountDownKey, true);
        Open();
        Assert.True(MusicAsked("bgm_2"));
        Assert.False(MusicAsked("bgm_1"));
        // The shake comes at 1 s: none yet at 0.9 s, one at 1.1 s.
        flow.Seconds(0.9);
        Assert.Equal(0, flow.Shakes);
        flow.Seconds(0.2);
        Assert.Equal(1, flow.Shakes);
    }

    [Fact]
    public void Resuming_with_four_saved_away_from_the_deck_starts_the_collapse_phase_shortly_after()
    {
        SeeFilms();
        GameDataManager.SaveGame("CG_Broken", "1");
        // No exit panel is saved, so the chapter opens in its first room and not on the deck,
        // which the collapse needs in order to start here.
        GameDataManager.Instance.m_SaveCount = 4;
        Open();
        // The phase does not start within the opening step but a moment later, by 0.2 s.
        Assert.False(CountDownManager.Instance.m_IsCountDown);
        flow.Seconds(0.2);
        Assert.True(CountDownManager.Instance.m_IsCountDown);
        flow.Seconds(1);
        Assert.Equal(1, flow.Shakes);
    }

    /// <summary>
    /// A game ended in the frames between a rescue's last line (its keys written) and the deck's opening: the next
    /// start opens the deck for its scene, rather than the room of the rescue (where the fourth would start the
    /// collapse without the scene or the breach).
    /// </summary>
    [Theory]
    [InlineData(1, false, "Deck")]
    [InlineData(4, false, "Deck")]
    [InlineData(1, true, "Lounge")]
    public void Resuming_after_a_rescue_whose_deck_never_opened_opens_the_deck(int rescued, bool sceneSeen, string opened)
    {
        SeeFilms();
        GameDataManager.Instance.m_SaveCount = rescued;
        DataMgr.ExitPanelName = "Lounge";
        DataMgr.SaveString(ValueInfo.m_BackPanelKey, "Lounge");
        // The scene still owed to the deck. It decides the panel only while it is unseen: once
        // C0007 is marked as done, the saved Lounge opens instead.
        DataMgr.SaveString("DeckUncompleteChat", "C0007");
        if (sceneSeen) DataMgr.SaveDo("C0007");
        Open();
        // Longer than the 0.2 s within which the collapse would have begun, so the last check does
        // show that it stays off with four rescued.
        flow.Seconds(0.5);
        Assert.Equal(opened, flow.CurrentPanelName);
        Assert.False(CountDownManager.Instance.m_IsCountDown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resuming_on_the_deck_bound_for_the_third_cabin_fades_to_the_third_cabin_map(bool deckAsked)
    {
        SeeFilms();
        // The deck's own end (its scene seen) asks for the breach as it opens: the chapter then leaves it.
        flow.Deck.Flooding = deckAsked;
        // Four saved, the deck as exit panel, its scene already seen and ThirdCabin as the way
        // back: together these make the chapter go on to the third cabin map.
        GameDataManager.Instance.m_SaveCount = 4;
        DataMgr.ExitPanelName = "Deck";
        DataMgr.SaveString(ValueInfo.m_BackPanelKey, "ThirdCabin");
        DataMgr.SaveString("DeckUncompleteChat", "C0075");
        DataMgr.SaveDo("C0075");
        Open();
        Assert.False(flow.BlackBlocks);
        flow.Seconds(0.2);
        if (deckAsked)
        {
            // When the deck has asked for the breach itself, the chapter must not start a second
            // fade. Two more seconds would cover a whole one.
            flow.Seconds(2);
            Assert.False(flow.BlackBlocks);
            Assert.Equal(0, flow.Deck.ThirdMapOpens);
            return;
        }
        Assert.True(flow.BlackBlocks);
        // The black already blocks at 0.2 s but is not yet full, and the map may only open behind
        // full black.
        Assert.Equal(0, flow.Deck.ThirdMapOpens);
        flow.Seconds(1);
        Assert.Equal(1, flow.Deck.ThirdMapOpens);
        // Behind the black the map opened; the black then fades out over a second.
        Assert.True(flow.BlackAlpha < 1f);
        Assert.True(flow.BlackBlocks);
        flow.Seconds(1);
        Assert.False(flow.BlackBlocks);
        Assert.Equal(0f, flow.BlackAlpha);
        // Four are saved here as well, yet on the deck the collapse does not start by itself.
        Assert.False(CountDownManager.Instance.m_IsCountDown);
    }

    [Fact]
    public void Opening_while_a_chapter_is_open_destroys_the_old_one_and_clears_its_pops()
    {
        SeeFilms();
        var first = Open();
        var pop = MissionManagerEx.Instance.m_PopsDic["Pop_Shelf"];
        var bagPop = MissionManagerEx.Instance.m_PopsDic["Pop_Globe"];
        // The two pops go by hand into two separate managers, because opening a chapter has to
        // empty both lists.
        PopMgr.Instance.m_OpenedPops.Add(pop);
        BagPopMgr.Instance.m_OpenedPops.Add(bagPop);
        var second = Open();
        // The variable still refers to the old object; the conversion to bool is what turns false
        // once that object is destroyed.
        Assert.False(first);
        Assert.True(second);
        Assert.NotSame(first, second);
        Assert.Empty(PopMgr.Instance.m_OpenedPops);
        Assert.Empty(BagPopMgr.Instance.m_OpenedPops);
        Assert.False(pop);
        Assert.False(bagPop);
    }

    [Fact]
    public void Closing_empties_the_registry_and_forgets_the_open_chapter()
    {
        SeeFilms();
        var mission = Open();
        MissionManager.Instance.CloseMissionNow();
        flow.Step();
        Assert.False(mission);
        Assert.Null(MissionManager.Instance.m_MissionNow);
        Assert.Empty(MissionManagerEx.Instance.m_PanelDic);
        // The panel manager shares its dictionary with the registry, so emptying one empties both.
        Assert.Empty(PanelMgr.Instance.m_PanelDic);
        Assert.Empty(MissionManagerEx.Instance.m_PopsDic);
        // Closing forgets the chapter object but not its name, which can still be asked for.
        Assert.Equal(MissionName.Mission0, MissionManager.Instance.GetNowMissionName());
    }

    [Fact]
    public void A_missing_chapter_template_is_not_instantiated_and_the_title_comes_back()
    {
        // Replaces the template from the constructor with null, which counts as missing.
        assets.Asset("Mission0", null);
        // Leaves just the lines that the opening writes, so that exactly one error can be expected
        // below.
        flow.Game.ClearLog();
        var mission = Open();
        Assert.Null(mission);
        // The title that comes back finds none of its pictures and music in this world's assets.
        Assert.Single(flow.Game.Lines(LogLevel.Error), l => !l.Contains("[hv_textures]") && !l.Contains("[hv_sounds]"));
        Assert.True(flow.IsOpen(WindowName.Window_Start));
        Assert.Equal(0, flow.Ui.m_MissionPanel.ChildCount);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_now_chapter_reads_minus_one_as_zero(int last, int now)
    {
        // The setting is stored as text, hence the conversion; -1 is then read back as chapter 0,
        // and other values unchanged.
        GameDataManager.SaveSetting("LastMission", StoreText.Of(last));
        Assert.Equal(now, MissionManager.Instance.GetNowChapter());
    }

    [Fact]
    public void The_first_part_test_uses_the_panels_object_names_and_the_saved_exit_panel()
    {
        SeeFilms();
        var mission = Open();
        Assert.True(mission.IsInP1Panel("Lounge"));
        Assert.False(mission.IsInP1Panel("Deck"));
        DataMgr.ExitPanelName = "Deck";
        // Without an argument the saved exit panel is tested. It is read at each call, so changing
        // it after the opening changes the answer.
        Assert.False(mission.IsInP1Panel());
        DataMgr.ExitPanelName = "Warehouse";
        Assert.True(mission.IsInP1Panel());
    }

    [Fact]
    public void A_scene_change_by_name_finds_no_scene_and_says_so()
    {
        // The scene sits on a bare node and no chapter is open, so there is nothing in which
        // Engine could be found.
        var scene = new Node("Scene").AddComponent<MissionSceneBase>();
        flow.Game.ClearLog();
        scene.Btn_Close("Engine");
        // An unknown scene is reported as information with its name at the end, not thrown as an
        // exception, and no scene becomes the open one.
        Assert.True(flow.Game.Logged(LogLevel.Info, "当前关卡中没有对应的场景================:Engine"));
        Assert.Null(MissionManager.Instance.NowOpenScene);
    }
}
