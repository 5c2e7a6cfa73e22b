using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Animation;

/// <summary>
/// Counts the end event of the "open" clip, whose "function" must match the method name here.
/// </summary>
sealed class LockEvents : Component
{
    public readonly List<string> Calls = new();
    public void UnLockEvent() => Calls.Add("UnLockEvent");
}

public sealed class StateAndFrameTests : IDisposable
{
    const double Dt = 1.0 / 64;
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Locked waits for the bool, while Opening leaves by itself at exitTime 1, the end of its
    /// clip. Gone has an empty clip, so nothing moves the node there and the scale of 2 reached by
    /// "open" stays.
    /// </summary>
    const string Machine = """
        { "defaultState": "Locked",
          "parameters": { "UnLock": false },
          "states": [ { "name": "Locked", "clip": "idle" }, { "name": "Opening", "clip": "open" }, { "name": "Gone", "clip": "" } ],
          "transitions": [
            { "from": "Locked", "to": "Opening", "when": { "UnLock": true } },
            { "from": "Opening", "to": "Gone", "exitTime": 1 } ] }
        """;

    (Node, StateMachinePlayer, LockEvents) MakeLock()
    {
        TypeRegistry.Register<LockEvents>();
        var n = new Node("FirstLock");
        // Off while it is put together, so the player has its definition and clips before it is
        // switched on. The tests then find it in Locked without a step.
        n.SetActive(false);
        var events = n.AddComponent<LockEvents>();
        var sm = n.AddComponent<StateMachinePlayer>();
        sm.Definition = StateMachineDefinition.FromJson(Machine);
        // Holds the scale at 1, which makes a return to Locked visible on the node.
        sm.AddClip(AnimationClip.FromJson("""{ "name": "idle", "length": 1, "loop": true, "tracks": [ { "property": "scale", "keys": [ { "t": 0, "v": [1, 1, 1] } ] } ] }"""));
        sm.AddClip(AnimationClip.FromJson("""
            { "name": "open", "length": 0.5,
              "tracks": [ { "property": "scale", "keys": [ { "t": 0, "v": [1, 1, 1] }, { "t": 0.5, "v": [2, 2, 1] } ] } ],
              "events": [ { "t": 0.5, "function": "UnLockEvent" } ] }
            """));
        n.SetActive(true);
        return (n, sm, events);
    }

    [Fact]
    public void A_bool_takes_the_transition_and_the_end_event_fires_once()
    {
        var (n, sm, events) = MakeLock();
        Assert.Equal("Locked", sm.CurrentState);
        tw.World.StepSeconds(0.5, Dt);
        Assert.Equal("Locked", sm.CurrentState);
        sm.SetBool("UnLock", true);
        tw.Step(Dt);
        Assert.Equal("Opening", sm.CurrentState);
        // Long enough for the 0.5 second clip and the way out of it. The event sits at the clip's
        // very end, where the state is also left, and must be neither lost nor sent twice.
        tw.World.StepSeconds(0.6, Dt);
        Assert.Equal(["UnLockEvent"], events.Calls);
        Assert.Equal("Gone", sm.CurrentState);
        Assert.Equal(2, n.Rect.LocalScale.X, 3);
        tw.World.StepSeconds(1, Dt);
        Assert.Single(events.Calls);
    }

    [Fact]
    public void Switching_off_freezes_it_and_switching_on_resets_to_the_default_state_at_time_zero()
    {
        var (n, sm, _) = MakeLock();
        sm.SetBool("UnLock", true);
        // The clip doubles the scale in 0.5 seconds, so about 1.5 is reached here; the bound of
        // 1.2 leaves room for the step that takes the transition.
        tw.World.StepSeconds(0.25, Dt);
        var scale = n.Rect.LocalScale.X;
        Assert.True(scale > 1.2f);
        // Sampling again without any time passing must not move the node, as the scale read before
        // it is compared exactly below.
        sm.EvaluateNow();
        sm.Enabled = false;
        tw.World.StepSeconds(1, Dt);
        Assert.Equal(scale, n.Rect.LocalScale.X);
        sm.Enabled = true;
        Assert.Equal("Locked", sm.CurrentState);
        Assert.Equal(0, sm.StateTime);
        Assert.False(sm.GetBool("UnLock"));
        // Applies the default state's pose without a world step; the scale is checked only after
        // this call.
        sm.EvaluateNow();
        Assert.Equal(1, n.Rect.LocalScale.X);
    }

    /// <summary>
    /// Notes each assignment, repeats included, so a frame set twice would show up in the list. A
    /// null sprite would throw in the setter.
    /// </summary>
    sealed class Pic : Component, ISpriteTarget
    {
        public readonly List<string> Shown = new();
        Sprite sprite;
        public Sprite Sprite { get => sprite; set { sprite = value; Shown.Add(value.Name); } }
    }

    static Sprite S(string name) => new(new Texture(1, 1), name: name);

    [Fact]
    public void Frames_play_their_passes_and_follow_a_changed_list()
    {
        var n = new Node("Sea");
        var pic = n.AddComponent<Pic>();
        var frames = n.AddComponent<SpriteFramePlayer>();
        frames.Frames.AddRange([S("a"), S("b"), S("c")]);
        frames.FramesPerSecond = 4;
        frames.Loops = 2;
        var finished = 0;
        frames.Finished += _ => finished++;
        frames.Play();
        tw.World.StepSeconds(1, Dt);
        // Three frames at 4 per second make a pass of 0.75 seconds. At 1 second the second pass
        // has not reached its third frame, due at 1.25, so the swap shows as "C" there while the
        // first pass keeps "c".
        frames.Frames[2] = S("C");
        tw.World.StepSeconds(2, Dt);
        Assert.Equal(["a", "b", "c", "a", "b", "C"], pic.Shown);
        Assert.Equal(1, finished);
        Assert.False(frames.IsPlaying);
    }

    [Fact]
    public void A_frame_animation_with_no_frames_does_nothing_and_logs()
    {
        var n = new Node("Empty");
        var pic = n.AddComponent<Pic>();
        var frames = n.AddComponent<SpriteFramePlayer>();
        // Play on an empty list must not throw: the player ends up stopped, sets no sprite and
        // logs a warning.
        frames.Play();
        tw.World.StepSeconds(1, Dt);
        Assert.False(frames.IsPlaying);
        Assert.Empty(pic.Shown);
        Assert.True(tw.Logged(LogLevel.Warning, "no frames"));
    }

    [Fact]
    public void The_portrait_stand_in_bobs_around_where_others_put_it()
    {
        var n = new Node("Role");
        var p = n.AddComponent<StillPortrait>();
        p.SetAnimation("Talk", true);
        tw.World.StepSeconds(0.6, Dt);
        Assert.True(Math.Abs(n.Rect.AnchoredY) > 1);
        // Moves the node in the middle of a bob, as other code might. Switching it off must take
        // away only the bob's own offset, leaving 0 + 100.
        n.Rect.AnchoredPosition += new System.Numerics.Vector2(0, 100);
        n.SetActive(false);
        Assert.Equal(100, n.Rect.AnchoredY, 3);
        Assert.Equal("Talk", p.CurrentAnimation);
    }
}
