/*
 * Plays small CG films through LoadTransitionPrefab and checks subtitles, fades, the end callback
 * and the mark that a film was seen. Play registers a parsed film under the name CG_Test and
 * starts it; the tests then move time on with flow.Step and flow.Seconds and look just before and
 * just after an expected change. The frames of a film run from its last child to its first, so
 * subtitle entries, which go by child index, show in reverse order.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Tests.Model;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Engine.UI;
using Quillmoor.UI;

namespace Quillmoor.Tests.Flow;

public class CgTests : IDisposable
{
    readonly FlowWorld flow = new();
    readonly FakeAssets assets;
    /// <summary>
    /// Counts how often a film's callback ran. xUnit makes a new instance for each test case, so it
    /// starts at 0.
    /// </summary>
    int callbacks;

    public CgTests()
    {
        assets = flow.Game.UseAssets(new FakeAssets());
        // A film checks this at the end of a frame and goes no further when it is false, so it has
        // to be set before any film plays.
        flow.Manager.IsStartMission = true;
    }

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// The asset must be in place before the load, because a missing film runs its callback at
    /// once. The duration is the time in seconds of a frame without subtitles.
    /// </summary>
    void Play(string yaml, float duration = 4f)
    {
        assets.Asset("CG_Test", ChapterFixture.Parse(yaml, "CG_Test"));
        flow.Manager.LoadTransitionPrefab("CG_Test", "", duration, () => callbacks++);
    }

    List<string> Subtitles => flow.Subtitles;

    /// <summary>
    /// Looks the expected line up by its id, so the tests do not depend on the wording.
    /// </summary>
    static string Text(string id) => LanguageManager.GetText(id);

    [Fact]
    public void Two_subtitles_in_a_frame_show_five_seconds_each_with_their_fades_then_the_frame_ends()
    {
        Play(ChapterFixture.Cg("CG_Test", 1, "CG1_01,CG1_02"), duration: 1f);
        flow.Step();
        Assert.Equal([Text("CG1_01")], Subtitles);
        // One subtitle takes 1 + 5 + 1 = 7 s, although the frame's duration is 1 s. The checks at
        // 6.9 s and 7.1 s lie on either side of the change.
        flow.Seconds(6.9);
        Assert.Single(Subtitles);
        flow.Seconds(0.2);
        Assert.Equal([Text("CG1_01"), Text("CG1_02")], Subtitles);
        // 1 s in, 5 s shown, 1 s out for the second too; then the closing fade to black.
        flow.Seconds(6.8);
        Assert.Equal(0, callbacks);
        // Two subtitles end at 14 s and the closing fade at 15 s; this reaches 15.2 s.
        flow.Seconds(1.3);
        Assert.Equal(1, callbacks);
        Assert.True(DataMgr.IsDoGame("CG_Test"));
    }

    [Fact]
    public void An_empty_subtitle_between_commas_is_passed_over()
    {
        Play(ChapterFixture.Cg("CG_Test", 1, "CG1_01,,CG1_02,"), duration: 1f);
        // Two subtitles and the closing fade need 15 s. Had an empty entry taken 7 s of its own,
        // the callback would still be outstanding at 16 s.
        flow.Seconds(16);
        Assert.Equal([Text("CG1_01"), Text("CG1_02")], Subtitles);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void The_skip_button_runs_the_callback_once_and_stops_the_rest_of_the_film()
    {
        // The last child plays first, so CG1_02 is the line on show when the button is pressed,
        // and CG1_01 must never appear.
        Play(ChapterFixture.Cg("CG_Test", 3, "CG1_01", "", "CG1_02"));
        flow.Seconds(2);
        Assert.Equal([Text("CG1_02")], Subtitles);

        // The UI root's skip button: behind the black the CG's object goes, the film counts as seen, the callback runs.
        var ui = flow.Ui;
        Assert.True(ui.m_CanSkipTransition);
        ui.Btn_TransitionSkip();
        flow.Seconds(1.1);
        Assert.Equal(1, callbacks);
        Assert.False(ui.m_CanSkipTransition);
        Assert.False(flow.Manager.m_IsPlayingCG);
        Assert.Equal(0, flow.MidLayer.ChildCount);
        Assert.Equal("", ui.m_TransitionText.Text);
        // Runs whatever callback the UI root might still hold; the count below must stay at 1.
        ui.m_TransitionCallback?.Invoke();

        // Longer than the whole film, so a part that was still running would show itself.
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
        // No time passes between the two calls, so the second arrives before the first skip has
        // had time to finish.
        flow.Manager.SkipTransition();
        flow.Seconds(60);
        Assert.Equal(1, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);
        Assert.False(flow.Ui.m_CanSkipTransition);
        Assert.Equal(0, flow.MidLayer.ChildCount);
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
        // Unlike a skip, leaving does not mark the film as seen.
        Assert.False(DataMgr.IsDoGame("CG_Test"));
        Assert.Equal(0, flow.MidLayer.ChildCount);
    }

    [Fact]
    public void A_film_reaching_its_frame_end_after_the_chapter_was_left_goes_no_further()
    {
        Play(ChapterFixture.Cg("CG_Test", 2, "", ""));
        // Only the flag changes and the chapter is not closed, so it is the film's own check at
        // the frame end that stops it.
        flow.Manager.IsStartMission = false;
        // Puts the black up at once, so that its removal can be observed.
        flow.Ui.ShowBlack(0f);
        Assert.True(flow.BlackBlocks);
        flow.Seconds(30);
        Assert.Equal(0, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);
        // The black is lifted at once, not faded.
        Assert.False(flow.BlackBlocks);
        Assert.Equal(0f, flow.BlackAlpha);
    }

    [Fact]
    public void A_seen_film_runs_its_callback_at_once_until_a_new_game_clears_it()
    {
        GameDataManager.SaveGame("CG_Start1", "1");
        flow.Manager.LoadTransitionPrefab("CG_Start1", "OPAnime_1", 4f, () => callbacks++);
        Assert.Equal(1, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);

        flow.Manager.ClearGameData();
        // Added before the second load, since a missing film would also run its callback at once
        // and look like a seen one.
        assets.Asset("CG_Start1", ChapterFixture.Parse(ChapterFixture.Cg("CG_Start1", 1, ""), "CG_Start1"));
        flow.Manager.LoadTransitionPrefab("CG_Start1", "OPAnime_1", 4f, () => callbacks++);
        Assert.True(flow.Manager.m_IsPlayingCG);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void Frames_named_cg13_and_cg15_set_the_subtitle_alignment_when_reached()
    {
        // Children are listed from cg15 down to cg12 and the last plays first, so the frames are
        // reached in rising order.
        var yaml = "CG_Test:\n  components: {}\n" + string.Join("", new[] { "cg15", "cg14", "cg13", "cg12" }.Select(n => $"CG_Test/{n}:\n  components: {{}}\n"));
        var line = flow.Ui.m_TransitionText;
        // A value that neither cg13 nor cg15 sets, so the first change is visible.
        line.Alignment = TextAnchor.UpperLeft;
        Play(yaml, duration: 1f);
        // cg12 plays 1 s, the fade to black takes 1 s, then cg13 is reached.
        flow.Seconds(1.9);
        Assert.Equal(TextAnchor.UpperLeft, line.Alignment);
        flow.Seconds(2.1);
        Assert.Equal(TextAnchor.LowerCenter, line.Alignment);
        // With its fades a later frame takes 3 s, so cg14 comes at 5 s and cg15 at 8 s. At 7.8 s
        // cg14 is showing and has left the alignment as it was.
        flow.Seconds(3.8);
        Assert.Equal(TextAnchor.LowerCenter, line.Alignment);
        flow.Seconds(6.2);
        Assert.Equal(TextAnchor.MiddleCenter, line.Alignment);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void A_missing_film_does_not_hold_up_the_flow_behind_it()
    {
        // No asset has this name, and the callback runs within the call, without any time passing.
        flow.Manager.LoadTransitionPrefab("CG_Gone", "", 4f, () => callbacks++);
        Assert.Equal(1, callbacks);
        Assert.False(flow.Manager.m_IsPlayingCG);
    }

    /// <summary>
    /// The test is for equality, not for at least four: 5 gives false.
    /// </summary>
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
