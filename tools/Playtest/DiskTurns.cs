using System.Numerics;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Puzzles;

namespace Quillmoor.Playtest;

/// <summary>
/// turn-disk PATH ANGLE: the porthole disk at PATH turns by screen pixels, so a fixed drag turns it by a different
/// angle in each window size. This step turns it as a player does, watching: it grabs the disk on its own ring below
/// the centre (where no smaller disk lies over it), drags sideways by what still separates it from ANGLE (whole
/// degrees, anticlockwise, as the lock reads it), learns from how far it turned, and stops once it stands there.
/// </summary>
static class DiskTurns
{
    const int MostStrokes = 12;
    const int MoveFrames = 10;
    const int SettleFrames = 4;
    /// <summary>Degrees from the wanted angle that count as there; the lock allows more.</summary>
    const float Near = 1.5f;

    public static string Check(string path, string angle, World world) => Find(path, angle, world, out _, out _);

    public static IEnumerable<PointerSample[]> Strokes(string path, string angle, World world)
    {
        float? degreesPerPixel = null;
        for (var stroke = 0; ; stroke++)
        {
            if (Find(path, angle, world, out var disk, out var wanted) is { } why) throw new InvalidOperationException(why);
            if (disk.Disk.m_LockOpend || disk.Disk.IsSolving) yield break;
            var before = Angle(disk);
            var left = Shortest(wanted - before);
            if (MathF.Abs(left) <= Near) yield break;
            if (stroke == MostStrokes) throw new InvalidOperationException($"{MostStrokes} strokes left {path} at {before:0.#}, not {wanted}");

            var (grab, lead) = GrabPoints(disk);
            // Below the centre a drag to the right turns the disk anticlockwise: the first guess is the fixed factor.
            var gain = degreesPerPixel ?? SDC_DiskRotater.Factor;
            var pixels = left / gain;
            // The stroke stays on the screen; what it cannot reach, the next one turns.
            var end = Math.Clamp(lead.X + pixels, 2f, world.Screen.Width - 2f);
            pixels = end - lead.X;
            yield return [new PointerSample(PointerAction.Down, grab)];
            yield return [new PointerSample(PointerAction.Move, lead)];
            for (var i = 1; i <= MoveFrames; i++)
                yield return [new PointerSample(PointerAction.Move, new Vector2(lead.X + pixels * i / MoveFrames, lead.Y))];
            yield return [new PointerSample(PointerAction.Up, new Vector2(end, lead.Y))];
            for (var i = 0; i < SettleFrames; i++) yield return [];
            var turned = Shortest(Angle(disk) - before);
            if (MathF.Abs(pixels) >= 4 && turned * pixels > 0) degreesPerPixel = turned / pixels;
        }
    }

    /// <summary>
    /// Where the stroke presses, halfway across the disk's ring below its centre, and where it leads down to first,
    /// so that the sideways movement is not spent on the drag threshold.
    /// </summary>
    static (Vector2 Grab, Vector2 Lead) GrabPoints(SDC_DiskRotater disk)
    {
        var node = disk.Node;
        var parent = node.Parent;
        var outer = node.Rect.LocalRect.height / 2;
        // The largest smaller disk drawn over this one covers its middle.
        var inner = parent.Children.Skip(node.SiblingIndex + 1)
            .Where(c => c.ActiveInHierarchy && c.GetComponent<SDC_DiskRotater>() != null)
            .Select(c => c.Rect.LocalRect.height / 2).Where(r => r < outer).DefaultIfEmpty(0).Max();
        var pixelsPerUnit = UiGeometry.ScreenRect(parent).height / parent.Rect.LocalRect.height;
        var centre = ScreenMapping.CentreOf(node);
        // Screen y grows upwards.
        var grab = centre - new Vector2(0, (outer + inner) / 2 * pixelsPerUnit);
        var lead = grab - new Vector2(0, Math.Max(3 * PointerRouter.DragThreshold * pixelsPerUnit, 12));
        return (grab, lead);
    }

    /// <summary>The disk's angle in degrees, 0 to 360, as its drag end hands it to the lock.</summary>
    static float Angle(SDC_DiskRotater disk)
    {
        var z = disk.Rect.LocalEulerAngles.Z % 360;
        return z < 0 ? z + 360 : z;
    }

    static float Shortest(float degrees)
    {
        var d = degrees % 360;
        if (d > 180) d -= 360;
        if (d <= -180) d += 360;
        return d;
    }

    static string Find(string path, string angle, World world, out SDC_DiskRotater disk, out float wanted)
    {
        disk = null;
        if (!int.TryParse(angle, out var whole) || whole is < 0 or > 359) { wanted = 0; return $"the angle is a whole degree 0 to 359, not \"{angle}\""; }
        // The lock reads whole degrees, rounded down: aim at the middle of the degree.
        wanted = whole + 0.5f;
        var node = NodePaths.FindActive(world, path);
        if (node == null) return NodePaths.WhyNotActive(world, path);
        disk = node.GetComponent<SDC_DiskRotater>();
        if (disk == null) return $"{path} is no porthole disk";
        return disk.Disk == null ? $"{path} turns for no lock" : null;
    }
}
