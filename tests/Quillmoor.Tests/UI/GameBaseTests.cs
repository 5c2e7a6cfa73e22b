using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Tests.Model;
using Quillmoor.UI;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.Tests.UI;

public class GameBaseTests : IDisposable
{
    readonly GameWorld game = new();
    readonly RootProbe root;
    readonly UiScreensStandIn windows = new();
    readonly GameBase component;

    public GameBaseTests()
    {
        // Assets and save records are in place before the mission data is requested and before the
        // component exists.
        game.UseAssets(TableAssets.Built(game.World));
        game.OpenRecords();
        GameDataManager.GetMissionDatas(0);
        // The component is never handed this probe; the touch and shake test relies on its calls
        // finding the root by themselves.
        root = new RootProbe();
        GamePorts.Install<IScreens>(game.World, windows);
        component = new Node("Owner").AddComponent<GameBase>();
    }

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("2", true)]
    [InlineData("x", false)]
    public void HaveKey_is_the_done_test_not_a_presence_test(string stored, bool done)
    {
        // A stored "0" counts as not done although the key exists, and "2" counts as done just
        // like "1". Text that is no number, such as "x", is not done either.
        component.SaveString("K", stored);
        Assert.Equal(done, component.HaveKey("K"));
        Assert.Equal(done, component.IsDo("K"));
    }

    [Fact]
    public void HideImages_fades_over_one_second_or_at_once()
    {
        var faded = new Node("Faded").AddComponent<Image>();
        var now = new Node("Now").AddComponent<Image>();

        component.HideImages([faded], false);
        component.HideImages([now], true);
        Assert.Equal(0f, now.Alpha);

        game.World.StepSeconds(0.5);
        Assert.InRange(faded.Alpha, 0.01f, 0.99f);
        // The total is now 1.02 seconds, just past the one-second fade, so the alpha must have
        // landed exactly on 0.
        game.World.StepSeconds(0.52);
        Assert.Equal(0f, faded.Alpha);
    }

    [Fact]
    public void A_missing_entry_is_logged_with_the_owner_and_the_walk_goes_on()
    {
        var a = new Node("A").AddComponent<Image>();
        var gone = new Node("Gone").AddComponent<Image>();
        // The variable still refers to the destroyed image, so the list below carries one dead
        // entry and one real null. Both must be logged, which gives the count of 2, and b behind
        // them must still be hidden.
        Node.DestroyImmediate(gone.Node);
        var b = new Node("B").AddComponent<Image>();

        component.InVisiable([a, gone, null, b]);
        component.RayCastImages([null], false);
        component.ActiveObject([null], true);

        Assert.Equal(0f, a.Alpha);
        Assert.Equal(0f, b.Alpha);
        var errors = game.Lines(LogLevel.Error);
        Assert.Equal(2, errors.Count(e => e == "InVisiable Image is NULL--->Owner"));
        Assert.Contains("RayCastImages Image is NULL--->Owner --->Type :False", errors);
        Assert.Contains("ActiveObject is NULL --->Owner  --->Type :True", errors);
    }

    [Fact]
    public void Achievement_ids_below_one_are_logged_and_the_others_complete()
    {
        AchievementManager.Instance.Init();
        component.m_AchievementIDS = [0, 3];

        component.CompleteAchievement();

        Assert.True(AchievementManager.Instance.IsCompleteAchievement(3));
        Assert.Contains("成就ID有误 0", game.Lines(LogLevel.Error));
    }

    [Fact]
    public void Conditional_achievements_wait_for_every_condition_key()
    {
        AchievementManager.Instance.Init();
        component.m_AchievementConditions = new UnlockAchievementWithCondition { Conditions = ["C1", "C2"], AchievementIDS = [5] };
        // With only C1 done, achievement 5 must stay locked; one finished condition out of two is
        // not enough.
        DataMgr.SaveDoGame("C1");

        component.CompleteAchievement();
        Assert.False(AchievementManager.Instance.IsCompleteAchievement(5));

        DataMgr.SaveDoGame("C2");
        component.CompleteAchievement();
        Assert.True(AchievementManager.Instance.IsCompleteAchievement(5));
    }

    [Fact]
    public void An_empty_condition_list_completes_the_conditional_ids_at_once()
    {
        AchievementManager.Instance.Init();
        component.m_AchievementConditions = new UnlockAchievementWithCondition { Conditions = [], AchievementIDS = [7] };
        component.CompleteAchievement();
        Assert.True(AchievementManager.Instance.IsCompleteAchievement(7));
    }

    [Fact]
    public void ShowChat_starts_the_saved_chat_after_the_delay_even_when_the_owner_was_hidden()
    {
        component.m_DelayedChatTimes = 2;
        component.ShowChat("D1_002");
        component.ShowChatNoSave("D1_003");
        // Hiding the owner after both calls shows that the wait does not depend on the owner
        // staying active. Nothing has started at 1.9 seconds, and both chats have by 2.1, in call
        // order. They differ only in the last value, true for ShowChat and false for
        // ShowChatNoSave.
        component.Node.SetActive(false);

        game.World.StepSeconds(1.9);
        Assert.Empty(windows.Chats);
        game.World.StepSeconds(0.2);
        Assert.Equal([("D1_002", false, true), ("D1_003", false, false)], windows.Chats);
    }

    [Fact]
    public void StartChat_goes_to_the_chat_window_at_once()
    {
        component.StartChat("D1_004", null, true, false);
        Assert.Equal([("D1_004", true, false)], windows.Chats);
    }

    [Fact]
    public void Children_are_removed_by_name_or_all_at_the_end_of_the_frame()
    {
        var a = new Node("X", component.Node);
        var b = new Node("Y", component.Node);
        var c = new Node("X", component.Node);

        component.RemoveChild("X");
        // Removal is deferred: the count is still 3 until the frame step, so code running in the
        // same frame still sees the children.
        Assert.Equal(3, component.Node.ChildCount);
        game.Step();
        Assert.Equal([b], component.Node.Children);

        new Node("Z", component.Node);
        new Node("W", component.Node);
        component.RemoveAllChild();
        game.Step();
        Assert.Equal(0, component.Node.ChildCount);
        // The locals still hold references, so this passes only because comparing a destroyed node
        // with null gives true.
        Assert.True(a == null && c == null);
    }

    [Fact]
    public void Touch_switches_and_shakes_reach_the_ui_root()
    {
        component.CanTouch = false;
        component.CanUITouch = false;
        Assert.False(root.CanTouch);
        Assert.False(root.CanUITouch);
        component.CanTouch = true;
        Assert.True(root.CanTouch);

        component.DoShake();
        Assert.True(root.Shaking);
        // A shake without an argument is over within 0.6 seconds. DoShake(2) is still running at
        // 1.5 seconds and has ended by 2.1.
        game.World.StepSeconds(0.6, 1.0 / 60);
        Assert.False(root.Shaking);
        component.DoShake(2);
        game.World.StepSeconds(1.5, 1.0 / 60);
        Assert.True(root.Shaking);
        game.World.StepSeconds(0.6, 1.0 / 60);
        Assert.False(root.Shaking);
        component.ShowTop("B005");
        Assert.Equal(LanguageManager.GetText("B005"), root.TopText);
    }

    [Fact]
    public void A_second_Init_runs_like_the_first()
    {
        var counted = new Node("Counted").AddComponent<CountingBase>();
        counted.Init();
        // Init has no run-once guard in the base class, so an override must cope with being called
        // again.
        counted.Init();
        Assert.Equal(2, counted.Inits);
    }

    sealed class CountingBase : GameBase
    {
        public int Inits;
        public override void Init() { base.Init(); Inits++; }
    }
}
