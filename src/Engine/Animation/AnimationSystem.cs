/*
 * Keeps a world's animation players in one list, which they join and leave through Add and Remove,
 * and passes the frame's delta time to the active ones on each tick.
 */
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Animation;

internal interface IAnimationPlayer
{
    void Advance(float dt);
}

/// <summary>Advances the enabled clip and state players of a world on scaled time, in the animation phase.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    readonly List<IAnimationPlayer> players = new(), walk = new();

    public static AnimationSystem Of(World world)
    {
        var s = world.GetService<AnimationSystem>();
        if (s != null) return s;
        s = new AnimationSystem();
        world.SetService(s);
        world.AddSystem(FramePhase.Animation, s);
        return s;
    }

    internal void Add(IAnimationPlayer p) { if (!players.Contains(p)) players.Add(p); }
    internal void Remove(IAnimationPlayer p) => players.Remove(p);

    public void Tick(World world)
    {
        var dt = world.Time.DeltaTime;
        // Walks a copy because clip events fired inside Advance can add or remove players; a
        // newcomer waits for the next tick.
        walk.Clear();
        walk.AddRange(players);
        foreach (var p in walk)
        {
            // A player disabled earlier in this walk is still in the copy.
            if (p is Component c && !c.IsActiveAndEnabled) continue;
            p.Advance(dt);
        }
        walk.Clear();
    }
}
