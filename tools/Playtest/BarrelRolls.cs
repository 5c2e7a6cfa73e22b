using System.Numerics;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Puzzles;

namespace Quillmoor.Playtest;

/// <summary>
/// roll-barrels PATH: the strongbox's barrels at PATH roll by the pointer's movement times the frame time, so a
/// fixed drag lands elsewhere in a window than headless. This step rolls them as a player does, watching: each stroke
/// drags one barrel sideways by what still separates the pictures from the chalk's lines (the top picture over the
/// middle one, the bottom one in the middle of its window), learns from how far the picture went, and stops when
/// the box opens.
/// </summary>
static class BarrelRolls
{
    const int MostStrokes = 30;
    const float StrokeUnits = 40;
    const int MoveFrames = 10;
    const int SettleFrames = 10;

    public static string Check(string path, World world) => Find(path, world, out _);

    public static IEnumerable<PointerSample[]> Strokes(string path, World world)
    {
        float? unitsPerPixel = null;
        for (var stroke = 0; ; stroke++)
        {
            if (Find(path, world, out var group) is { } why) throw new InvalidOperationException(why);
            if (group.m_LockOpend || group.IsSolving) yield break;
            if (stroke == MostStrokes) throw new InvalidOperationException($"{MostStrokes} strokes did not line up the barrels");
            var (barrel, units) = NextStroke(group);
            units = Math.Clamp(units, -StrokeUnits, StrokeUnits);
            var node = group.rects[barrel].Node.Parent;
            // A picture moves against the pointer: the first guess is its speed and a 60th of a second a frame.
            var gain = unitsPerPixel ?? node.GetComponent<CYS_MechanismBarrel>().speed / 60f;
            var pixels = Math.Clamp(units / gain, -300f, 300f);
            var before = group.rects[barrel].AnchoredX;
            var centre = ScreenMapping.CentreOf(node);
            // A short lead upwards starts the drag, so that no sideways movement is spent on the drag threshold.
            var lead = centre + new Vector2(0, UiGeometry.ScreenRect(node).height * 0.3f);
            var end = lead + new Vector2(pixels, 0);
            yield return [new PointerSample(PointerAction.Down, centre)];
            yield return [new PointerSample(PointerAction.Move, lead)];
            for (var i = 1; i <= MoveFrames; i++)
                yield return [new PointerSample(PointerAction.Move, Vector2.Lerp(lead, end, i / (float)MoveFrames))];
            yield return [new PointerSample(PointerAction.Up, end)];
            for (var i = 0; i < SettleFrames; i++) yield return [];
            var moved = before - group.rects[barrel].AnchoredX;
            var limit = group.Limit(barrel);
            if (MathF.Abs(pixels) >= 1 && moved * pixels > 0 && MathF.Abs(group.rects[barrel].AnchoredX) < limit - 1)
                unitsPerPixel = moved / pixels;
        }
    }

    /// <summary>
    /// The barrel to drag and by how many of its picture's units: the pictures aimed at the middle one at m, the top
    /// one at m plus its window's centre and the bottom one likewise, with m chosen so that all three stay inside
    /// their limits. Dragging barrel k by u moves its picture by -u and its neighbours by +u.
    /// </summary>
    static (int Barrel, float Units) NextStroke(CYS_MechanismBarrelGroup group)
    {
        float t = group.rects[0].AnchoredX, m = group.rects[1].AnchoredX, b = group.rects[2].AnchoredX;
        var top = (group.m_TopOffset.X + group.m_TopOffset.Y) / 2;
        var down = (group.m_DownOffset.X + group.m_DownOffset.Y) / 2;
        var low = Math.Max(-group.Limit(1), Math.Max(-group.Limit(0) - top, -group.Limit(2) - down));
        var high = Math.Min(group.Limit(1), Math.Min(group.Limit(0) - top, group.Limit(2) - down));
        var aim = (low + high) / 2;
        // t - a + d = aim + top, m + a + c - d = aim, b - c + d = aim + down, solved for the strokes a, d, c.
        var d = 3 * aim + top + down - t - m - b;
        var a = t + d - aim - top;
        var c = b + d - aim - down;
        float[] strokes = [a, d, c];
        var k = Array.IndexOf(strokes, strokes.MaxBy(MathF.Abs));
        return (k, strokes[k]);
    }

    static string Find(string path, World world, out CYS_MechanismBarrelGroup group)
    {
        group = null;
        var node = NodePaths.FindActive(world, path);
        if (node == null) return NodePaths.WhyNotActive(world, path);
        group = node.GetComponent<CYS_MechanismBarrelGroup>();
        if (group == null) return $"{path} holds no barrels";
        return group.rects.Length == 3 && group.rects.All(r => r?.Node.Parent?.GetComponent<CYS_MechanismBarrel>() != null)
            ? null : $"{path} needs three barrels";
    }
}
