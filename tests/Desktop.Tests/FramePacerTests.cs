using System.Diagnostics;
using Quillmoor.Engine.Desktop.Hosting;

namespace Quillmoor.Desktop.Tests;

public class FramePacerTests
{
    [Fact]
    public void Frames_are_paced_by_sleeping_and_a_late_frame_starts_the_count_again()
    {
        long now = 0;
        var ms = Stopwatch.Frequency / 1000;
        var slept = new List<int>();
        var pacer = new FramePacer(TimeSpan.FromMilliseconds(16), () => now, m => { slept.Add(m); now += m * ms; });
        pacer.Wait();
        now += 4 * ms;
        pacer.Wait();
        Assert.Equal([12], slept);
        // 50 ms of work: the next frame goes at once, the one after a whole frame later, not in a burst.
        now += 50 * ms;
        pacer.Wait();
        now += 2 * ms;
        pacer.Wait();
        Assert.Equal([12, 14], slept);
        // A frame due in under a millisecond does not wait.
        now += 15 * ms + ms / 2;
        pacer.Wait();
        Assert.Equal([12, 14], slept);
    }
}
