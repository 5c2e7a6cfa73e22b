/*
 * Plays keyed clips on a small node tree and checks what they do to the nodes, which component
 * methods their events call, and how they loop, end or get refused. The constructor puts a
 * ClipPlayer and a Receiver on the root, with Body, Body/Icon and Glow below it to match the track
 * paths of the "open" clip. Tests start or sample a clip, usually step the TestWorld by a fixed
 * delta, then read the nodes or the Receiver's list of calls.
 */
using System.Numerics;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.Tests.Animation;

/// <summary>
/// Target for the alpha and sprite tracks: it just holds the last value written, so a test can read
/// back what the clip set.
/// </summary>
sealed class Pic : Component, IAlphaTarget, ISpriteTarget
{
    public float Alpha { get; set; } = 1;
    public Sprite Sprite { get; set; }
}

/// <summary>
/// Writes down event calls in the order they arrive, some with the world time. Events find these
/// methods by name, so renaming one means changing the "function" strings in the clips too.
/// </summary>
sealed class Receiver : Component
{
    public readonly List<string> Calls = new();
    public ClipPlayer Player;
    public void AnimEnd() => Calls.Add($"AnimEnd@{Time.time:0.###}");
    public void PlaySound(string name) => Calls.Add($"PlaySound({name})@{Time.time:0.###}");
    public void AnimatormPlayCallback(int index) => Calls.Add($"Callback({index})@{Time.time:0.###}");
    public void Speed(float f) => Calls.Add($"Speed({f})");
    /// <summary>
    /// Plays the current clip again from inside one of its own events, while the player is still
    /// walking that clip's events. Player has to be set first, which the constructor does.
    /// </summary>
    public void Restart() { Calls.Add("Restart"); Player.Play(Player.CurrentClip.Name); }
    /// <summary>
    /// Has to stay private: the test of refused event names relies on it being there but out of
    /// reach.
    /// </summary>
    void Hidden() => Calls.Add("Hidden");
}

public sealed class ClipTests : IDisposable
{
    /// <summary>
    /// A power of two, so steps add up without rounding error: 16 steps are exactly 0.25 and 32
    /// exactly 0.5. Exact comparisons and events on a step boundary depend on it.
    /// </summary>
    const double Dt = 1.0 / 64;
    /// <summary>
    /// Stays above the nodes and sprites: field initialisers run in textual order, so the world is
    /// made before them.
    /// </summary>
    readonly TestWorld tw = new();
    readonly Node root = new("Lock");
    readonly ClipPlayer player;
    readonly Receiver receiver;
    readonly Pic pic;

    /// <summary>
    /// The two events at 0.5 share a time on purpose, to show that they are called in their listed
    /// order. The tracks change at different moments (0.5, 0.75 and 1), so one run can tell them
    /// apart.
    /// </summary>
    const string OpenClip = """
        { "name": "open", "length": 1,
          "tracks": [
            { "path": "Body", "property": "anchoredPosition", "keys": [ { "t": 0, "v": [0, 0] }, { "t": 1, "v": [100, 40] } ] },
            { "path": "Body/Icon", "property": "alpha", "keys": [ { "t": 0, "v": [1] }, { "t": 0.5, "v": [0] } ] },
            { "path": "Body/Icon", "property": "sprite", "keys": [ { "t": 0, "sprite": "a" }, { "t": 0.75, "sprite": "b" } ] },
            { "path": "Body", "property": "rotation", "keys": [ { "t": 0, "v": [0, 0, 0] }, { "t": 1, "v": [0, 0, 90] } ] },
            { "path": "Glow", "property": "active", "keys": [ { "t": 0, "v": [0] }, { "t": 0.5, "v": [1] } ] } ],
          "events": [
            { "t": 0, "function": "PlaySound", "string": "Creak" },
            { "t": 0.5, "function": "AnimatormPlayCallback", "int": 2 },
            { "t": 0.5, "function": "PlaySound", "string": "Du" },
            { "t": 1, "function": "AnimEnd" } ] }
        """;

    readonly Sprite a = new(new Texture(1, 1), name: "a"), b = new(new Texture(1, 1), name: "b");

