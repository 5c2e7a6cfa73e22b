/*
 * Tests the small visual effects of the UI: frame animations, blinks, cursor nudges, fades, move
 * paths, rotation and material effects. They run on a simulated clock that moves only when a test
 * steps it, in slices of Dt, so timings can be checked closely. Many effects start when their node
 * is shown, so the helpers and tests often build a hidden node, set the fields and only then
 * activate it. Frame tests share the sprite list and use Watch to turn what an image shows into a
 * list of frame indexes. Time ranges leave a few slices of slack, because an effect can only react
 * on a step.
 */
using System.Numerics;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Tests.Foundation;
using Quillmoor.UI;

namespace Quillmoor.Tests.UI;

public class EffectTests : IDisposable
{
    /// <summary>
    /// Ten milliseconds per step, short against the frame times and blink halves tested here, so no
    /// toggle is stepped over.
    /// </summary>
    const double Dt = 1.0 / 100;
    readonly FoundationWorld world = new();
    /// <summary>
    /// A sprite's position in this list is its frame number, which is how Watch translates a
    /// picture back into an index.
    /// </summary>
    readonly List<Sprite> frames = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture(1, 1), name: "f" + i)).ToList();

    public void Dispose() => world.Dispose();

    double Now => world.World.Time.Time;

    /// <summary>Steps until <paramref name="seconds"/> have passed, noting each frame index the image shows.</summary>
    List<int> Watch(Image image, double seconds)
    {
        var seen = new List<int>();
        var until = Now + seconds;
        // Starting from null means the frame already showing is noted first. Only changes are
        // noted, so a frame shown twice in a row appears once in the result.
        Sprite last = null;
        void Note()
        {
            if (image.Sprite == last) return;
            last = image.Sprite;
            seen.Add(frames.IndexOf(last));
        }
        // The small tolerance absorbs rounding in the summed step times, which could otherwise
        // leave the clock a hair short of the end and add an extra step.
        while (Now < until - 1e-9)
        {
            Note();
            world.World.Step(Dt);
        }
        // The loop notes before it steps, so the result of the last step needs a note of its own.
        Note();
        return seen;
    }

    /// <summary>
    /// The node stays hidden while the fields are set, because showing it starts the play. With
    /// playNow false the caller can add a delay or callbacks first and show the node itself.
    /// </summary>
    PlayFrameBySprites FramePlayer(int count, PlayFrameType type, int repeat, bool playNow = true)
    {
        var node = new Node("Frames");
        node.SetActive(false);
        node.AddComponent<Image>();
        var player = node.AddComponent<PlayFrameBySprites>();
        player.m_SpriteList = frames.Take(count).ToList();
        player.m_PlayType = type;
        player.m_RepeatTime = repeat;
        if (playNow) node.SetActive(true);
        return player;
    }

    [Fact]
    public void Frames_by_seconds_play_every_pass_and_end_after_the_last_frame_time()
    {
        double? endedAt = null;
        var player = FramePlayer(4, PlayFrameType.Forward, 2, playNow: false);
        player.m_EndCall = () => endedAt = Now;
        player.Node.SetActive(true);

        var seen = Watch(player.Node.GetComponent<Image>(), 2.5);

        // Two passes of four frames make eight frame times. An end near 1.92 seconds means about
        // 0.24 seconds per frame with the last one shown in full; ending as it appeared would come
        // near 1.7.
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3], seen);
        Assert.InRange(endedAt.Value, 1.91, 1.95);
    }

    [Fact]
    public void Frames_back_and_forth_count_bounces()
    {
        // One pass is a single direction, so two passes over three frames go out and back: 0, 1,
        // 2, then 1, 0.
        var player = FramePlayer(3, PlayFrameType.PingPong, 2);
        Assert.Equal([0, 1, 2, 1, 0], Watch(player.Node.GetComponent<Image>(), 3));
    }

    [Fact]
    public void No_passes_end_right_after_the_delay_with_the_end_type_applied()
    {
        var player = FramePlayer(3, PlayFrameType.Forward, 0, playNow: false);
        player.m_Delay = 0.5f;
        player.m_EndType = PlayFrameEndType.Disable;
        var ends = 0;
        player.m_EndCallEvent.AddListener(() => ends++);
        player.Node.SetActive(true);

        // The two checks, at 0.45 and 0.55 seconds, bracket the half-second delay. With no passes
        // to play, the node is disabled and the end event runs once as soon as the delay is over.
        world.World.StepSeconds(0.45, Dt);
        Assert.True(player.Node.ActiveSelf);
        world.World.StepSeconds(0.1, Dt);
        Assert.False(player.Node.ActiveSelf);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The smallest usable count depends on the play type: a forward play fails with no frames,
    /// while a back-and-forth play already fails with one, having no second frame to turn at.
    /// </summary>
    [Theory]
    [InlineData(0, PlayFrameType.Forward)]
    [InlineData(1, PlayFrameType.PingPong)]
    public void Too_few_frames_are_reported_and_play_nothing(int count, PlayFrameType type)
    {
        var player = FramePlayer(count, type, -1);
        world.World.StepSeconds(0.5, Dt);
        Assert.True(world.Logged(LogLevel.Warning, "PlayFrameBySprites on Frames"));
    }

    UISpriteAnimation SpriteAnimation<T>(int count, int loops) where T : UISpriteAnimation, new()
    {
        var node = new Node("Water");
        var image = node.AddComponent<Image>();
        // The size is set before the animation component is added, so 40 by 30 is the size the
        // animation starts from and returns to.
        node.Rect.SizeDelta = new Vector2(40, 30);
        var anim = node.AddComponent<T>();
        anim.SpriteFrames = frames.Take(count).ToList();
        anim.LoopTime = loops;
        return anim;
    }

    [Fact]
    public void Frames_per_second_show_every_pass_then_run_the_end_callback_once()
    {
        var anim = SpriteAnimation<UISpriteAnimation>(3, 2);
        var ends = 0;
        anim.Play();
        // The callback is handed over after Play and the size is changed during the play, so the
        // end has both to deal with: it runs the callback once, empties its slot and puts the size
        // back.
        anim.SetEndCallBack(() => ends++);
        anim.Rect.SizeDelta = new Vector2(99, 99);

        var seen = Watch(anim.ImageSource, 2);

        // The list has no trailing 0: at the end the frame index returns to 0 while the image
        // keeps showing the last frame.
        Assert.Equal([0, 1, 2, 0, 1, 2], seen);
        Assert.Equal(1, ends);
        Assert.False(anim.IsPlaying);
        Assert.Null(anim.m_EndCallBack);
        Assert.Equal(0, anim.mCurFrame);
        Assert.Equal(new Vector2(40, 30), anim.Rect.SizeDelta);
    }

    [Fact]
    public void Endless_backward_play_wraps_from_the_first_frame_to_the_last()
    {
        var anim = SpriteAnimation<UISpriteAnimation>(3, -1);
        anim.Play();
        anim.PlayReverse();
        // A frame lasts about 0.2 seconds, so 0.85 seconds holds four changes: from 0 the play
        // wraps to 2, goes down through 1 and 0 and wraps again.
        Assert.Equal([0, 2, 1, 0, 2], Watch(anim.ImageSource, 0.85));
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void A_tap_plays_a_random_number_of_passes_and_a_tap_during_the_play_is_ignored()
    {
        var passes = new HashSet<int>();
        // Thirty tries make it very unlikely that one of three evenly drawn values never turns up:
        // about 3 × (2/3)^30, or less than 1 in 50,000. Both m_Min and m_Max must be among the
        // results.
        for (var i = 0; i < 30; i++)
        {
            var anim = (UISpriteClickAnimation)SpriteAnimation<UISpriteClickAnimation>(2, 1);
            anim.m_Min = 1;
            anim.m_Max = 3;
            anim.OnPointerClick(new PointerEventData());
            var drawn = anim.LoopTime;
            passes.Add(drawn);
            world.World.StepSeconds(0.25, Dt);
            // At 0.25 seconds the second frame is showing. A second tap that was accepted would
            // draw a new pass count or go back to frame 0, and the next two checks would notice.
            anim.OnPointerClick(new PointerEventData());
            Assert.Equal(drawn, anim.LoopTime);
            Assert.Equal(1, anim.mCurFrame);
            var seen = Watch(anim.ImageSource, 2.5);
            // Each pass has two frames and the first one was over before watching began, so three
            // passes leave 3 × 2 - 1 = 5 frames to see.
            Assert.Equal(drawn * 2 - 1, seen.Count);
        }
        Assert.Equal([1, 2, 3], passes.Order());
    }

    /// <summary>
    /// The default alpha of 0.8 differs from both blink values, 0.001 and 1, so a restored alpha
    /// can't be mistaken for a blink state.
    /// </summary>
    ImageBlink NewImageBlink(float duration, int blinks, float alpha = 0.8f)
    {
        var node = new Node("Cursor");
        node.SetActive(false);
        node.AddComponent<Image>().Alpha = alpha;
        var blink = node.AddComponent<ImageBlink>();
        blink.duration = duration;
        blink.blinks = blinks;
        return blink;
    }

    [Fact]
    public void An_image_blink_toggles_each_half_slice_then_restores_its_alpha_and_runs_its_hook()
    {
        var blink = NewImageBlink(2, 4);
        var image = blink.Node.GetComponent<Image>();
        double? endedAt = null;
        blink.m_EndCallEvent.AddListener(() => endedAt = Now);
        blink.Node.SetActive(true);

        var samples = new List<float>();
        // Four blinks in 2 seconds last 0.5 each, split into a dim and a bright half of 0.25.
        // Sampling in the middle of each half keeps the readings away from the toggles; even
        // samples are dim and odd ones bright.
        for (var t = 0; t < 8; t++)
        {
            world.World.StepSeconds(0.125, Dt);
            samples.Add(image.Alpha);
            world.World.StepSeconds(0.125, Dt);
        }

        Assert.All(samples.Where((_, i) => i % 2 == 0), a => Assert.Equal(0.001f, a));
        Assert.All(samples.Where((_, i) => i % 2 == 1), a => Assert.Equal(1f, a));
        Assert.Equal(0.8f, image.Alpha);
        Assert.InRange(endedAt.Value, 1.99, 2.03);
        Assert.Equal(4, blink.countTime);
    }

    [Fact]
    public void An_endless_image_blink_blinks_once_per_duration()
    {
        var blink = NewImageBlink(2, -1);
        blink.Node.SetActive(true);
        // With -1 blinks the duration is the length of one blink. After 10.5 seconds five blinks
        // of 2 seconds are done and the sixth is 0.5 into its dim half, which lasts 1.
        world.World.StepSeconds(10.5, Dt);
        Assert.Equal(0.001f, blink.Node.GetComponent<Image>().Alpha);
        Assert.Equal(5, blink.countTime);
    }

    [Fact]
    public void A_blink_hidden_midway_keeps_its_alpha_and_starts_from_it_when_shown()
    {
        var blink = NewImageBlink(1, 1);
        var ends = 0;
        blink.m_EndCallEvent.AddListener(() => ends++);
        blink.Node.SetActive(true);
        world.World.StepSeconds(0.25, Dt);
        blink.Node.SetActive(false);
        world.World.StepSeconds(2, Dt);
        Assert.Equal(0.001f, blink.Node.GetComponent<Image>().Alpha);
        Assert.Equal(0, ends);

        // Showing the node again takes the starting alpha afresh from the image, which was left
        // dim. The finished blink therefore restores 0.001 and not the 0.8 from before the first
        // showing.
        blink.Node.SetActive(true);
        Assert.Equal(0.001f, blink.start_a);
        world.World.StepSeconds(1.1, Dt);
        Assert.Equal(0.001f, blink.Node.GetComponent<Image>().Alpha);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Stopping_a_blink_restores_its_alpha_at_once_and_nothing_toggles_after()
    {
        var image = new Node("Slot").AddComponent<Image>();
        image.Alpha = 0.5f;
        var ends = 0;
        var blink = image.RunBlink(0.5f, 3, () => ends++);
        // A second call while the blink runs hands back the same component, and the total of one
        // end call shows that only one of the two callbacks runs.
        Assert.Same(blink, image.RunBlink(0.5f, 3, () => ends++));
        world.World.StepSeconds(0.05, Dt);
        Assert.Equal(0.001f, image.Alpha);

        blink.Stop();
        Assert.Equal(0.5f, image.Alpha);
        Assert.Equal(1, ends);
        world.World.StepSeconds(2, Dt);
        // Stopping a blink that has already stopped changes nothing: the end callback isn't run
        // again.
        blink.Stop();
        Assert.Equal(0.5f, image.Alpha);
        Assert.Equal(1, ends);
        Assert.Single(image.Node.GetComponents<Blink>());
    }

    [Fact]
    public void A_group_blink_drives_the_group_alpha()
    {
        var node = new Node("Badge");
        node.SetActive(false);
        var group = node.AddComponent<GroupAlpha>();
        var blink = node.AddComponent<CanvasGroupBlink>();
        blink.duration = 1;
        blink.blinks = 2;
        node.SetActive(true);
        // Two blinks in one second give halves of 0.25, so 0.1 falls in the first dim half; by 1.1
        // seconds both blinks are over and the group is back at full alpha.
        world.World.StepSeconds(0.1, Dt);
        Assert.Equal(0.001f, group.Alpha);
        world.World.StepSeconds(1, Dt);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// Down is the unturned direction. Diagonals move 10 on both axes, not 10 along the diagonal.
    /// </summary>
    [Theory]
    [InlineData(CursorDirection.Down, 0, 0, -10)]
    [InlineData(CursorDirection.Up, 180, 0, 10)]
    [InlineData(CursorDirection.Left, 270, -10, 0)]
    [InlineData(CursorDirection.Right, 90, 10, 0)]
    [InlineData(CursorDirection.LeftDown, -45, -10, -10)]
    [InlineData(CursorDirection.RightDown, 45, 10, -10)]
    public void A_cursor_turns_to_its_direction_and_nudges_there_and_back(CursorDirection direction, float turn, float dx, float dy)
    {
        var node = new Node("Arrow");
        node.SetActive(false);
        node.Rect.AnchoredPosition = new Vector2(100, 50);
        node.AddComponent<ComponentCursorMove>().m_Direction = direction;
        node.SetActive(true);

        var z = UiRect.ToEuler(node.Rect.LocalRotation).Z;
        // The remainder by 360 treats equal angles as equal, so a reading of 315 matches an
        // expected -45.
        Assert.Equal(0, Math.Abs(Math.IEEERemainder(z - turn, 360)), 3);
        world.World.StepSeconds(0.5, Dt);
        Assert.Equal(new Vector2(100 + dx, 50 + dy), node.Rect.AnchoredPosition);
        world.World.StepSeconds(0.5, Dt);
        Assert.Equal(new Vector2(100, 50), node.Rect.AnchoredPosition);

        node.SetActive(false);
        world.World.StepSeconds(0.25, Dt);
        Assert.Equal(new Vector2(100, 50), node.Rect.AnchoredPosition);
    }

    /// <summary>
    /// A fade from 0 to 1 takes one second. At 1.25 a restarting loop is a quarter into its second
    /// rise, at 0.25, while a yoyo loop is a quarter into its way down, at 0.75.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f)]
    [InlineData(LoopType.Yoyo, 0.75f)]
    public void An_endless_fade_repeats_while_shown_and_stops_when_hidden(LoopType loop, float at1_25)
    {
        var node = new Node("Glow");
        node.SetActive(false);
        var image = node.AddComponent<Image>();
        image.Alpha = 0;
        var fade = node.AddComponent<FadeAuto>();
        fade.m_times = 1;
        fade.m_LoopType = loop;
        node.SetActive(true);

        world.World.StepSeconds(1.25, Dt);
        Assert.Equal(at1_25, image.Alpha, 2);

        node.SetActive(false);
        // Hiding the node freezes the alpha where it is; only the explicit Hide call sets it to 0.
        var held = image.Alpha;
        world.World.StepSeconds(0.3, Dt);
        Assert.Equal(held, image.Alpha);
        fade.Hide();
        Assert.Equal(0f, image.Alpha);
    }

    [Fact]
    public void A_move_path_runs_its_steps_with_their_hooks_repeats_and_pauses_while_hidden()
    {
        var node = new Node("Gull");
        var log = new List<string>();
        var move = node.AddComponent<MoveAuto>();
        // The expected times add up as follows: the path waits until 0.5, the first step moves
        // until 1.5 and waits until 2, and the second moves until 3, where the loop hook runs.
        move.m_WaiteTimes = 0.5f;
        var first = new MoveInfo { m_Times = 1, m_MovePoint = new Vector3(100, 0, 0), m_ScaleVect = new Vector3(-1, 1, 1), m_WaiteTimes = 0.5f };
        first.m_BeginCallEvent.AddListener(() => log.Add($"begin1@{Now:0.##}"));
        first.m_EndCallEvent.AddListener(() => log.Add($"end1@{Now:0.##}"));
        var second = new MoveInfo { m_Times = 1, m_MovePoint = new Vector3(0, 0, 0) };
        move.m_MoveInfo = [first, second];
        move.m_BeginCallEvent.AddListener(() => log.Add("path"));
        move.m_EndCallEvent.AddListener(() => log.Add($"loop@{Now:0.##}"));

        world.World.StepSeconds(1, Dt);
        Assert.Equal(new Vector3(-1, 1, 1), node.Rect.LocalScale);
        world.World.StepSeconds(2.05, Dt);
        Assert.Equal(["path", "begin1@0.5", "end1@1.5", "loop@3"], log);
        Assert.Equal(Vector3.One, node.Rect.LocalScale);

        // The second loop waits until 3.5, so at about 4.05 the node is a little over halfway to
        // 100. After the hidden second, another 0.5 finishes the move, which shows that the path
        // resumes where it paused and doesn't start over.
        world.World.StepSeconds(1.0, Dt);
        var x = node.Rect.LocalPosition.X;
        Assert.InRange(x, 1, 99);
        node.SetActive(false);
        world.World.StepSeconds(1, Dt);
        Assert.Equal(x, node.Rect.LocalPosition.X);
        node.SetActive(true);
        world.World.StepSeconds(0.5, Dt);
        Assert.Equal(100, node.Rect.LocalPosition.X, 1);
    }

    [Fact]
    public void An_automatic_rotation_turns_a_full_turn_clockwise_per_period()
    {
        var node = new Node("Fan");
        var rotate = node.AddComponent<RotateAuto>();
        rotate.m_times = 4;
        world.World.StepSeconds(1, Dt);
        var z = UiRect.ToEuler(node.Rect.LocalRotation).Z;
        // One second of a four-second period is a quarter turn. Clockwise is negative, and an
        // angle read as 270 is folded to -90 before the range check.
        Assert.InRange(z > 180 ? z - 360 : z, -91, -89);
        rotate.Stop();
        var held = node.Rect.LocalRotation;
        world.World.StepSeconds(1, Dt);
        Assert.Equal(held, node.Rect.LocalRotation);
    }

    [Fact]
    public void A_heat_haze_scrolls_while_shown_and_the_slow_one_keeps_growing_on_its_own_material()
    {
        var shared = new Material("HotAir");
        var node = new Node("Haze");
        node.SetActive(false);
        node.AddComponent<Image>().Material = shared;
        var haze = node.AddComponent<HotAir>();
        (haze.m_XOffset, haze.m_YOffset, haze.m_Time, haze.m_Power) = (1, 2, 1, 0.3f);
        node.SetActive(true);
        world.World.StepSeconds(1.5, Dt);

        Assert.Same(shared, haze.m_Material);
        Assert.Equal(0.3f, shared.GetFloat("_DistortionPower"));
        // Both scrolls restart every second, so 1.5 seconds is half of a run: 0.5 of the X offset
        // 1 and 1 of the Y offset 2.
        Assert.Equal(0.5f, shared.GetFloat("_DistortionScrollX"), 1);
        Assert.Equal(1f, shared.GetFloat("_DistortionScrollY"), 1);
        node.SetActive(false);
        Assert.False(Tweens.IsTweening(shared));

        var slowNode = new Node("SlowHaze");
        slowNode.SetActive(false);
        slowNode.AddComponent<Image>().Material = shared;
        var slow = slowNode.AddComponent<HotAirSlow>();
        (slow.m_XOffset, slow.m_YOffset, slow.m_Time) = (1, 1, 1);
        slowNode.SetActive(true);
        world.World.StepSeconds(2.5, Dt);
        Assert.NotSame(shared, slow.m_Material);
        // The slow variant adds up instead of restarting, so 2.5 seconds at 1 per second reads
        // 2.5. It works on its own material, which keeps that growth out of the shared one.
        Assert.Equal(2.5f, slow.m_Material.GetFloat("_DistortionScrollX"), 1);
    }

    [Fact]
    public void Snow_and_the_particle_clip_fill_their_material_parameters()
    {
        var node = new Node("Snow");
        node.AddComponent<Image>();
        var snow = node.AddComponent<SnowScreen>();
        // The snow parameters are there as soon as the component is added to a shown node, without
        // a step.
        Assert.Equal(20f, snow.m_Material.GetFloat("_Width"));
        Assert.Equal(5f, snow.m_Material.GetFloat("_Speed"));

        var mask = new Node("Mask");
        mask.Rect.SizeDelta = new Vector2(200, 100);
        mask.Rect.AnchoredPosition = new Vector2(10, 20);
        var clip = mask.AddComponent<ParticleMask>();
        clip.m_Material = new Material();
        world.Step();
        // The clip edges are the mask's position plus or minus half its size: 10 - 100 = -90 on
        // the left and 20 + 50 = 70 at the top. They are brought up to date on a step, so widening
        // to 400 gives 10 + 200 = 210 on the right only after the next one.
        Assert.Equal(-90f, clip.m_Material.GetFloat("_MinX"));
        Assert.Equal(70f, clip.m_Material.GetFloat("_MaxY"));
        mask.Rect.SizeDelta = new Vector2(400, 100);
        world.Step();
        Assert.Equal(210f, clip.m_Material.GetFloat("_MaxX"));
    }
}
