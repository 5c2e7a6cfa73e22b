using Quillmoor.Engine.Scene;
using Quillmoor.Tests.Model;
using Quillmoor.Flow;
using Quillmoor.Model;

namespace Quillmoor.Tests.Flow;

public class CgTests : IDisposable
{
    readonly FlowWorld flow = new();
    readonly FakeAssets assets;
    int callbacks;

    public CgTests()
    {
        assets = flow.Game.UseAssets(new FakeAssets());
        flow.Manager.IsStartMission = true;
    }

    public void Dispose() => flow.Dispose();

    void Play(string yaml, float duration = 4f)
    {
        assets.Asset("CG_Test", ChapterFixture.Parse(yaml, "CG_Test"));
        flow.Manager.LoadTransitionPrefab("CG_Test", "", duration, () => callbacks++);
    }

    List<string> Subtitles => flow.Ui.Calls.Where(c => c.StartsWith("ShowSubtitleText", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Two_subtitles_in_a_frame_show_five_seconds_each_with_their_fades_then_the_frame_ends()
    {
        Play(ChapterFixture.Cg("CG_Test", 1, "CG1_01,CG1_02"), duration: 1f);
        flow.Step();
        Assert.Equal(["ShowSubtitleText CG1_01"], Subtitles);
        flow.Seconds(6.9);
        Assert.Single(Subtitles);
        flow.Seconds(0.2);
        Assert.Equal(["ShowSubtitleText CG1_01", "ShowSubtitleText CG1_02"], Subtitles);
        // 1 s in, 5 s shown, 1 s out for the second too; then the closing fade to black.
        flow.Seconds(6.8);
        Assert.Equal(0, callbacks);
        flow.Seconds(1.3);
        Assert.Equal(1, callbacks);
        Assert.True(DataMgr.IsDoGame("CG_Test"));
    }

    [Fact]
    public void An_empty_subtitle_between_commas_is_passed_over()
    {
        Play(ChapterFixture.Cg("CG_Test", 1, "CG1_01,,CG1_02,"), duration: 1f);
        flow.Seconds(16);
        Assert.Equal(["ShowSubtitleText CG1_01", "ShowSubtitleText CG1_02"], Subtitles);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void The_skip_button_runs_the_callback_once_and_stops_the_rest_of_the_film()
    {
        Play(ChapterFixture.Cg("CG_Test", 3, "CG1_01", "", "CG1_02"));
        flow.Seconds(2);
        Assert.Equal(["ShowSubtitleText CG1_02"], Subtitles);

        // What the UI root's skip does: the CG's object goes, the film counts as seen, the callback runs.
        var ui = flow.Ui;
        ui.m_CanSkipTransition = false;
        flow.Manager.m_IsPlayingCG = false;
        Node.DestroyImmediate(ui.MidLayer.GetChild(0));
        flow.Manager.SaveDoTransition();
        ui.m_TransitionCallback?.Invoke();
        ui.m_TransitionCallback?.Invoke();

        flow.Seconds(60);
        Assert.Equal(1, callbacks);
        Assert.Single(Subtitles);
        Assert.Null(ui.m_TransitionCallback);
        Assert.True(DataMgr.IsDoGame("CG_Test"));
    }

    [Fact]
    public void The_flows_own_skip_ends_the_film_once_however_often_it_is_pressed()
    {
        Play(ChapterFixture.Cg("CG_Test", 2, "", ""));
        flow.Seconds(1);
        flow.Manager.SkipTransition();
        flow.Manager.SkipTransition();
        flow.Seconds(60);
        Assert.Equal(1, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);
        Assert.False(flow.Ui.m_CanSkipTransition);
        Assert.Equal(0, flow.Ui.MidLayer.ChildCount);
        Assert.True(DataMgr.IsDoGame("CG_Test"));
    }

    [Fact]
    public void Leaving_the_chapter_ends_the_film_without_its_callback_and_frees_the_collapse_steps()
    {
        Play(ChapterFixture.Cg("CG_Test", 2, "", ""));
        flow.Seconds(1);
        MissionManager.Instance.CloseMissionNow();
        flow.Seconds(60);
        Assert.Equal(0, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);
        Assert.False(flow.Ui.m_CanSkipTransition);
        Assert.False(DataMgr.IsDoGame("CG_Test"));
        Assert.Equal(0, flow.Ui.MidLayer.ChildCount);
    }

    [Fact]
    public void A_film_reaching_its_frame_end_after_the_chapter_was_left_goes_no_further()
    {
        Play(ChapterFixture.Cg("CG_Test", 2, "", ""));
        flow.Manager.IsStartMission = false;
        flow.Seconds(30);
        Assert.Equal(0, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);
        Assert.Contains("HideBlack 0", flow.Ui.Calls);
    }

    [Fact]
    public void A_seen_film_runs_its_callback_at_once_until_a_new_game_clears_it()
    {
        GameDataManager.SaveGame("CG_Start1", "1");
        flow.Manager.LoadTransitionPrefab("CG_Start1", "OPAnime_1", 4f, () => callbacks++);
        Assert.Equal(1, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);

        flow.Manager.ClearGameData();
        assets.Asset("CG_Start1", ChapterFixture.Parse(ChapterFixture.Cg("CG_Start1", 1, ""), "CG_Start1"));
        flow.Manager.LoadTransitionPrefab("CG_Start1", "OPAnime_1", 4f, () => callbacks++);
        Assert.True(flow.Manager.m_IsPlayingCG);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void Frames_named_cg13_and_cg15_set_the_subtitle_alignment_when_reached()
    {
        var yaml = "CG_Test:\n  components: {}\n" + string.Join("", new[] { "cg15", "cg14", "cg13", "cg12" }.Select(n => $"CG_Test/{n}:\n  components: {{}}\n"));
        Play(yaml, duration: 1f);
        flow.Seconds(4);
        Assert.Equal(["SubtitleLowerCentre"], flow.Ui.Calls.Where(c => c.StartsWith("Subtitle", StringComparison.Ordinal)));
        flow.Seconds(10);
        Assert.Equal(["SubtitleLowerCentre", "SubtitleMiddleCentre"], flow.Ui.Calls.Where(c => c.StartsWith("Subtitle", StringComparison.Ordinal)));
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void A_missing_film_does_not_hold_up_the_flow_behind_it()
    {
        flow.Manager.LoadTransitionPrefab("CG_Gone", "", 4f, () => callbacks++);
        Assert.Equal(1, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Four_saved_is_exactly_four(int saved, bool four)
    {
        GameDataManager.Instance.m_SaveCount = saved;
        Assert.Equal(four, GameManager.SaveFourPerson());
    }
}