    public ClipTests()
    {
        TypeRegistry.Register<Receiver>();
        var body = new Node("Body", root);
        pic = new Node("Icon", body).AddComponent<Pic>();
        new Node("Glow", root);
        receiver = root.AddComponent<Receiver>();
        player = root.AddComponent<ClipPlayer>();
        receiver.Player = player;
        var clip = AnimationClip.FromJson(OpenClip);
        // The JSON knows sprites only by name; this hands the clip the very instances that
        // Assert.Same compares later.
        clip.ResolveSprites(n => n == "a" ? a : n == "b" ? b : null);
        player.AddClip(clip);
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Clip_events_fire_once_each_at_their_times_and_the_clip_stops_at_its_end()
    {
        var finished = 0;
        player.Finished += (_, _) => finished++;
        player.Play();
        tw.World.StepSeconds(2, Dt);
        // The event at 0 reads 0.016 because the first step has already moved the world's time to
        // 1/64 = 0.015625. The run goes a second past the end, so a repeated event or a second
        // Finished would show.
        Assert.Equal(["PlaySound(Creak)@0.016", "Callback(2)@0.5", "PlaySound(Du)@0.5", "AnimEnd@1"], receiver.Calls);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Tracks_move_fade_swap_and_switch_the_nodes_on_their_paths()
    {
        var body = root.Find("Body").Rect;
        player.Play("open");
        tw.World.StepSeconds(0.25, Dt);
        // A quarter of the way to (100, 40) is (25, 10); alpha is halfway to its key at 0.5, so
        // 0.5.
        Assert.Equal(new Vector2(25, 10), body.AnchoredPosition);
        Assert.Equal(0.5f, pic.Alpha, 4);
        Assert.Same(a, pic.Sprite);
        Assert.False(root.Find("Glow").ActiveSelf);
        // The clip now stands at exactly 0.75, so a key must count from its own time on for "b" to
        // show. Rotation is 0.75 * 90 = 67.5.
        tw.World.StepSeconds(0.5, Dt);
        Assert.Same(b, pic.Sprite);
        Assert.True(root.Find("Glow").ActiveSelf);
        Assert.Equal(67.5f, body.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Setting_the_time_to_the_end_and_sampling_shows_the_last_frame_without_events()
    {
        // Play is not called here: the nodes take their final pose, yet even AnimEnd, which sits
        // at that very time, is not sent.
        player["open"].Time = player["open"].Length;
        player.Evaluate("open", 1);
        Assert.Equal(new Vector2(100, 40), root.Find("Body").Rect.AnchoredPosition);
        Assert.Empty(receiver.Calls);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_clip_without_an_end_event_still_ends_after_its_length()
    {
        var clip = AnimationClip.FromJson("""{ "name": "blink", "length": 0.5, "tracks": [] }""");
        player.AddClip(clip);
        AnimationClip ended = null;
        player.Finished += (_, c) => ended = c;
        player.Play("blink");
        // Steps exactly the clip's length, 32 steps, so the end must come on the step that reaches
        // 0.5 and not on the one after.
        tw.World.StepSeconds(0.5, Dt);
        Assert.Same(clip, ended);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_zero_length_clip_ends_at_once_and_a_looping_clip_fires_its_events_every_lap()
    {
        // With no length given, the one step that ends the clip must still send its event at 0.
        player.AddClip(AnimationClip.FromJson("""{ "name": "zero", "events": [ { "t": 0, "function": "AnimEnd" } ] }"""));
        player.Play("zero");
        tw.Step(Dt);
        Assert.False(player.IsPlaying);
        Assert.Single(receiver.Calls);

        receiver.Calls.Clear();
        player.AddClip(AnimationClip.FromJson("""{ "name": "lap", "length": 0.5, "loop": true, "events": [ { "t": 0.25, "function": "Speed", "float": 1.5 } ] }"""));
        player.Play("lap");
        // Laps of 0.5 put the event at 0.25, 0.75 and 1.25, and the next would come at 1.75, so
        // 1.3 seconds hold three.
        tw.World.StepSeconds(1.3, Dt);
        Assert.Equal(3, receiver.Calls.Count);
        Assert.Equal("Speed(1.5)", receiver.Calls[0]);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void An_event_that_restarts_the_clip_ends_that_walk_cleanly()
    {
        // Restart is listed before AnimEnd at the same time, so its Play must drop the rest of the
        // walk: AnimEnd is not called and Finished is not raised. One second holds two passes,
        // hence two restarts.
        player.AddClip(AnimationClip.FromJson("""{ "name": "again", "length": 0.5, "events": [ { "t": 0.5, "function": "Restart" }, { "t": 0.5, "function": "AnimEnd" } ] }"""));
        var finished = 0;
        player.Finished += (_, _) => finished++;
        player.Play("again");
        tw.World.StepSeconds(1.0, Dt);
        Assert.Equal(["Restart", "Restart"], receiver.Calls);
        Assert.Equal(0, finished);
        Assert.True(player.IsPlaying);
    }

    [Theory]
    [InlineData("StopAllRoutines")] // an engine method of Component
    [InlineData("Hidden")]          // not public
    [InlineData("ToString")]
    public void Events_reach_only_public_methods_of_game_components(string function)
    {
        // ToString is public but not declared by Receiver, so being public is not enough. A
        // refused name gives a count of 0 and a warning that names it, not an exception.
        Assert.Equal(0, ClipEvents.Send(root, new ClipEvent { Function = function }));
        Assert.Empty(receiver.Calls);
        Assert.True(tw.Logged(LogLevel.Warning, function));
    }

    /// <summary>
    /// An unknown property, an event without a function and JSON that breaks off must all surface
    /// as the same exception type.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "tracks": [ { "path": "A", "property": "wobble", "keys": [] } ] }""")]
    [InlineData("""{ "name": "x", "events": [ { "t": 1 } ] }""")]
    [InlineData("""{ "name": """)]
    public void A_malformed_clip_is_refused(string json)
    {
        Assert.Throws<FormatException>(() => AnimationClip.FromJson(json));
    }
}
