/*
 * Checks the two ways a scene can open: at once inside Begin, or held back until Start when the
 * first frame is to be blank. The theory counts calls of the Preparing and BuildScene callbacks,
 * begins the opening, starts it twice and adopts the world. Both cases must end alike, with one
 * preparation, one build and a first clock delta of zero.
 */
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Desktop.Tests;

public class SceneOpeningTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blank_first_frame_holds_the_scene_back_until_the_window_starts_it_and_the_loading_is_no_scene_time(bool blank)
    {
        var data = Directory.CreateTempSubdirectory("quillmoor-opening-").FullName;
        try
        {
            int prepared = 0, built = 0;
            var options = new DesktopHostOptions
            {
                Device = new DeviceInfo { PersistentDataPath = data, ReadOnlyDataPath = DeviceInfo.DefaultReadOnlyPath() },
                FirstFrameBlank = blank,
                AudioFactory = _ => null,
                Preparing = () => prepared++,
                BuildScene = w =>
                {
                    built++;
                    // Five seconds of loading, as far as the world's clock knows.
                    var clock = new ManualClock();
                    // These seconds are still pending when the world receives the clock, so a
                    // first update that counted loading would see a delta of 5, not 0.
                    clock.Advance(5);
                    w.Clock = clock;
                },
            };
            var opening = SceneOpening.Begin(options);
            Assert.Equal(!blank, opening.Started);
            Assert.Equal(blank ? 0 : 1, prepared);
            if (blank)
            {
                Assert.Null(opening.WorldReady);
                Assert.Equal(0, built);
            }

            // The window starts it after its blank frame, and takes the world for its first update.
            opening.Start();
            // A repeated Start must do nothing, or the counts below would pass (1, 1). Without a
            // blank frame Begin has already started the scene, so there both calls are repeats.
            opening.Start();
            var world = opening.Adopt();
            Assert.Equal((1, 1), (prepared, built));
            Assert.Same(world, World.Current);
            Assert.NotNull(opening.FirstDrawing);
            Assert.Equal(0, world.Clock.NextDelta());
        }
        finally { Directory.Delete(data, true); }
    }
}
