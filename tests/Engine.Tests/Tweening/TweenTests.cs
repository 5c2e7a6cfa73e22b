/*
 * Checks tweens from creation to completion by stepping a TestWorld and reading the target back.
 * TweenTests covers handles, loops, sequences and callbacks, largely on fakes and a node's Rect;
 * TweenPlayerTests covers the component that plays a configured tween; WidgetTargetTests covers
 * real widgets and a material. xUnit builds a new instance of the class for each test case, so the
 * TestWorld field is fresh and is created before the constructor or test makes its nodes. Expected
 * values mostly come from linear easing, where progress is simply elapsed time over duration.
 */
using System.Numerics;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.UI;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // A power of two, so stepped time adds up exactly.
    const double Dt = 1.0 / 64;
    readonly TestWorld tw = new();
    readonly Node node;
    readonly FakeImage image;

    public TweenTests()
    {
        node = new Node("Img");
        image = node.AddComponent<FakeImage>();
        // Starting at 0 makes a one-second linear fade to 1 read as the elapsed seconds.
        image.Alpha = 0;
    }

    public void Dispose() => tw.Dispose();

    void Run(double seconds) => tw.World.StepSeconds(seconds, Dt);

    /// <summary>
    /// A loop lasts one second, so the whole part of the time picks the loop and the fraction the
    /// place in it. Yoyo at 1.25 is a quarter into its way back, 1 - 0.25 = 0.75; at 11.25 the
    /// twelfth loop also runs back. Incremental starts a loop where the last one ended, so 2.5
    /// gives 2 + 0.5, and it stays at 3 once its three loops are over.
    /// </summary>
    [Theory]
    [InlineData(1, LoopType.Restart, 0.5, 0.5f)]
    [InlineData(3, LoopType.Restart, 1.25, 0.25f)]
    [InlineData(3, LoopType.Restart, 3.0, 1f)]
    [InlineData(2, LoopType.Yoyo, 1.25, 0.75f)]
    [InlineData(2, LoopType.Yoyo, 2.0, 0f)]
    [InlineData(3, LoopType.Incremental, 2.5, 2.5f)]
    [InlineData(3, LoopType.Incremental, 5.0, 3f)]
    [InlineData(-1, LoopType.Restart, 10.25, 0.25f)]
    [InlineData(-1, LoopType.Yoyo, 11.25, 0.75f)]
    public void Loops_replay_the_value_as_their_kind_says(int loops, LoopType type, double at, float expected)
    {
        var t = image.TweenAlpha(1, 1).SetEase(Ease.Linear).SetLoops(loops, type);
        Run(at);
        Assert.Equal(expected, image.Alpha, 3);
        // A finite tween is gone once its loops have run; with -1 the left side is false at any
        // time, so the handle must still be active.
        Assert.Equal(loops > 0 && at >= loops, !t.IsActive);
    }

    /// <summary>
    /// Out-quad at half time is 1 - (1 - 0.5)² = 0.75, where a linear fade would give 0.5. An Ease
    /// that was never set equals Ease.Default.
    /// </summary>
    [Fact]
    public void Default_ease_is_out_quad()
    {
        image.TweenAlpha(1, 1);
        Run(0.5);
        Assert.Equal(0.75f, image.Alpha, 3);
        Assert.Equal(Ease.Default, default(Ease));
    }

    /// <summary>
    /// The two switches are independent: withCallbacks decides whether OnComplete runs, autoKill
    /// whether the handle outlives completion. The last run goes past the two-second duration, to
    /// show that a kept tween doesn't complete a second time.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    public void Complete_jumps_to_the_end_with_or_without_its_callback(bool withCallbacks, bool autoKill, int calls)
    {
        var completed = 0;
        var t = image.TweenAlpha(1, 2).SetAutoKill(autoKill).OnComplete(() => completed++);
        Run(0.5);
        t.Complete(withCallbacks);
        Assert.Equal(1f, image.Alpha);
        Assert.Equal(calls, completed);
        Assert.Equal(!autoKill, t.IsActive);
        Run(3);
        Assert.Equal(calls, completed);
    }

    /// <summary>
    /// The callback completes the target whose tween is just completing, so the engine must already
    /// count that tween as finished, or the callback would run again. The fade it starts afterwards
    /// must survive the same pass: it is still tweening at first and ends once in the next 1.1
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(true)]   // completed from code
    [InlineData(false)]  // reaching its end in the frame
    public void A_completion_callback_may_complete_its_own_target_and_runs_once(bool fromCode)
    {
        var completed = 0;
        var next = 0;
        var t = image.TweenAlpha(1, 1).OnComplete(() =>
        {
            completed++;
            // Finishing what still runs on the target, then starting the next fade, as a subtitle line does.
            Tweens.Complete(image);
            image.TweenAlpha(0, 1).OnComplete(() => next++);
        });
        if (fromCode) t.Complete();
        else Run(1);
        Assert.Equal(1, completed);
        Assert.Equal(0, next);
        Assert.True(Tweens.IsTweening(image));
        Run(1.1);
        Assert.Equal(1, next);
        Assert.Equal(0f, image.Alpha);
    }

    /// <summary>
    /// No frame has run, so Complete itself has to capture the start value before it can apply the
    /// relative end: 10 + 50 = 60. Rewind then returns to that captured 10.
    /// </summary>
    [Fact]
    public void Complete_before_the_first_frame_takes_start_values_first()
    {
        var r = node.Rect;
        r.AnchoredPosition = new Vector2(10, 0);
        var t = r.TweenAnchorPos(new Vector2(50, 0), 1).SetRelative().SetAutoKill(false);
        t.Complete();
        Assert.Equal(new Vector2(60, 0), r.AnchoredPosition);
        t.Rewind();
        Assert.Equal(new Vector2(10, 0), r.AnchoredPosition);
    }

    [Fact]
    public void Start_values_are_taken_at_the_first_start_and_reused_by_restart_and_rewind()
    {
        var r = node.Rect;
        var rewinds = 0;
        var t = r.TweenAnchorPos(new Vector2(100, 0), 1).SetEase(Ease.Linear).SetDelay(0.25f).SetAutoKill(false).OnRewind(() => rewinds++);
        r.AnchoredPosition = new Vector2(20, 0); // after creation, before the start: this is the start value
        // This uses up the delay exactly, so the tween stands at its start value of 20. Half a
        // second later it is half-way, 20 + 80 * 0.5 = 60.
        Run(0.25);
        Assert.Equal(20, r.AnchoredPosition.X, 3);
        Run(0.5);
        Assert.Equal(60, r.AnchoredPosition.X, 3);

        // Moving the node far away shows that Restart writes the captured 20 instead of taking a
        // new start value from the target.
        r.AnchoredPosition = new Vector2(-500, 0);
        t.Restart();
        Assert.Equal(20, r.AnchoredPosition.X, 3);
        Assert.True(t.IsPlaying);
        // Restart plays the delay again, which is why 0.25 is added to reach the same half-way
        // value.
        Run(0.25 + 0.5);
        Assert.Equal(60, r.AnchoredPosition.X, 3);

        t.Rewind();
        Assert.Equal(20, r.AnchoredPosition.X, 3);
        Assert.False(t.IsPlaying);
        // Only Rewind has raised OnRewind so far; the earlier Restart went back to the start
        // without it.
        Assert.Equal(1, rewinds);
        Run(1);
        Assert.Equal(20, r.AnchoredPosition.X, 3);

        t.Complete();
        Assert.Equal(100, r.AnchoredPosition.X, 3);
        Assert.True(t.IsActive);
        // From the completed end the tween runs back to 20 within its one second, and arriving
        // there raises OnRewind a second time.
        t.PlayBackwards();
        Run(1.1);
        Assert.Equal(20, r.AnchoredPosition.X, 3);
        Assert.Equal(2, rewinds);
    }

    /// <summary>
    /// The paused second adds nothing to the tween's own time: 0.25 before the pause and 0.5 after
    /// it give 0.75.
    /// </summary>
    [Fact]
    public void Pause_holds_the_value_and_play_goes_on()
    {
        var t = image.TweenAlpha(1, 1).SetEase(Ease.Linear);
        Run(0.25);
        t.Pause();
        Run(1);
        Assert.Equal(0.25f, image.Alpha, 3);
        t.Play();
        Run(0.5);
        Assert.Equal(0.75f, image.Alpha, 3);
    }

    /// <summary>
    /// Destroying the node ends both direct tweens without their completion callbacks and without
    /// an error in the log that mentions them. The sequence is no child of the node, so it plays on
    /// to its own callback and then ends.
    /// </summary>
    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly()
    {
        var calls = 0;
        // The step of 100 makes an update that saw image equal to null stand out from the
        // completion counts.
        var t = image.TweenAlpha(1, 1).OnComplete(() => calls++).OnUpdate(() => { if (image == null) calls += 100; });
        var r = node.Rect.TweenScale(2, 1).OnComplete(() => calls++);
        var seq = Tweens.Sequence().Append(node.Rect.TweenAnchorPosX(50, 1)).AppendCallback(() => calls++);
        Run(0.25);
        Node.Destroy(node);
        Run(2);
        Assert.Equal(0, calls - 1); // only the sequence's own callback: its step died, the sequence did not
        Assert.False(t.IsActive);
        Assert.False(r.IsActive);
        Assert.False(seq.IsActive);
        Assert.False(tw.Logged(Quillmoor.Engine.Runtime.LogLevel.Error, "Tween"));
    }

    [Fact]
    public void Kill_and_complete_by_target_reach_only_that_targets_tweens()
    {
        var other = new Node("Other").AddComponent<FakeImage>();
        other.Alpha = 0;
        var a = image.TweenAlpha(1, 1);
        var b = image.TweenColor(Color.Red, 1);
        var c = other.TweenAlpha(1, 1);
        var done = 0;
        b.OnComplete(() => done++);

        // The result is the number of tweens completed, here the fade and the colour tween on
        // image. With callbacks off, b still reaches red but done stays 0.
        Assert.Equal(2, Tweens.Complete(image, withCallbacks: false));
        Assert.Equal(Color.Red, image.Color);
        Assert.Equal(0, done);
        Assert.False(a.IsActive || b.IsActive);
        Assert.True(c.IsActive);

        image.TweenAlpha(0.5f, 1);
        Assert.Equal(1, Tweens.Kill(image));
        Assert.False(Tweens.IsTweening(image));
        // Kill normally leaves the value where it is; complete: true first sets the end value, so
        // other reaches 1 without a frame being stepped.
        Assert.Equal(1, Tweens.Kill(other, complete: true));
        Assert.Equal(1f, other.Alpha);
    }

    /// <summary>
    /// A single step is enough to reach the end value and run the callback once, so a duration of 0
    /// or less neither divides by zero nor plays backwards.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Zero_or_negative_duration_completes_at_once(float duration)
    {
        var done = 0;
        image.TweenAlpha(1, duration).OnComplete(() => done++);
        tw.Step(Dt);
        Assert.Equal(1f, image.Alpha);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Tweens_run_on_inactive_nodes()
    {
        node.SetActive(false);
        image.TweenAlpha(1, 0.5f);
        Run(0.5);
        Assert.Equal(1f, image.Alpha);
    }

    /// <summary>
    /// Run still steps a full second, twice the duration, but the scaled time stays at 0 and the
    /// fade never leaves its start.
    /// </summary>
    [Fact]
    public void Time_scale_zero_holds_tweens()
    {
        image.TweenAlpha(1, 0.5f);
        tw.World.Time.TimeScale = 0;
        Run(1);
        Assert.Equal(0f, image.Alpha);
    }

    /// <summary>
    /// The first fade has ended by itself when the second starts, so its handle must not act on the
    /// newer tween. Had Complete reached that one, alpha would be 0; had Kill reached it, again
    /// would be inactive.
    /// </summary>
    [Fact]
    public void A_stale_handle_does_nothing()
    {
        var t = image.TweenAlpha(1, 0.1f);
        Run(0.2);
        Assert.False(t.IsActive);
        var again = image.TweenAlpha(0, 1);
        t.Complete();
        t.Kill();
        Assert.True(again.IsActive);
        Assert.NotEqual(0f, image.Alpha);
    }

    /// <summary>
    /// The steps lie end to end: 1 + 0.5 + 2 = 3.5 seconds. At 2.5 the second move is half-way and
    /// reads 200, which holds only if it took its start of 100 when its turn came; a start of 0
    /// taken at creation would give 150.
    /// </summary>
    [Fact]
    public void Sequential_layout_places_steps_intervals_and_callbacks_on_time()
    {
        var r = node.Rect;
        var log = new List<(string, double)>();
        var world = tw.World;
        var seq = Tweens.Sequence()
            .Append(r.TweenAnchorPosX(100, 1).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add(("a", world.Time.Time)))
            .AppendInterval(0.5f)
            .Append(r.TweenAnchorPosX(300, 2).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add(("b", world.Time.Time)))
            .OnComplete(() => log.Add(("end", world.Time.Time)));
        Assert.Equal(3.5f, seq.Duration, 4);
        Run(1.25);
        Assert.Equal(100, r.AnchoredX, 3);
        Run(1.25);
        Assert.Equal(200, r.AnchoredX, 3);
        Run(1.5);
        Assert.Equal(300, r.AnchoredX, 3);
        Assert.Equal(["a", "b", "end"], log.Select(l => l.Item1));
        Assert.Equal(1.0, log[0].Item2, 3);
        Assert.Equal(3.5, log[1].Item2, 3);
    }

    /// <summary>
    /// Insert places a step at an absolute time, so the fades cover 0 to 1 and 0.5 to 1.5 and the
    /// sequence lasts until the later end, 1.5. At 0.75 both are under way, and the OnComplete of a
    /// step runs at the end of that step, not at the end of the sequence.
    /// </summary>
    [Fact]
    public void Timed_layout_overlaps_steps_and_runs_each_step_callback_at_its_end()
    {
        var a = new Node("A").AddComponent<FakeImage>();
        a.Alpha = 0;
        var ends = new List<(string, double)>();
        var world = tw.World;
        var seq = Tweens.Sequence()
            .Insert(0, image.TweenAlpha(1, 1).OnComplete(() => ends.Add(("img", world.Time.Time))))
            .Insert(0.5f, a.TweenAlpha(1, 1).OnComplete(() => ends.Add(("a", world.Time.Time))));
        Assert.Equal(1.5f, seq.Duration, 4);
        Run(0.75);
        Assert.True(image.Alpha > 0 && a.Alpha > 0);
        Run(1);
        Assert.Equal([("img", 1.0), ("a", 1.5)], ends.Select(e => (e.Item1, Math.Round(e.Item2, 3))));
    }

    /// <summary>
    /// Complete puts the steps at their end values in order, so the position ends on the second
    /// move's (10, 20). It skips the callbacks inside the sequence and runs only the sequence's own
    /// OnComplete. Pausing before the first frame means that none of the steps has captured a start
    /// value when Complete is called.
    /// </summary>
    [Fact]
    public void Completing_a_sequence_sets_every_step_and_runs_only_its_own_end()
    {
        var r = node.Rect;
        var calls = new List<string>();
        var seq = Tweens.Sequence()
            .Append(r.TweenAnchorPos(new Vector2(10, 0), 1).OnComplete(() => calls.Add("step")))
            .AppendCallback(() => calls.Add("inner"))
            .Append(r.TweenAnchorPos(new Vector2(10, 20), 1))
            .Insert(0.5f, image.TweenColor(new Color(1, 128 / 255f, 0), 1))
            .SetAutoKill(false)
            .OnComplete(() => calls.Add("end"));
        seq.Pause();
        seq.Complete();
        Assert.Equal(new Vector2(10, 20), r.AnchoredPosition);
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), image.Color);
        Assert.Equal(["end"], calls);
        Run(3);
        Assert.Equal(["end"], calls);

        // Kept, it replays from the captured start values with every callback.
        seq.Restart();
        Assert.Equal(Vector2.Zero, r.AnchoredPosition);
        // The layout is two seconds long, so this plays it out, now with the step and inner
        // callbacks that Complete skipped.
        Run(2.5);
        Assert.Equal(["end", "step", "inner", "end"], calls);
    }

    /// <summary>
    /// One loop takes a second, with the callback at its middle. After 2.25 seconds it has run at
    /// 0.5 and 1.5, and the third loop is half-way through its first move, at 5.
    /// </summary>
    [Fact]
    public void A_looping_sequence_restarts_its_steps_and_callbacks()
    {
        var r = node.Rect;
        var hits = 0;
        Tweens.Sequence()
            .Append(r.TweenLocalPosX(10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => hits++)
            .Append(r.TweenLocalPosX(0, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1);
        Run(2.25);
        Assert.Equal(2, hits);
        Assert.Equal(5, r.LocalPosition.X, 3);
    }

    /// <summary>
    /// OnComplete is attached after Sequence() returns, so an empty sequence has to wait for the
    /// next step before it completes, or the callback would be missed.
    /// </summary>
    [Fact]
    public void An_empty_sequence_completes_at_once()
    {
        var done = 0;
        Tweens.Sequence().OnComplete(() => done++);
        tw.Step(Dt);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Shortest goes from 350 to 10 by +20, so half-way is 360, the same as 0. FullTurn keeps the
    /// whole -360 and is at -180 half-way. The Add modes treat the angle as an offset: a quarter of
    /// -360 is -90, or 270, and 10 + 90 is 100.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 350f, 10f, 0.5, 0f)]
    [InlineData(RotateMode.FullTurn, 0f, -360f, 0.5, -180f)]
    [InlineData(RotateMode.AddWorld, 0f, -360f, 0.25, 270f)]
    [InlineData(RotateMode.AddLocal, 10f, 90f, 1, 100f)]
    public void Rotation_modes(RotateMode mode, float start, float angle, double at, float expectedZ)
    {
        var r = node.Rect;
        r.LocalEulerAngles = new Vector3(0, 0, start);
        r.TweenRotation(new Vector3(0, 0, angle), 1, mode).SetEase(Ease.Linear);
        Run(at);
        var z = r.LocalEulerAngles.Z;
        // The remainder folds the difference into -180 to 180, so -90 and 270 count as equal.
        Assert.Equal(0, Math.Abs(Math.IEEERemainder(z - expectedZ, 360)), 2);
    }

    /// <summary>
    /// Only the four letters count towards progress, so a quarter second shows one of them. Opening
    /// tags arrive with the letter after them, and a closing tag arrives with the last letter it
    /// encloses, so no tag is ever cut in two.
    /// </summary>
    [Fact]
    public void Typed_text_brings_tags_whole_and_ends_with_the_whole_text()
    {
        var label = node.AddComponent<FakeLabel>();
        const string text = "<color=#ff0000>ab</color>c<b>d</b>";
        var t = label.TweenTypeText(text, 1).SetEase(Ease.Linear);
        Run(0.25);
        Assert.Equal("<color=#ff0000>a", label.Text);
        Run(0.25);
        Assert.Equal("<color=#ff0000>ab</color>", label.Text);
        t.Complete();
        Assert.Equal(text, label.Text);
    }

    /// <summary>
    /// The label receives the whole string once, as the same instance, and typing only moves
    /// MaxVisibleCharacters. ShownText and the ITextSource text are worked out from that count; -1
    /// after completion means no limit.
    /// </summary>
    [Fact]
    public void A_label_types_by_its_count_of_shown_characters_without_a_new_text_a_character()
    {
        var label = node.AddComponent<Label>();
        const string text = "<color=#ff0000>ab</color>c<b>d</b>";
        var t = label.TweenTypeText(text, 1).SetEase(Ease.Linear);
        Run(0.25);
        Assert.Same(text, label.Text);
        Assert.Equal(1, label.MaxVisibleCharacters);
        Assert.Equal("<color=#ff0000>a", ((ITextSource)label).Text);
        Run(0.25);
        Assert.Equal("<color=#ff0000>ab</color>", label.ShownText);
        t.Complete();
        Assert.Equal(-1, label.MaxVisibleCharacters);
        Assert.Equal(text, ((ITextSource)label).Text);
        // Setting the text shows all of it again.
        label.MaxVisibleCharacters = 2;
        label.Text = "new";
        Assert.Equal("new", label.ShownText);
    }

    /// <summary>
    /// The 31 steps last about 0.484 seconds, so they stay inside the half-second shake. Y has no
    /// strength and must hold still, while the check for more than 2 rules out a shake that never
    /// moves. The last run passes the end, where the exact start position must return.
    /// </summary>
    [Fact]
    public void Shake_stays_within_its_strength_and_ends_where_it_started()
    {
        var r = node.Rect;
        r.AnchoredPosition = new Vector2(5, 7);
        r.TweenShakeAnchorPos(0.5f, new Vector2(8, 0));
        var maxX = 0f;
        for (var i = 0; i < 31; i++)
        {
            tw.Step(Dt);
            maxX = Math.Max(maxX, Math.Abs(r.AnchoredX - 5));
            Assert.Equal(7, r.AnchoredY, 4);
            Assert.True(Math.Abs(r.AnchoredX - 5) <= 8.001f);
        }
        Assert.True(maxX > 2);
        Run(0.1);
        Assert.Equal(new Vector2(5, 7), r.AnchoredPosition);
    }

    /// <summary>
    /// X moves evenly while the single arc peaks at half time, 40 above the straight line, and is
    /// back on it at the end.
    /// </summary>
    [Fact]
    public void Jump_arcs_to_its_end()
    {
        var r = node.Rect;
        r.TweenJump(new Vector2(100, 0), 40, 1, 1).SetEase(Ease.Linear);
        Run(0.5);
        Assert.Equal(new Vector2(50, 40), r.AnchoredPosition);
        Run(0.5);
        Assert.Equal(new Vector2(100, 0), r.AnchoredPosition);
    }

    /// <summary>
    /// The parameter starts at 0 because the fake holds no entry for it; one and a half incremental
    /// loops of 4 give 6. SetTarget ties the getter and setter tween to the material, and Kill(m)
    /// freezes the value at 6, where the loop would have gone on to 8.
    /// </summary>
    [Fact]
    public void Material_float_and_generic_float()
    {
        var m = new FakeMaterial();
        m.TweenFloat("_Power", 4, 1).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        var x = 0f;
        Tweens.To(() => x, v => x = v, 10, 1).SetEase(Ease.Linear).SetTarget(m);
        Run(1.5);
        Assert.Equal(6, m.Floats["_Power"], 3);
        Assert.Equal(10, x, 3);
        Tweens.Kill(m);
        Run(1);
        Assert.Equal(6, m.Floats["_Power"], 3);
    }

    [Fact]
    public void Starting_a_tween_in_steady_play_allocates_nothing()
    {
        var r = node.Rect;
        var engine = TweenEngine.Of(tw.World);
        void Burst()
        {
            for (var i = 0; i < 100; i++)
            {
                image.TweenAlpha(1, 0.5f).SetEase(Ease.OutBack).SetDelay(0.1f);
                r.TweenAnchorPos(new Vector2(i, 0), 0.5f).SetLoops(2, LoopType.Yoyo);
                Tweens.Sequence().Append(r.TweenScale(1.1f, 0.2f)).AppendInterval(0.1f).Append(r.TweenScale(1f, 0.2f));
            }
            // Driving the engine directly leaves the rest of the frame out of the measurement.
            // Killing and flushing at the end lets the next burst start without tweens left over
            // from this one.
            engine.Advance(0.1f);
            engine.KillAll();
            engine.Flush();
        }
        // Two unmeasured bursts come first, so that one-time costs such as growing storage are
        // paid before counting. The counter covers only the current thread, so work elsewhere
        // doesn't disturb it.
        Burst();
        Burst();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}

public sealed class TweenPlayerTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    [Fact]
    public void A_template_tween_plays_forward_and_back_with_its_end_and_rewind_events()
    {
        var n = new Node("Paper");
        // The node stays inactive while the player is set up, so activating it starts the tween
        // with its kind, values and listeners in place.
        n.SetActive(false);
        var p = n.AddComponent<TweenPlayer>();
        p.Kind = TweenPlayerKind.Rotation;
        p.From = new Vector4(0, 0, 0, 0);
        p.To = new Vector4(0, 0, 90, 0);
        p.Duration = 0.5f;
        p.Ease = Ease.Linear;
        var log = new List<string>();
        p.OnComplete.AddListener(() => log.Add("end"));
        p.OnRewind.AddListener(() => log.Add("rewind"));
        n.SetActive(true);
        tw.World.StepSeconds(0.25, 1.0 / 64);
        Assert.Equal(45, n.Rect.LocalEulerAngles.Z, 2);
        tw.World.StepSeconds(0.5, 1.0 / 64);
        // The player keeps its tween after the end, so it can run back and then forward again.
        // Each run of 0.6 seconds outlasts the 0.5-second duration, which is why the log gains one
        // entry a run.
        p.PlayBackwards();
        tw.World.StepSeconds(0.6, 1.0 / 64);
        Assert.Equal(0, n.Rect.LocalEulerAngles.Z, 2);
        Assert.Equal(["end", "rewind"], log);
        p.PlayForward();
        tw.World.StepSeconds(0.6, 1.0 / 64);
        Assert.Equal(["end", "rewind", "end"], log);
    }

    /// <summary>
    /// The onComplete string names a node path and a call with its argument. Done starts inactive
    /// in the template, so finding it active after twice the duration shows that the call ran at
    /// the fade's end.
    /// </summary>
    [Fact]
    public void A_template_wires_the_tween_players_end_to_a_designer_call()
    {
        var root = Template.Parse("""
            Paper:
              components:
                Image: {}
                TweenPlayer: { kind: Alpha, from: [1, 0, 0, 0], to: [0, 0, 0, 0], duration: 0.25, onComplete: ["@Paper/Done.SetActive(true)"] }
            Paper/Done:
              active: false
            """, "paper.yaml").Instantiate();
        tw.World.StepSeconds(0.5, 1.0 / 64);
        Assert.Equal(0, root.GetComponent<Image>().Alpha);
        Assert.True(root.Find("Done").ActiveSelf);
    }
}

public sealed class WidgetTargetTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Tweens on different properties of one node run side by side, each half-way after half a
    /// second. The colour goes from white to red, so green and blue read 0.5. The text has five
    /// shown characters, so half-way falls between two of them and only the beginning is compared.
    /// </summary>
    [Fact]
    public void Tweens_drive_the_widgets_and_the_material_they_name()
    {
        var n = new Node("W");
        var image = n.AddComponent<Image>();
        var group = n.AddComponent<GroupAlpha>();
        var label = new Node("L", n).AddComponent<Label>();
        var material = new Material("Hole");
        image.FillAmount = 0;
        label.Alpha = 1;
        image.TweenFill(1, 1).SetEase(Ease.Linear);
        image.TweenColor(new Color(1, 0, 0, 1), 1).SetEase(Ease.Linear);
        group.TweenAlpha(0, 1).SetEase(Ease.Linear);
        label.TweenAlpha(0, 1).SetEase(Ease.Linear);
        label.TweenTypeText("<b>你好</b> hi", 1).SetEase(Ease.Linear);
        material.TweenFloat("_Silder", 100, 1).SetEase(Ease.Linear);
        tw.World.StepSeconds(0.5, 1.0 / 64);
        Assert.Equal(0.5f, image.FillAmount, 3);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), image.Color);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, label.Alpha, 3);
        Assert.Equal(50, material.GetFloat("_Silder"), 3);
        Assert.StartsWith("<b>你", label.Text);
        tw.World.StepSeconds(0.6, 1.0 / 64);
        Assert.Equal("<b>你好</b> hi", label.Text);
        // The assignment also makes the compiler check that Image is an ISpriteTarget; without a
        // sprite set, the property reads null.
        ISpriteTarget target = image;
        Assert.Null(target.Sprite);
    }
}
