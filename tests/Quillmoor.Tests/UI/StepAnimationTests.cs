/*
 * Checks the three ways a UI animation is played: step lists, numbered state machine hooks and
 * clips. A step-list test fills m_AnimInfos, calls InitSequence with a key, then PlayTweener, and
 * moves the game clock with Run. Hooks write their name and firing time into one shared list, so a
 * single comparison covers order, timing and silence. The root probe tells whether the UI blocker
 * was released, since an animation that forgets it would leave the player unable to tap.
 */
using System.Numerics;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Tests.Model;
using Quillmoor.UI;
using Quillmoor.Model;

namespace Quillmoor.Tests.UI;

public class StepAnimationTests : IDisposable
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, and times such as 0.25 or 1.5 are whole numbers
    /// of steps (4 and 24). Hook times can therefore be compared as text; a step of 0.1 would
    /// drift.
    /// </summary>
    const double Dt = 1.0 / 16;
    readonly GameWorld game = new();
    readonly RootProbe root;
    readonly AnimationComponent anim;
    /// <summary>
    /// xUnit builds a new instance for each case, so the list starts empty every time.
    /// </summary>
    readonly List<string> fired = new();

    public StepAnimationTests()
    {
        game.OpenRecords();
        GameDataManager.GetMissionDatas(0);
        root = new RootProbe();
        anim = new Node("Drawer").AddComponent<AnimationComponent>();
    }

    public void Dispose() => game.Dispose();

    double Now => game.World.Time.Time;

    void Run(double seconds) => game.World.StepSeconds(seconds, Dt);

    /// <summary>
    /// The time is read when the hook fires, not when it is made. The format drops trailing zeros,
    /// so one second is written as "a@1".
    /// </summary>
    EventTrigger Hook(string name)
    {
        var t = new EventTrigger();
        t.m_CallBackEvent.AddListener(() => fired.Add($"{name}@{Now:0.###}"));
        return t;
    }

    static Image NewImage(string name) => new Node(name).AddComponent<Image>();

    /// <summary>
    /// Without an image the step gets a new one of its own, so overlapping moves do not pull at the
    /// same rectangle.
    /// </summary>
    AnimComInfo Move(float x, float time, float delay = 0, string hook = null, Image image = null) => new()
    {
        m_AnimType = AnimType.Move, m_Image = image ?? NewImage("Target"), m_Value = new Vector3(x, 0, 0), m_Time = time,
        m_Delay = delay, m_CallBack = hook == null ? null : Hook(hook),
    };

    /// <summary>
    /// Run is not called: both calls must come inside PlayTweener, with the clock still at 0.
    /// </summary>
    [Fact]
    public void An_empty_step_list_ends_at_once_with_the_hook_before_the_continuation()
    {
        anim.m_CompleteCall = Hook("complete");
        anim.OnEndCall = () => fired.Add("end");
        anim.InitSequence("Op");

        anim.PlayTweener();

        Assert.Equal(["complete@0", "end"], fired);
        Assert.True(root.CanUITouch);
    }

    /// <summary>
    /// With m_SequenceType 0 the durations add up: 1, then 1 + 0.5 = 1.5, then 1.5 + 2 = 3.5. The
    /// interval takes its length from m_Time here.
    /// </summary>
    [Fact]
    public void Appended_steps_run_one_after_another_with_each_hook_right_after_its_step()
    {
        anim.m_SequenceType = 0;
        anim.m_AnimInfos = [Move(10, 1, hook: "a"), new AnimComInfo { m_AnimType = AnimType.Interval, m_Time = 0.5f, m_CallBack = Hook("pause") }, Move(20, 2, hook: "b")];
        anim.m_CompleteCall = Hook("complete");
        anim.InitSequence("Op");

        anim.PlayTweener();
        Assert.False(root.CanUITouch);
        Run(4);

        Assert.Equal(["a@1", "pause@1.5", "b@3.5", "complete@3.5"], fired);
        Assert.True(root.CanUITouch);
        Assert.Equal(20, anim.m_AnimInfos[2].m_Image.Rect.AnchoredX);
    }

    /// <summary>
    /// Here m_Delay sets the start of a step, counted from the start of the sequence: the second
    /// move runs from 0.5 to 1.5. The interval has only a delay, so its hook marks the moment 0.25.
    /// The list order does not matter for the firing order.
    /// </summary>
    [Fact]
    public void Timed_steps_overlap_and_each_hook_fires_when_its_own_step_ends()
    {
        var first = Move(10, 1, 0, "a");
        anim.m_AnimInfos = [first, Move(20, 1, 0.5f, "b"), new AnimComInfo { m_AnimType = AnimType.Interval, m_Delay = 0.25f, m_CallBack = Hook("mark") }];
        anim.m_CompleteCall = Hook("complete");
        anim.InitSequence("Op");

        anim.PlayTweener();
        Run(0.75);
        // At 0.75 both moves must be under way. The ranges are wide so that the check does not
        // depend on the easing curve.
        Assert.InRange(first.m_Image.Rect.AnchoredX, 1, 9.9f);
        Assert.InRange(anim.m_AnimInfos[1].m_Image.Rect.AnchoredX, 0.1f, 19.9f);
        Run(1);

        Assert.Equal(["mark@0.25", "a@1", "b@1.5", "complete@1.5"], fired);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_done_operation_fires_no_step_hook(int layout)
    {
        // The saved key must equal the one given to InitSequence, as it is what marks the
        // operation as done.
        DataMgr.SaveDo("Op");
        anim.m_SequenceType = layout;
        anim.m_AnimInfos = [Move(10, 1, hook: "a"), Move(20, 1, hook: "b")];
        anim.InitSequence("Op");

        anim.PlayTweener();
        // Longer than both moves end to end (2 seconds), so a late hook would be caught in either
        // layout.
        Run(2.5);

        Assert.Empty(fired);
        Assert.True(root.CanUITouch);
    }

    /// <summary>
    /// The first move ends at 1, before the key is saved at 1.5, and the second ends at 2, after
    /// it. A check made once at the start would let "b" through.
    /// </summary>
    [Fact]
    public void A_timed_hook_asks_each_time_so_a_step_ending_after_the_key_was_saved_is_silent()
    {
        anim.m_AnimInfos = [Move(10, 1, hook: "a"), Move(20, 2, hook: "b")];
        anim.InitSequence("Op");
        anim.PlayTweener();
        Run(1.5);
        DataMgr.SaveDo("Op");
        Run(1);

        Assert.Equal(["a@1"], fired);
    }

    [Fact]
    public void A_colour_step_ends_at_the_given_channels_over_255_and_full_alpha()
    {
        var image = NewImage("Lamp");
        // Starts away from 1, so the last check shows that the step itself brings the alpha to
        // full.
        image.Alpha = 0.3f;
        anim.m_AnimInfos = [new AnimComInfo { m_AnimType = AnimType.Color, m_Image = image, m_Value = new Vector3(255, 128, 0) }];
        anim.InitSequence("Op");
        anim.PlayTweener();
        Run(1.1);

        Assert.Equal(1f, image.Color.r, 4);
        Assert.Equal(128 / 255f, image.Color.g, 4);
        Assert.Equal(0f, image.Color.b, 4);
        Assert.Equal(1f, image.Color.a, 4);
    }

    /// <summary>
    /// Each of the first four steps lacks something it needs: a GroupAlpha, an image, a text or a
    /// known type. If one of the 5 second steps still took its time, "a" would fire at 6 or later
    /// instead of 1.
    /// </summary>
    [Fact]
    public void Steps_without_a_target_or_a_group_are_skipped_whole_and_the_others_keep_their_timing()
    {
        anim.m_SequenceType = 0;
        anim.m_AnimInfos =
        [
            new AnimComInfo { m_AnimType = AnimType.FadeCanvasGroup, m_Image = NewImage("NoGroup"), m_Time = 5, m_CallBack = Hook("group") },
            new AnimComInfo { m_AnimType = AnimType.Scale, m_Time = 5, m_CallBack = Hook("noImage") },
            new AnimComInfo { m_AnimType = AnimType.TextFade, m_Time = 5, m_CallBack = Hook("noText") },
            new AnimComInfo { m_AnimType = (AnimType)42, m_Image = NewImage("Odd"), m_CallBack = Hook("odd") },
            Move(10, 1, hook: "a"),
        ];
        anim.m_CompleteCall = Hook("complete");
        anim.InitSequence("Op");
        anim.PlayTweener();
        Run(1.5);

        Assert.Equal(["a@1", "complete@1"], fired);
    }

    /// <summary>
    /// The clock never moves, so delays and durations play no part: even the group fade with a
    /// delay of 2 is at its end value. The fades of a group and the fill amount read their end from
    /// m_Value.Z, the size from X and Y. Only the completion hook fires; the move's own hook "a"
    /// stays silent.
    /// </summary>
    [Fact]
    public void SetComplete_shows_every_end_value_at_once_without_forcing_the_step_hooks()
    {
        var group = NewImage("Panel");
        group.Node.AddComponent<GroupAlpha>();
        var text = new Node("Caption").AddComponent<Label>();
        anim.m_AnimInfos =
        [
            Move(30, 1, hook: "a"),
            new AnimComInfo { m_AnimType = AnimType.FadeCanvasGroup, m_Image = group, m_Value = new Vector3(0, 0, 0.25f), m_Delay = 2 },
            new AnimComInfo { m_AnimType = AnimType.TextFade, m_Text = text, m_Value = Vector3.Zero },
            new AnimComInfo { m_AnimType = AnimType.Size, m_Image = group, m_Value = new Vector3(40, 50, 0) },
            new AnimComInfo { m_AnimType = AnimType.FillAmount, m_Image = group, m_Value = new Vector3(0, 0, 0.5f) },
        ];
        anim.m_CompleteCall = Hook("complete");
        anim.InitSequence("Op");
        // Set beforehand so that the closing check shows SetComplete itself gives input back.
        root.Root.SetUITouch(false);

        anim.SetComplete();

        Assert.Equal(30, anim.m_AnimInfos[0].m_Image.Rect.AnchoredX);
        Assert.Equal(0.25f, group.GetComponent<GroupAlpha>().Alpha, 4);
        Assert.Equal(0f, text.Alpha);
        Assert.Equal(new Vector2(40, 50), group.Rect.SizeDelta);
        Assert.Equal(0.5f, group.FillAmount, 4);
        Assert.Equal(["complete@0"], fired);
        Assert.True(root.CanUITouch);
    }

    [Fact]
    public void Playing_a_finished_sequence_again_ends_at_once_instead_of_leaving_the_ui_blocked()
    {
        var ends = 0;
        anim.m_AnimInfos = [Move(10, 1)];
        anim.OnEndCall = () => ends++;
        anim.InitSequence("Op");
        anim.PlayTweener();
        Run(1.5);

        // No time passes after this call, so the second end must come from within it.
        anim.PlayTweener();

        Assert.Equal(2, ends);
        Assert.True(root.CanUITouch);
    }

    /// <summary>
    /// RotateAdd turns from the angle the wheel has now, so two plays of 90 give 180. A sequence
    /// that was not rebuilt would stay at 90, and one that restored the start angle would too.
    /// </summary>
    [Fact]
    public void A_repeating_animation_is_rebuilt_and_plays_again()
    {
        var ends = 0;
        var step = new AnimComInfo { m_AnimType = AnimType.RotateAdd, m_Image = NewImage("Wheel"), m_Value = new Vector3(0, 0, 90) };
        anim.m_repetitionAnim = true;
        anim.m_AnimInfos = [step];
        anim.OnEndCall = () => ends++;
        anim.InitSequence("Op");
        anim.PlayTweener();
        Run(1.5);
        anim.PlayTweener();
        // Blocked again, which tells a real second play from one that ends at once.
        Assert.False(root.CanUITouch);
        Run(1.5);

        Assert.Equal(2, ends);
        Assert.True(root.CanUITouch);
        Assert.Equal(180f, step.m_Image.Rect.LocalEulerAngles.Z, 1);
    }

    /// <summary>
    /// The hook array has two entries: 0 holds a hook and 1 is null, while -1 and 2 lie outside it.
    /// The last three must be ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Numbered_state_machine_events_fire_only_an_existing_hook(int index, bool fires)
    {
        var receiver = new Node("Machine").AddComponent<AnimatorBase>();
        receiver.m_PlayCall = [Hook("zero"), null];
        receiver.AnimatormPlayCallback(index);
        Assert.Equal(fires, fired.Count == 1);
    }

    /// <summary>
    /// The optional end event sits exactly at the clip's length. Events are added before Seal,
    /// whose result is what the player receives.
    /// </summary>
    ClipPlayer ClipOn(Node node, float length, bool withEnd, bool loop = false)
    {
        var clip = new AnimationClip { Name = "Open", Length = length, Loop = loop };
        if (withEnd) clip.Events.Add(new ClipEvent { Time = length, Function = "AnimEnd" });
        var player = node.AddComponent<ClipPlayer>();
        player.AddClip(clip.Seal());
        return player;
    }

    /// <summary>
    /// The clip lasts 1 second and is checked at 0.5 and 1.2. A looping clip without the event
    /// never stops by itself, yet the end must be reported after one pass, and exactly once.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_clip_animation_unblocks_the_ui_at_its_end_with_or_without_its_end_event(bool withEnd, bool loop)
    {
        TypeRegistry.RegisterAssembly(typeof(AnimBase).Assembly);
        var node = new Node("Lid");
        ClipOn(node, 1, withEnd, loop);
        var clip = node.AddComponent<AnimBase>();
        var owner = node.AddComponent<TovexAnimComponent>();
        owner.m_Anim = clip;
        var ends = 0;

        owner.PlayAnim(() => ends++);
        Assert.False(root.CanUITouch);
        Run(0.5);
        Assert.Equal(0, ends);
        Run(0.7);

        Assert.Equal(1, ends);
        Assert.True(root.CanUITouch);
    }

    /// <summary>
    /// The node has no ClipPlayer, so there is nothing to wait for and the callback must come
    /// inside PlayAnim.
    /// </summary>
    [Fact]
    public void A_clip_animation_without_a_clip_unblocks_at_once()
    {
        var owner = new Node("Bare").AddComponent<TovexAnimComponent>();
        owner.m_Anim = owner.Node.AddComponent<AnimBase>();
        var ends = 0;
        owner.PlayAnim(() => ends++);
        Assert.Equal(1, ends);
        Assert.True(root.CanUITouch);
    }

    /// <summary>
    /// AnimEnd is called twice on purpose: both the callback given to PlayAnim and the completion
    /// hook must run each time, so neither may be cleared after its first use.
    /// </summary>
    [Fact]
    public void Clip_events_shake_the_ui_root_and_the_end_keeps_its_callback()
    {
        var clip = new Node("Clip").AddComponent<AnimBase>();
        var calls = 0;
        clip.PlayAnim(() => calls++);
        clip.m_CompleteCall = Hook("done");
        clip.DoShake();
        clip.AnimEnd();
        clip.AnimEnd();

        Assert.True(root.Shaking);
        Assert.Equal(2, calls);
        Assert.Equal(2, fired.Count);
    }
}
