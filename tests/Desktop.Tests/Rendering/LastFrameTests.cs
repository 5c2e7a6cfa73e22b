/*
 * Checks when a new draw list counts as the same picture as the last one kept. Each case keeps one
 * frame, builds the next with at most one difference and compares them.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Desktop.Rendering;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Desktop.Tests.Rendering;

public class LastFrameTests
{
    static readonly Texture picture = new(2, 2);

    /// <summary>
    /// Builds a new list on each call, so a match has to come from equal content and not from the
    /// same object.
    /// </summary>
    static DrawList Frame(float x = 0, Color? colour = null, int width = 100)
    {
        var list = new DrawList { ScreenWidth = width, ScreenHeight = 50 };
        list.PushScissor(new Rect(0, 0, 80, 40));
        list.AddQuad(picture, new Vector3(x, 0, 0), new Vector3(x, 10, 0), new Vector3(x + 10, 10, 0), new Vector3(x + 10, 0, 0),
            Vector2.Zero, Vector2.One, colour ?? Color.White);
        list.PopScissor();
        return list;
    }

    [Theory]
    [InlineData("the same frame", true)]
    [InlineData("a quad moved", false)]
    [InlineData("a colour changed", false)]
    [InlineData("the screen resized", false)]
    [InlineData("the texture changed", false)]
    public void Only_a_frame_that_would_draw_the_same_picture_matches_the_last_one(string change, bool matches)
    {
        var last = new LastFrame();
        // With nothing kept yet, no frame matches.
        Assert.False(last.Matches(Frame()));
        last.Keep(Frame());
        var next = change switch
        {
            "a quad moved" => Frame(x: 1),
            "a colour changed" => Frame(colour: Color.Black),
            "the screen resized" => Frame(width: 120),
            _ => Frame(),
        };
        // The list itself stays equal here; only the texture it refers to has changed since Keep.
        if (change == "the texture changed") picture.ApplyRows(0, 1);
        Assert.Equal(matches, last.Matches(next));
        // After Forget even the identical frame has to be drawn.
        last.Forget();
        Assert.False(last.Matches(next));
    }
}
