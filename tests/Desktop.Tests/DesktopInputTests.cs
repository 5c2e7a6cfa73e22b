using System.Numerics;
using Quillmoor.Engine.Desktop.Hosting;
using Quillmoor.Engine.Input;

namespace Quillmoor.Desktop.Tests;

public class DesktopInputTests
{
    [Theory]
    [InlineData(false, true, 10, 0, PointerAction.Down, 10, 640)]
    [InlineData(true, false, 10, 640, PointerAction.Up, 10, 0)]
    [InlineData(true, true, 200, 140, PointerAction.Move, 200, 500)]
    [InlineData(false, false, 5, 600, PointerAction.Move, 5, 40)]
    public void Mouse_changes_become_y_up_pointer_samples(bool wasDown, bool isDown, int x, int y, PointerAction action, float sx, float sy)
    {
        var samples = new List<PointerSample>();
        DesktopInput.Translate(new MouseSnapshot(1, 1, wasDown), new MouseSnapshot(x, y, isDown), 640, samples);
        Assert.Equal([new PointerSample(action, new Vector2(sx, sy))], samples);
    }

    [Fact]
    public void A_still_mouse_sends_nothing()
    {
        var samples = new List<PointerSample>();
        DesktopInput.Translate(new MouseSnapshot(3, 4, true), new MouseSnapshot(3, 4, true), 640, samples);
        Assert.Empty(samples);
    }
}
