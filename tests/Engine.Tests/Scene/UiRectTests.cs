/*
 * Checks the geometry of UiRect: how anchors, pivot and offsets give a local position and size
 * inside a parent, how Euler angles convert to a rotation and back, and where the corners end up
 * after a turn. Nodes are built directly in code, within a TestWorld that is disposed after each
 * test.
 */
using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Scene;

public class UiRectTests : IDisposable
{
    readonly TestWorld t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// The parent spans -500 to 500 by -250 to 250 around its centre. In the fourth row the anchor
    /// is the bottom-left corner, so (-500, -250) plus (5, 5) gives (-495, -245). When the anchors
    /// stretch, the size delta is added to the anchored span: 1000 - 100 = 900.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> local position, size (parent 1000x500, pivot centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1000, 500)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -100, -50, 0, 0, 900, 450)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5, 5, 10, 10, -495, -245, 10, 10)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0, 0, 10, 10, 500, 250, 10, 10)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 80, 0, 250, 1000, 80)]
    public void Anchors_pivot_and_offsets_place_the_rect(float ax0, float ay0, float ax1, float ay1, float px, float py,
        float posX, float posY, float sdX, float sdY, float lx, float ly, float w, float h)
    {
        var parent = new Node("p");
        parent.Rect.SizeDelta = new Vector2(1000, 500);
        var n = new Node("n", parent);
        n.Rect.AnchorMin = new Vector2(ax0, ay0);
        n.Rect.AnchorMax = new Vector2(ax1, ay1);
        n.Rect.Pivot = new Vector2(px, py);
        n.Rect.AnchoredPosition = new Vector2(posX, posY);
        n.Rect.SizeDelta = new Vector2(sdX, sdY);
        Assert.Equal(new Vector2(lx, ly), new Vector2(n.Rect.LocalPosition.X, n.Rect.LocalPosition.Y));
        Assert.Equal(new Vector2(w, h), n.Rect.Size);
        // Checks the reverse direction: moving the local position has to shift the anchored
        // position by the same amount.
        n.Rect.LocalPosition = n.Rect.LocalPosition + new Vector3(1, 2, 0);
        Assert.Equal(new Vector2(posX + 1, posY + 2), n.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Compares rotations, not angles, since different angles can describe one turn, such as 350
    /// and -10. A quaternion and its negative are also the same rotation, hence the absolute value
    /// of the dot product, which is 1 for a match.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 100)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var n = new Node("n");
        n.Rect.LocalRotation = UiRect.FromEuler(new Vector3(x, y, z));
        var back = UiRect.FromEuler(n.Rect.LocalEulerAngles);
        Assert.True(MathF.Abs(Quaternion.Dot(back, n.Rect.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Z_rotation_turns_x_towards_y_and_corners_follow()
    {
        var n = new Node("n");
        n.Rect.SizeDelta = new Vector2(20, 10);
        n.Rect.LocalEulerAngles = new Vector3(0, 0, 90);
        var c = n.Rect.GetWorldCorners();
        // bottom-left (-10,-5) turns to (5,-10)
        Assert.True(Vector3.Distance(new Vector3(5, -10, 0), c[0]) < 1e-4);
        // A quarter turn maps (x, y) to (-y, x), so up, (0, 1), becomes (-1, 0).
        Assert.True(Vector3.Distance(-Vector3.UnitX, n.Rect.Up) < 1e-4);
    }
}
