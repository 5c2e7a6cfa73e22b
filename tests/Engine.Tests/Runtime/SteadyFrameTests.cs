/*
 * Checks that a warm frame, world step plus render, allocates no managed memory on the calling
 * thread. The scene mixes layout, a moving box, sound, a clip player and physics bodies; sixty
 * frames warm it up, then three windows of sixty are measured and the smallest is kept.
 */
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Physics2D;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tests.UI;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.Runtime;

public class SteadyFrameTests
{
    /// <summary>
    /// Changes its position in each update, so the measured frames have real work to do, and
    /// overrides FixedUpdate so that calling this hook is measured too.
    /// </summary>
    sealed class Bob : Component
    {
        protected internal override void Update() => Rect.AnchoredY += 0.01f;
        protected internal override void FixedUpdate() { }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var ui = new UiFixture();
        var column = new Node("Column", ui.Root);
        column.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 5; i++) ui.Box("Item" + i, column);
        ui.Box("Bobbing").AddComponent<Bob>();
        ui.Box("Sound").AddComponent<AudioSource>();
        ui.Box("Player").AddComponent<ClipPlayer>();
        var trigger = ui.Box("Trigger");
        trigger.AddComponent<BoxCollider2D>().IsTrigger = true;
        var mover = ui.Box("Mover");
        mover.AddComponent<BoxCollider2D>();
        mover.AddComponent<Body2D>();

        void Frames(int n)
        {
            for (var i = 0; i < n; i++) { ui.World.Step(1.0 / 60); ui.Render(); }
        }
        Frames(60);
        // A steady cost shows in every window; a one-off (a lazy first use that a slow machine reaches late) in one only.
        var least = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            // This counter covers the current thread only, so allocations on worker threads do not
            // show here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
